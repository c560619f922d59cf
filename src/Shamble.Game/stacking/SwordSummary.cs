using Shamble.Engine.Core;

namespace Shamble.Game.Stacking;

/// <summary>The sword's entry of the headless summary: pieces, super charge, combo, super ready/running, and the live enemies.</summary>
public static class SwordSummary
{
    /// <summary>Adds <c>sword</c> (and <c>enemies</c>) to <paramref name="summary"/> when the running scene has a <see cref="StackingWeapon"/>.</summary>
    public static void AddTo(Host host, IDictionary<string, object?> summary)
    {
        var weapon = host.FindObjectOfType<StackingWeapon>(includeInactive: true);
        if (weapon is null)
        {
            return;
        }

        var km = host.Singletons.Get<KorvashManager>() ?? host.FindObjectOfType<KorvashManager>();
        summary["sword"] = new Dictionary<string, object?>
        {
            ["pieces"] = weapon.currentPieces.Count,
            ["maxPieces"] = weapon.maxPieces,
            ["dead"] = weapon.isDead,
            ["superCharge"] = km?._superCharge,
            ["superMax"] = km?._superMax,
            ["combo"] = km?._comboCharge,
            ["superReady"] = km?._superReady,
            ["superRunning"] = km?._superOn,
        };

        var alive = 0;
        var chasing = 0;
        foreach (var e in host.FindObjectsOfType<EnemyController>())
        {
            if (!e._enemyIsAlive)
            {
                continue;
            }

            alive++;
            if (!e._enemyIsStopped)
            {
                chasing++;
            }
        }

        summary["enemies"] = new Dictionary<string, object?> { ["alive"] = alive, ["chasing"] = chasing };
    }
}
