/*
 * Gathers the match state from the host's singletons, player characters and scene objects, then
 * stores it in the summary as one nested dictionary.
 */
using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Game.Horde;

namespace Shamble.Game.Common;

/// <summary>The headless summary's <c>match</c> entry while a top-down match runs: whether it ended and how, the player's level and experience, the followers by level.</summary>
public static class MatchSummary
{
    public static void AddTo(Host host, IDictionary<string, object?> summary)
    {
        var manager = host.Singletons.Get<VantreoTopDownManager>();
        // Without a manager the summary gets no match key at all, not an entry of nulls.
        if (manager is null)
        {
            return;
        }

        // A manager of another type still gets an entry, but with a null result.
        var match = manager as TopDownMatch;
        CharacterLevel? player = null;
        // The first living character with a level is reported; if there is none, level and xp are
        // null.
        foreach (var c in host.PlayerCharacters.Players)
        {
            if (c.IsAlive && c.GetComponent<CharacterLevel>() is { } l)
            {
                player = l;
                break;
            }
        }

        // Ordinal order compares keys as text, so level 10 comes before level 2.
        var byLevel = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var f in host.FindObjectsOfType<Follower>())
        {
            var key = f.currentLevel.ToString(CultureInfo.InvariantCulture);
            byLevel[key] = byLevel.TryGetValue(key, out var n) ? n + 1 : 1;
        }

        summary["match"] = new Dictionary<string, object?>
        {
            ["ended"] = manager.GameEnded,
            ["result"] = match is null ? null : match.result.Length > 0 ? match.result : "playing",
            ["level"] = player?.currentLevel,
            ["xp"] = player?.currentXPAmount,
            ["followers"] = byLevel,
        };
    }
}
