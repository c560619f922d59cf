using System.Collections;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Game.Horde;

namespace Shamble.Game.Economy;

/// <summary>
/// What every purchase zone does alike: throw a payment pickup from the leader into the zone for each unit paid,
/// grow the zone's navigation obstacle while the leader is inside, and pay at most once per physics step.
/// </summary>
internal static class PurchaseZoneSteps
{
    private static readonly WaitForSeconds GrowStep = new(0.1f);

    /// <summary>The leader (the object tagged "Player"), with its horde and its wallet, as a zone finds them when it starts.</summary>
    public static SceneObject? FindLeader(Host host, out PlayerHordeMaster? horde, out PlayerMoney? wallet)
    {
        var leader = host.FindWithTag("Player");
        horde = leader?.GetComponent<PlayerHordeMaster>();
        wallet = leader?.GetComponent<PlayerMoney>();
        return leader;
    }

    /// <summary>
    /// A copy of <paramref name="pickup"/> at the leader's throw point (else the leader itself), turned as the zone,
    /// flying to the zone's object. The leader's touch gives nothing for it: it is launched already.
    /// </summary>
    public static MoneyCollectible? Throw(Behaviour zone, SceneObject? pickup, SceneObject? leader)
    {
        if (pickup is null || leader is not { IsAlive: true })
        {
            return null;
        }

        var from = leader.GetComponent<PlayerHordeMaster>()?.ThrowMoneyLocal is { } local && local.SceneObject.IsAlive
            ? local.Position
            : leader.Transform.Position;
        var copy = zone.Host.Instantiate(pickup, from, zone.Transform.Rotation);
        var flying = copy.GetComponent<MoneyCollectible>();
        if (flying is not null)
        {
            flying.tofollow = zone.SceneObject;
        }

        return flying;
    }

    /// <summary>
    /// The obstacle routine: enables <paramref name="obstacle"/> and, while its radius is below
    /// <paramref name="distancesize"/>, adds <paramref name="gvalue"/> every 0.1 s of game time. A growth of 0 or less
    /// could never reach the size, so it only enables the obstacle.
    /// </summary>
    public static IEnumerator Grow(NavMeshObstacle? obstacle, float gvalue, float distancesize)
    {
        if (obstacle is null)
        {
            yield break;
        }

        obstacle.Enabled = true;
        while (obstacle.IsAlive && obstacle.Radius < distancesize && gvalue > 0f)
        {
            obstacle.Radius += gvalue;
            yield return GrowStep;
        }
    }

    /// <summary>The leader left: the obstacle shrinks to nothing but stays enabled.</summary>
    public static void Shrink(NavMeshObstacle? obstacle)
    {
        if (obstacle is not null)
        {
            obstacle.Radius = 0f;
        }
    }

    /// <summary>The leader's followers of <paramref name="level"/>, each counted <paramref name="weight"/> (the zones' entry rule counts halves).</summary>
    public static float CountLevel(PlayerHordeMaster? leader, int level, float weight)
    {
        var n = 0f;
        if (leader is null)
        {
            return n;
        }

        foreach (var f in leader.followers)
        {
            if (f.IsAlive && f.GetComponent<Status>()?.level == level)
            {
                n += weight;
            }
        }

        return n;
    }

    /// <summary>
    /// True once per physics step: a leader touching the zone with two colliders still pays at most one unit a step.
    /// </summary>
    public static bool FirstCallThisStep(Behaviour zone, ref int lastStep)
    {
        var step = zone.Host.Physics.StepCount;
        if (step == lastStep)
        {
            return false;
        }

        lastStep = step;
        return true;
    }
}
