using System.Collections;

namespace Shamble.Engine.Core;

/// <summary>
/// The debug log: fixed texts in the order written. Tests read <see cref="Lines"/>; the front end adds
/// console and file sinks through <see cref="LineWritten"/>. Keeps the last <see cref="Capacity"/> lines, in a ring
/// made whole with the first line written, so that writing allocates nothing however long the game runs.
/// </summary>
public sealed class DebugLog
{
    private readonly HashSet<string> _once = new();
    private readonly LineView _view;
    private string[] _ring = Array.Empty<string>();
    private int _first;
    private int _count;
    private int _capacity = 10_000;

    public DebugLog() => _view = new LineView(this);

    /// <summary>Lines kept; lowering it drops the oldest lines now.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            _capacity = value;
            if (_ring.Length > 0)
            {
                Relayout(Math.Max(0, value));
            }
        }
    }

    /// <summary>Lines written so far (oldest first), up to <see cref="Capacity"/>.</summary>
    public IReadOnlyCollection<string> Lines => _view;

    public int TotalWritten { get; private set; }

    public event Action<string>? LineWritten;

    /// <summary>Raised after <see cref="LineWritten"/> for lines written by <see cref="Warn"/>.</summary>
    public event Action<string>? WarningWritten;

    public void Log(string text)
    {
        TotalWritten++;
        if (_capacity > 0)
        {
            if (_ring.Length != _capacity)
            {
                Relayout(_capacity);
            }

            if (_count == _ring.Length)
            {
                _ring[_first] = text;
                _first = _first + 1 == _ring.Length ? 0 : _first + 1;
            }
            else
            {
                _ring[Slot(_count++)] = text;
            }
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

    public bool Contains(string text)
    {
        for (var i = 0; i < _count; i++)
        {
            if (string.Equals(_ring[Slot(i)], text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The last <paramref name="count"/> lines kept (all of them when fewer), oldest first.</summary>
    public List<string> Last(int count)
    {
        var from = Math.Max(0, _count - Math.Max(0, count));
        var last = new List<string>(_count - from);
        for (var i = from; i < _count; i++)
        {
            last.Add(_ring[Slot(i)]);
        }

        return last;
    }

    public void Clear()
    {
        Array.Clear(_ring);
        _first = 0;
        _count = 0;
    }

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

    /// <summary>Where the <paramref name="i"/>-th line kept (oldest first) lies in the ring.</summary>
    private int Slot(int i)
    {
        var at = _first + i;
        return at >= _ring.Length ? at - _ring.Length : at;
    }

    /// <summary>Moves the newest lines kept, as many as fit, into a ring of <paramref name="size"/>.</summary>
    private void Relayout(int size)
    {
        var ring = size == 0 ? Array.Empty<string>() : new string[size];
        var keep = Math.Min(_count, size);
        for (var i = 0; i < keep; i++)
        {
            ring[i] = _ring[Slot(_count - keep + i)];
        }

        _ring = ring;
        _first = 0;
        _count = keep;
    }

    /// <summary>The lines kept, oldest first, as a collection that follows the log.</summary>
    private sealed class LineView(DebugLog log) : IReadOnlyCollection<string>
    {
        public int Count => log._count;

        public IEnumerator<string> GetEnumerator()
        {
            for (var i = 0; i < log._count; i++)
            {
                yield return log._ring[log.Slot(i)];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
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
