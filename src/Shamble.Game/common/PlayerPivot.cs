using Shamble.Engine.Core;


namespace Shamble.Game.Common;

/// <summary>Keeps its object on the leader's position every frame.</summary>
public class PlayerPivot : Behaviour
{
    private Transform? player;

    protected override void Start() => player = Host.FindWithTag("Player")?.Transform;

    protected override void Update()
    {
        if (player is { SceneObject.IsAlive: true })
        {
            Transform.Position = player.Position;
        }
    }
}
