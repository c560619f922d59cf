using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Shamble.Engine.Core;
using Shamble.Engine.Inspection;

namespace Shamble.Desktop.Running;

/// <summary>
/// <c>--trace FILE --every N</c>: a timeline of a run as JSON lines. Every N frames (frames 0, N, 2N … of the run,
/// after the frame is stepped) one line <c>{"frame", "gameTime", "stateHash", "objects": {selector: [object, …]}}</c>
/// with the inspected objects (two traces of one replay part at the first frame whose hashes differ); and each debug log line as <c>{"frame", "log"}</c>, stamped with the frame that wrote it
/// (−1: while the scene opened, before the first frame).
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly StreamWriter _out;
    private readonly int _every;
    private readonly IReadOnlyList<ObjectSelector> _inspect;
    private readonly DebugLog _log;
    private int _frame = -1;

    public TraceWriter(string path, int every, IReadOnlyList<ObjectSelector> inspect, DebugLog log, bool append = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(every, 1);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _out = new StreamWriter(full, append) { AutoFlush = false };
        _every = every;
        _inspect = inspect;
        _log = log;
        _log.LineWritten += OnLine;
    }

    /// <summary>The frame about to be stepped: log lines written from now on carry it.</summary>
    public void BeginFrame(int frame) => _frame = frame;

    /// <summary>After frame <paramref name="frame"/> was stepped: writes the frame's line if it is one of every N.</summary>
    public void EndFrame(int frame, Host host, Vector2 screenSize)
    {
        if (frame % _every != 0)
        {
            return;
        }

        _out.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["frame"] = frame,
            ["gameTime"] = Math.Round(host.Time.TimeExact, 6),
            ["stateHash"] = StateHash.Text(host),
            ["objects"] = Inspected(host, _inspect, screenSize),
        }, Json));
    }

    /// <summary>The objects each selector matches, read in full, by selector.</summary>
    public static Dictionary<string, object?> Inspected(Host host, IReadOnlyList<ObjectSelector> selectors, Vector2 screenSize)
    {
        var result = new Dictionary<string, object?>();
        foreach (var s in selectors)
        {
            var objects = new List<object?>();
            foreach (var o in s.Select(host))
            {
                objects.Add(StateReader.Read(o, screenSize));
            }

            result[s.Text] = objects;
        }

        return result;
    }

    public void Dispose()
    {
        _log.LineWritten -= OnLine;
        _out.Dispose();
    }

    private void OnLine(string line) =>
        _out.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?> { ["frame"] = _frame, ["log"] = line }, Json));
}
