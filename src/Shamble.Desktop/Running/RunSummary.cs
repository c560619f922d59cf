using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Shamble.Engine.Inspection;
using Shamble.Game;

namespace Shamble.Desktop.Running;

/// <summary>The one JSON object <c>--summary</c> prints at the end of a run.</summary>
public static class RunSummary
{
    public const int LogLines = 50;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // log texts keep their letters ("fuuuusão!")
    };

    /// <summary>
    /// frames, gameTime, unscaledTime, scene {name, buildIndex}, objectsByTag, preferences, exceptions, log
    /// (the last 50 lines), then what the game adds (<see cref="GameSummary.AddTo"/>), then stateHash and, for
    /// <paramref name="inspect"/>, the matching objects by selector (UI rects laid out on <paramref name="screenSize"/>).
    /// </summary>
    public static Dictionary<string, object?> Build(GameSession session, IReadOnlyList<ObjectSelector>? inspect = null, Vector2? screenSize = null)
    {
        var host = session.Host;
        var byTag = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in host.Objects)
        {
            byTag[o.Tag] = byTag.TryGetValue(o.Tag, out var n) ? n + 1 : 1;
        }

        var prefs = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in host.Preferences.Values)
        {
            prefs[key] = value;
        }

        var summary = new Dictionary<string, object?>
        {
            ["frames"] = session.Frames,
            ["gameTime"] = Math.Round(host.Time.TimeExact, 6),
            ["unscaledTime"] = Math.Round(host.Time.UnscaledTimeExact, 6),
            ["scene"] = new Dictionary<string, object?>
            {
                ["name"] = host.ActiveScene.Name,
                ["buildIndex"] = host.ActiveScene.BuildIndex,
            },
            ["objectsByTag"] = byTag,
            ["preferences"] = prefs,
            ["exceptions"] = session.Exceptions,
            ["log"] = host.Log.Last(LogLines),
        };
        GameSummary.AddTo(host, summary);
        summary["stateHash"] = StateHash.Text(host);
        if (inspect is { Count: > 0 })
        {
            summary["inspect"] = TraceWriter.Inspected(host, inspect, screenSize ?? HeadlessRunner.ScreenSize);
        }

        return summary;
    }

    public static string ToJson(IDictionary<string, object?> summary) => JsonSerializer.Serialize(summary, Json);
}
