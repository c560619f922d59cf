using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Game.Economy;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.Game.Scenes;


namespace Shamble.Game;

/// <summary>What the game adds to the headless runner's summary: the sword mode's phase, the leader, the horde and the wallet.</summary>
public static class GameSummary
{
    /// <summary>Adds the game's entries for the running scene of <paramref name="host"/> to <paramref name="summary"/>.</summary>
    public static void AddTo(Host host, IDictionary<string, object?> summary)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(summary);
        PhaseSummary.AddTo(host, summary);
        Stacking.SwordSummary.AddTo(host, summary);
        var leader = host.FindWithTag("Player")?.GetComponent<PlayerHordeMaster>();
        if (leader is null)
        {
            return;
        }

        var s = leader.statusjog;
        var p = leader.Transform.Position;
        summary["leader"] = new Dictionary<string, object?>
        {
            ["life"] = s?.Vida,
            ["maxLife"] = s?.VidaInicial,
            ["level"] = s?.level,
            ["position"] = new[] { p.X, p.Y, p.Z },
            ["dead"] = leader.anima?.GetBool("Dead") ?? false,
        };

        var byLevel = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var total = 0;
        foreach (var f in leader.followers)
        {
            if (!f.IsAlive)
            {
                continue;
            }

            total++;
            var key = (f.GetComponent<Status>()?.level ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            byLevel[key] = byLevel.TryGetValue(key, out var n) ? n + 1 : 1;
        }

        summary["horde"] = new Dictionary<string, object?> { ["total"] = total, ["byLevel"] = byLevel };

        var wallet = leader.GetComponent<PlayerMoney>();
        if (wallet is not null)
        {
            summary["wallet"] = new Dictionary<string, object?> { ["money"] = wallet.currentMoney, ["logs"] = wallet.currentLogs };
        }

        var spawners = new List<Dictionary<string, object?>>();
        foreach (var g in host.FindObjectsOfType<GeradorV2>())
        {
            spawners.Add(new Dictionary<string, object?> { ["name"] = g.Name, ["kind"] = nameof(GeradorV2), ["humansAlive"] = g.numerodeinimigosvivos });
        }

        foreach (var g in host.FindObjectsOfType<GeradorInimigo>())
        {
            spawners.Add(new Dictionary<string, object?> { ["name"] = g.Name, ["kind"] = nameof(GeradorInimigo), ["humansAlive"] = g.numerodeinimigosvivos });
        }

        if (spawners.Count > 0)
        {
            summary["spawners"] = spawners;
        }
    }
}
