namespace Shamble.Engine.Core;

/// <summary>
/// The debug log: fixed texts in the order written. Tests read <see cref="Lines"/>; the front end adds
/// console and file sinks through <see cref="LineWritten"/>. Keeps the last <see cref="Capacity"/> lines.
/// </summary>
public sealed class DebugLog
{
    private readonly Queue<string> _lines = new();
    private readonly HashSet<string> _once = new();

    public int Capacity { get; set; } = 10_000;

    /// <summary>Lines written so far (oldest first), up to <see cref="Capacity"/>.</summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public int TotalWritten { get; private set; }

    public event Action<string>? LineWritten;

    /// <summary>Raised after <see cref="LineWritten"/> for lines written by <see cref="Warn"/>.</summary>
    public event Action<string>? WarningWritten;

    public void Log(string text)
    {
        TotalWritten++;
        _lines.Enqueue(text);
        while (_lines.Count > Capacity)
        {
            _lines.Dequeue();
        }

        LineWritten?.Invoke(text);
    }

    /// <summary>
    /// Writes a line a player or designer should see even when the log is kept out of the console: a problem
    /// with their files, an exception in a behaviour. The game's own texts use <see cref="Log(string)"/>.
    /// </summary>
    public void Warn(string text)
    {
        Log(text);
        WarningWritten?.Invoke(text);
    }

    public void Log(object? value) => Log(value?.ToString() ?? "Null");

    /// <summary>Writes <paramref name="text"/> the first time this <paramref name="key"/> is seen, and never again.</summary>
    public void LogOnce(string key, string text)
    {
        if (_once.Add(key))
        {
            Log(text);
        }
    }

    public bool Contains(string text) => _lines.Contains(text);

    public List<string> Last(int count)
    {
        var all = _lines.ToList();
        return all.Skip(Math.Max(0, all.Count - count)).ToList();
    }

    public void Clear() => _lines.Clear();

    /// <summary>A sink that appends every line to a file (created with its folder).</summary>
    public IDisposable AddFileSink(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var writer = new StreamWriter(path, append: false) { AutoFlush = true };
        Action<string> sink = line => writer.WriteLine(line);
        LineWritten += sink;
        return new Subscription(() =>
        {
            LineWritten -= sink;
            writer.Dispose();
        });
    }

    /// <summary>A sink that writes every line to <paramref name="writer"/>, or with <paramref name="warningsOnly"/> only warnings.</summary>
    public IDisposable AddConsoleSink(TextWriter writer, bool warningsOnly = false)
    {
        Action<string> sink = writer.WriteLine;
        if (warningsOnly)
        {
            WarningWritten += sink;
            return new Subscription(() => WarningWritten -= sink);
        }

        LineWritten += sink;
        return new Subscription(() => LineWritten -= sink);
    }

    private sealed class Subscription(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;

        public void Dispose()
        {
            _dispose?.Invoke();
            _dispose = null;
        }
    }
}
