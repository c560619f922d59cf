using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;

namespace Shamble.Game.Level;

/// <summary>
/// A trigger volume round deadly water: when the leader comes near it plays <see cref="atLeader"/> where the leader
/// is (a warning text and sound in the content) and <see cref="warn"/>, at most once every <see cref="repeatSeconds"/>,
/// so the player learns what water does before falling in.
/// </summary>
public class WaterEdgeWarning : Behaviour
{
    public FeedbackPlayer? atLeader;

    public EventHook warn = new();

    public float repeatSeconds = 4f;

    private float _lastWarned = float.NegativeInfinity;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        var now = Host.Time.Time;
        if (now - _lastWarned < repeatSeconds)
        {
            return;
        }

        _lastWarned = now;
        if (atLeader is { IsAlive: true } fx)
        {
            fx.PlayFeedbacks(other.Transform.Position);
        }

        warn.Invoke();
    }
}
