using Shamble.Engine.Core;
using Shamble.Game.Economy;
using Shamble.Game.Horde;


namespace Shamble.Game;

/// <summary>
/// What a soak run asks of the game: the horde's invariants for the running scene, checked every frame, and a way
/// to make the leader die. Scenes without a leader have no horde invariants.
/// </summary>
public static class GameSoak
{
    [ThreadStatic]
    private static HashSet<SceneObject>? _seen;

    /// <summary>The leader of the running scene, if it has one.</summary>
    public static bool HasLeader(Host host) => Leader(host) is not null;

    /// <summary>The first broken horde invariant of the running scene, or null when all hold (or there is no leader).</summary>
    public static string? Check(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var leader = Leader(host);
        if (leader is null)
        {
            return null;
        }

        var seen = _seen ??= new HashSet<SceneObject>();
        seen.Clear();
        var followers = leader.followers;
        for (var i = 0; i < followers.Count; i++)
        {
            var f = followers[i];
            if (!seen.Add(f))
            {
                return $"the leader's roster holds {f} twice";
            }

            if (!f.IsAlive)
            {
                return $"the leader's roster holds the destroyed {f}";
            }

            // A bitten human standing up is not "vivo" for a moment but is alive: only its life says it died.
            if (f.GetComponent<Status>() is { IsDead: true })
            {
                return $"the leader's roster holds the dead {f}";
            }
        }

        if (leader.GetComponent<PlayerMoney>() is { } wallet)
        {
            if (wallet.currentMoney < 0)
            {
                return $"money is below zero ({wallet.currentMoney})";
            }

            if (wallet.currentLogs < 0)
            {
                return $"logs are below zero ({wallet.currentLogs})";
            }
        }

        return null;
    }

    /// <summary>The life of <paramref name="o"/>, if it has one (a leader, a zombie, a human).</summary>
    public static float? LifeOf(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.GetComponent<Status>() is { } s ? s.Vida : null;
    }

    /// <summary>Deals the leader enough damage to die; false when the scene has no living leader.</summary>
    public static bool KillLeader(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var leader = Leader(host);
        if (leader?.statusjog is not { IsDead: false } s)
        {
            return false;
        }

        using (host.MakeCurrent())
        {
            leader.takedemage((int)MathF.Min(s.Vida + 1f, int.MaxValue / 2f));
        }

        return true;
    }

    private static PlayerHordeMaster? Leader(Host host) => host.FindWithTag("Player")?.GetComponent<PlayerHordeMaster>();
}
