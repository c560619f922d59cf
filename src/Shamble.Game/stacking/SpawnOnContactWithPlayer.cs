using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Stacking;

/// <summary>A one-shot volume: its objects are hidden on the first frame and brought into play when the player (tagged <c>_playerTag</c>) first enters.</summary>
public class SpawnOnContactWithPlayer : Behaviour
{
    [DesignerSet]
    internal SceneObject[] objectsToEnable = Array.Empty<SceneObject>();

    [DesignerSet]
    internal string _playerTag = "Player";

    internal bool hasBeenUsed;

    protected override void Start()
    {
        foreach (var o in objectsToEnable)
        {
            o?.SetActive(false);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (hasBeenUsed || other.SceneObject.Tag != _playerTag)
        {
            return;
        }

        hasBeenUsed = true;
        foreach (var o in objectsToEnable)
        {
            o?.SetActive(true);
        }
    }
}
