using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;

namespace Shamble.Game.World;

/// <summary>
/// A dance floor: the leader that steps onto it counts as idle for long enough to dance, so an idle leader and its
/// standing zombies dance at once; stepping off ends it. A leader walks onto the floor, and walking resets its
/// idle time, so the floor also gives the idle time to a leader that comes to a stop on it.
/// </summary>
public class letsdancememe : Behaviour
{
    /// <summary>Idle seconds given on entry: above the leader's 5 s, so the dance starts on the next idle frame.</summary>
    internal const float DanceAtOnce = 10f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && other.SceneObject.GetComponent<PlayerHordeMaster>() is { } leader)
        {
            leader.timestopped = DanceAtOnce;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Idle since the last frame (the count has begun) but not yet dancing: dance now, as on an idle entry.
        if (other.CompareTag("Player") && other.SceneObject.GetComponent<PlayerHordeMaster>() is { timestopped: > 0f and < DanceAtOnce } leader)
        {
            leader.timestopped = DanceAtOnce;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && other.SceneObject.GetComponent<PlayerHordeMaster>() is { } leader)
        {
            leader.timestopped = 0f;
        }
    }
}
