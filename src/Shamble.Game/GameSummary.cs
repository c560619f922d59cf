/*
 * Builds a snapshot of the running scene as nested dictionaries and lists under string keys in the
 * caller's dictionary. AddTo is the entry point: the phase, match and sword summaries add their
 * entries first, and the rest follows only when the object tagged Player has a PlayerHordeMaster
 * with its statusjog set. The private helpers then collect zones, breakable objects and buildables
 * by searching the scene by component type. No state is kept here between calls. Some keys are
 * left out when nothing was found, so a reader of the summary must accept their absence.
 */
using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Game.Economy;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.Game.Scenes;
using Shamble.Game.World;

namespace Shamble.Game;

/// <summary>
/// What the game adds to the headless runner's summary: the sword mode's phase, the top-down match, the leader, the
/// horde, the wallet, the spawners, the bought areas and the purchase zones, the walls, cages and bosses still
/// standing with their life and state, and every bridge site and pushable with how far it has come.
/// </summary>
public static class GameSummary
{
    /// <summary>Adds the game's entries for the running scene of <paramref name="host"/> to <paramref name="summary"/>.</summary>
    public static void AddTo(Host host, IDictionary<string, object?> summary)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(summary);
        PhaseSummary.AddTo(host, summary);
        Common.MatchSummary.AddTo(host, summary);
        Stacking.SwordSummary.AddTo(host, summary);
        var leader = host.FindWithTag("Player")?.GetComponent<PlayerHordeMaster>();
        // Leaving here drops every later key, zones and walls included, while the entries of the
        // three summaries above stay.
        if (leader?.statusjog is null)
        {
            return;
        }

        var s = leader.statusjog;
        var p = leader.Transform.Position;
        // The "dead" entry follows the "Dead" flag on anima, not the life value, and reads false
        // when anima is null.
        summary["leader"] = new Dictionary<string, object?>
        {
            ["life"] = s?.Vida,
            ["maxLife"] = s?.VidaInicial,
            ["level"] = s?.level,
            ["position"] = new[] { p.X, p.Y, p.Z },
            ["dead"] = leader.anima?.GetBool("Dead") ?? false,
        };

        // Level keys are text in ordinal order, so "10" comes before "2".
        var byLevel = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var total = 0;
        foreach (var f in leader.followers)
        {
            // Destroyed followers can still sit in the roster; skipping them keeps the total equal
            // to the sum of the byLevel counts.
            if (!f.IsAlive)
            {
                continue;
            }

            total++;
            // A follower without a Status is counted under "0" instead of being lost from the
            // breakdown. Levels 1, 1 and 2 give "1" = 2 and "2" = 1, with a total of 3.
            var key = (f.GetComponent<Status>()?.level ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            byLevel[key] = byLevel.TryGetValue(key, out var n) ? n + 1 : 1;
        }

        summary["horde"] = new Dictionary<string, object?> { ["total"] = total, ["byLevel"] = byLevel };

        var wallet = leader.GetComponent<PlayerMoney>();
        if (wallet is not null)
        {
            summary["wallet"] = new Dictionary<string, object?> { ["money"] = wallet.currentMoney, ["logs"] = wallet.currentLogs };
        }

        // Both spawner types share one list, GeradorV2 first, and "kind" tells them apart.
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

        AddZones(host, summary);
        AddBreakables(host, summary);
    }

    /// <summary>
    /// <c>areasBought</c>: the stored count and the keys of the bought areas (whole-number keys holding 1, as a purchase
    /// writes them); <c>zones</c>: every purchase zone still in the scene with its name, kind and price left.
    /// </summary>
    private static void AddZones(Host host, IDictionary<string, object?> summary)
    {
        var keys = new List<string>();
        foreach (var key in host.Preferences.Values.Keys)
        {
            if (IsAreaKey(key) && AreaPurchaseZone.IsBought(host, key))
            {
                keys.Add(key);
            }
        }

        // Parsing cannot fail or overflow, because IsAreaKey admitted only 1 to 18 digits and a
        // long holds any 18-digit number. Comparing as numbers puts "2" before "10", which a text
        // sort would reverse.
        keys.Sort(static (a, b) => long.Parse(a, CultureInfo.InvariantCulture).CompareTo(long.Parse(b, CultureInfo.InvariantCulture)));
        // The count is read from its own preference and not taken from the list, so the two can
        // differ.
        summary["areasBought"] = new Dictionary<string, object?> { ["count"] = host.Preferences.GetInt(AreaPurchaseZone.AreasBoughtKey), ["keys"] = keys };

        var zones = new List<Dictionary<string, object?>>();
        foreach (var z in host.FindObjectsOfType<AreaPurchaseZone>())
        {
            // The runtime type is used, so a subclass of AreaPurchaseZone appears under its own
            // name.
            zones.Add(new Dictionary<string, object?> { ["name"] = z.Name, ["kind"] = z.GetType().Name, ["index"] = z.index, ["priceLeft"] = z.currentprice });
        }

        foreach (var z in host.FindObjectsOfType<CompraLevel>())
        {
            zones.Add(new Dictionary<string, object?> { ["name"] = z.Name, ["kind"] = nameof(CompraLevel), ["priceLeft"] = z.currentprice });
        }

        foreach (var z in host.FindObjectsOfType<CompraLevelv2>())
        {
            zones.Add(new Dictionary<string, object?> { ["name"] = z.Name, ["kind"] = nameof(CompraLevelv2), ["priceLeft"] = z.currentprice });
        }

        summary["zones"] = zones;
    }

    /// <summary>
    /// Accepts ASCII digits only: "12" passes, while "-1", "12a" and the empty key do not. The
    /// limit of 18 characters is what lets AddZones parse the keys as long.
    /// </summary>
    private static bool IsAreaKey(string key)
    {
        if (key.Length is 0 or > 18)
        {
            return false;
        }

        foreach (var c in key)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }

    private static void AddBreakables(Host host, IDictionary<string, object?> summary)
    {
        var walls = new List<Dictionary<string, object?>>();
        foreach (var d in host.FindObjectsOfType<Destructible>())
        {
            // Broken is tested first, so a broken wall never shows as closed, whatever its
            // remaining count; a count of zero or less means open.
            var state = d.broken ? "broken" : d.zombiesNeededAux > 0 ? "closed" : "open";
            walls.Add(Entry(d.Name, d.GetComponent<Status>(), state));
        }

        var cages = new List<Dictionary<string, object?>>();
        foreach (var c in host.FindObjectsOfType<Cage>())
        {
            cages.Add(Entry(c.Name, c.GetComponent<Status>(), c.broken ? "broken" : "intact"));
        }

        var bosses = new List<Dictionary<string, object?>>();
        foreach (var b in host.FindObjectsOfType<BossScript>())
        {
            // The first match wins: a dead boss is "dead" even if voltando is set, and a returning
            // one is "returning" even while enemyviewed is set.
            var state = !b.vivo ? "dead" : b.voltando ? "returning" : b.enemyviewed is not null ? "engaging" : "guarding";
            bosses.Add(Entry(b.Name, b.GetComponent<Status>(), state));
        }

        if (walls.Count > 0)
        {
            summary["walls"] = walls;
        }

        AddBuildables(host, summary);

        if (cages.Count > 0)
        {
            summary["cages"] = cages;
        }

        if (bosses.Count > 0)
        {
            summary["bosses"] = bosses;
        }
    }

    /// <summary>
    /// Every bridge site with its bricks laid and needed and whether it is still "building" or "built"; every pushable
    /// with its state: "waiting" (its first 1.5 s), "locked", "free", "ended by distance" or "dropped".
    /// </summary>
    private static void AddBuildables(Host host, IDictionary<string, object?> summary)
    {
        // Both lists are filled twice, from the objects still in play and then from the
        // WorldObjectEnd records.
        var sites = new List<Dictionary<string, object?>>();
        var pushables = new List<Dictionary<string, object?>>();
        foreach (var b in host.FindObjectsOfType<BridgeConstruct>())
        {
            sites.Add(new() { ["name"] = b.Name, ["state"] = "building", ["placed"] = b.currentBriks, ["needed"] = b.neededBricks });
        }

        foreach (var p in host.FindObjectsOfType<Pushable>())
        {
            if (p.ended)
            {
                continue; // its end is recorded beside it
            }

            // While canGo is false the state is "waiting", even if zombies are still needed. The
            // state depends on zombiesNeededAux, but "needed" reports zombiesNeeded.
            var state = !p.canGo ? "waiting" : p.zombiesNeededAux > 0 ? "locked" : "free";
            pushables.Add(new() { ["name"] = p.Name, ["state"] = state, ["zombies"] = p.pushing.Count, ["needed"] = p.zombiesNeeded });
        }

        foreach (var e in host.FindObjectsOfType<WorldObjectEnd>())
        {
            // Any end other than Built counts as a pushable's, with the text of how as its state;
            // such entries have no "zombies" or "needed" keys.
            if (e.how == WorldObjectEnd.Built)
            {
                sites.Add(new() { ["name"] = e.Name, ["state"] = e.how, ["placed"] = e.placed, ["needed"] = e.needed });
            }
            else
            {
                pushables.Add(new() { ["name"] = e.Name, ["state"] = e.how });
            }
        }

        if (sites.Count > 0)
        {
            summary["bridgeSites"] = sites;
        }

        if (pushables.Count > 0)
        {
            summary["pushables"] = pushables;
        }
    }

    /// <summary>
    /// Without a Status the object is still listed, with null for life and maxLife.
    /// </summary>
    private static Dictionary<string, object?> Entry(string name, Status? s, string state) =>
        new() { ["name"] = name, ["life"] = s?.Vida, ["maxLife"] = s?.VidaInicial, ["state"] = state };
}
