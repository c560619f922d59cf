using Shamble.Engine.Core;
using Shamble.Game.Horde;

namespace Shamble.Game.Level;

/// <summary>A beginner's hint object: it removes itself on its first frame when the leader is above level 1.</summary>
public class TutorialStep : Behaviour
{
    private SceneObject? player;

    protected override void Start()
    {
        player = Host.FindWithTag("Player");
        if (player?.GetComponent<Status>() is { level: > 1 })
        {
            Host.Destroy(SceneObject);
        }
    }
}
