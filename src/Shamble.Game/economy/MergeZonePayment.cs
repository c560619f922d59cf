using System.Collections;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Game.Horde;

namespace Shamble.Game.Economy;

/// <summary>What the two merge purchase zones share: the coin thrown per unit paid, and the obstacle that grows around the zone.</summary>
internal static class MergeZonePayment
{
    private static readonly WaitForSeconds GrowStep = new(0.1f);

    /// <summary>A copy of <paramref name="coin"/> at the leader's throw point with the zone's rotation, flying into the zone.</summary>
    public static void ThrowCoin(Host host, SceneObject? coin, SceneObject? leader, SceneObject zone)
    {
        if (coin is null || leader is not { IsAlive: true })
        {
            return;
        }

        var from = leader.GetComponent<PlayerHordeMaster>()?.ThrowMoneyLocal is { } t && t.SceneObject.IsAlive ? t.Position : leader.Transform.Position;
        var copy = host.Instantiate(coin, from, zone.Transform.Rotation);
        var pickup = copy.GetComponent<MoneyCollectible>();
        if (pickup is not null)
        {
            pickup.tofollow = zone;
        }
    }

    /// <summary>The obstacle routine: enable it, then grow its radius by <paramref name="gvalue"/> every 0.1 s up to <paramref name="distancesize"/>.</summary>
    public static IEnumerator Grow(NavMeshObstacle? myobs, float gvalue, float distancesize)
    {
        if (myobs is null)
        {
            yield break;
        }

        myobs.Enabled = true;
        while (myobs.IsAlive && myobs.Radius < distancesize && gvalue > 0f)
        {
            myobs.Radius += gvalue;
            yield return GrowStep;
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
}
