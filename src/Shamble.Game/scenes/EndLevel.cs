using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Scenes;

/// <summary>The end volume of a phase: the player's collider (tagged <c>_playerTag</c>) reaching it wins the phase.</summary>
public class EndLevel : Behaviour
{
    [DesignerSet]
    internal string _playerTag = "Player";


    protected override void OnTriggerEnter(Collider other)
    {
        Host.Log.Log("Phase ended");
        if (other.SceneObject.Tag == _playerTag)
        {
            Host.Log.Log("The player reached the end");
            GameManager.For(this, "the phase cannot end")?.PhaseEnded();
        }
    }
}
