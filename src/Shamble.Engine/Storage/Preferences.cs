using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Shamble.Engine.Core;

namespace Shamble.Engine.Storage;

/// <summary>
/// The preferences store: int, float and text values by case-sensitive key. Reading a key that is
/// absent, or stored with another type, gives the default. Changes are written to the backing file at
/// the end of the frame in which they happened (atomically: temporary file, flush, rename) and on exit.
/// A file that cannot be read is set aside under a new name, never overwritten.
/// One copy of the game owns a file at a time: it holds an advisory lock on "&lt;file&gt;.lock" (released when the
/// process ends, however it ends). A second copy reads the saved values but writes nothing, and says so.
/// The owner removes temporary files that a copy killed in the middle of a write left.
/// </summary>
public sealed class Preferences : IDisposable
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly List<string> _pendingMessages = new();
    private DebugLog? _log;

    private Preferences(string? path)
    {
        FilePath = path;
    }

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Another copy of the game holds the file: this store reads it but never writes it.</summary>
    public bool Unsaved { get; private set; }

    /// <summary>Why nothing is saved this run (null when the store saves): for the player, at start.</summary>
    public string? UnsavedReason { get; private set; }

    /// <summary>Temporary files of killed runs removed when the store was opened.</summary>
    public int StaleTemporaryFilesRemoved { get; private set; }

    /// <summary>Raised with the text of a write before it replaces the file (tools that check crash safety journal it).</summary>
    public event Action<string>? Writing;

    /// <summary>Raised with the text of a write once it replaced the file.</summary>
    public event Action<string>? Written;

    /// <summary>Where the unreadable file was moved at load, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    public static Preferences InMemory() => new(null);

    /// <summary>Opens the store at <paramref name="path"/> (created at the first write).</summary>
    public static Preferences Open(string path)
    {
        var prefs = new Preferences(Path.GetFullPath(path));
        prefs.TakeLock();
        prefs.Load();
        return prefs;
    }

    /// <summary>Writes pending changes and lets another copy own the file.</summary>
    public void Dispose()
    {
        FlushIfDirty();
        _lock?.Dispose();
        _lock = null;
    }

    /// <summary>$XDG_DATA_HOME/shamble/preferences.json, else ~/.local/share/shamble/preferences.json.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "shamble", "preferences.json");
    }

    internal void AttachLog(DebugLog log)
    {
        _log = log;
        foreach (var m in _pendingMessages)
        {
            log.Warn(m);
        }

        _pendingMessages.Clear();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>
    /// Forgets every value and writes the empty store at once. A store that saves nothing this run, or whose
    /// write fails, forgets nothing: it keeps playing with the progress its file still holds, so a reset that
    /// could not reach the file never shows up later as lost progress. An in-memory store is just emptied.
    /// </summary>
    public ResetOutcome ResetAll()
    {
        if (FilePath is null)
        {
            _values.Clear();
            IsDirty = false;
            return ResetOutcome.InMemory;
        }

        if (Unsaved || _writeBlocked)
        {
            return ResetOutcome.NotSaved;
        }

        var kept = new Dictionary<string, object>(_values, StringComparer.Ordinal);
        _values.Clear();
        Flush();
        if (!IsDirty)
        {
            return ResetOutcome.Saved;
        }

        // Still dirty: the next write that works stores the values as they were.
        foreach (var (key, value) in kept)
        {
            _values[key] = value;
        }

        return ResetOutcome.WriteFailed;
    }

    public void FlushIfDirty()
    {
        if (IsDirty)
        {
            Flush();
        }
    }

    /// <summary>Writes the store now (no-op in memory).</summary>
    public void Flush()
    {
        IsDirty = false;
        if (FilePath is null || Unsaved)
        {
            return;
        }

        try
        {
            var text = Serialize();
            if (WriteAtomically(FilePath, text))
            {
                Written?.Invoke(text);
            }

            if (_writeFailing)
            {
                _writeFailing = false;
                Report($"Preferences are saved to {FilePath} again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true; // try again at the next flush
            if (!_writeFailing)
            {
                // Said once when writing starts failing, not at every retry.
                _writeFailing = true;
                Report($"Preferences could not be written to {FilePath}: {e.Message}. Progress is kept in memory and saved when writing works again.");
            }
        }
    }

    public string Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var texts = new JsonObject();
        foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
        {
            switch (_values[key])
            {
                case int i:
                    ints[key] = i;
                    break;
                case float f:
                    floats[key] = JsonValue.Create(f);
                    break;
                case string s:
                    texts[key] = s;
                    break;
            }
        }

        var root = new JsonObject
        {
            ["version"] = FormatVersion,
            ["ints"] = ints,
            ["floats"] = floats,
            ["texts"] = texts,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        _values[key] = value;
        IsDirty = true;
    }

    private FileStream? _lock;

    /// <summary>Takes the file's lock, or marks the store unsaved when another copy holds it; then removes stale temporary files.</summary>
    private void TakeLock()
    {
        var lockPath = FilePath + ".lock";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);

            // FileShare.None takes an advisory lock (flock) that the system drops when the process ends.
            _lock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(lockPath) && IsSharingViolation(e))
        {
            Unsaved = true;
            UnsavedReason = $"Another copy of the game is using the preferences file {FilePath}: this copy plays with the saved progress but saves nothing (close the other copy to save).";
            Report(UnsavedReason);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock can be had here (a read-only folder…): writing will say what fails.
            Report($"Preferences file {FilePath}: no lock could be taken ({e.Message}); two copies of the game could overwrite each other's progress.");
            return;
        }

        RemoveStaleTemporaryFiles();
    }

    private static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11;

    /// <summary>Temporary files of this store's writes that a killed copy left; only the lock's owner may remove them.</summary>
    private void RemoveStaleTemporaryFiles()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        foreach (var temp in Directory.EnumerateFiles(dir, $".{Path.GetFileName(FilePath)}.*.tmp"))
        {
            try
            {
                File.Delete(temp);
                StaleTemporaryFilesRemoved++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report($"A temporary preferences file {temp} could not be removed: {e.Message}");
            }
        }
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }

        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({e.Message})");
            return;
        }

        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            SetAside($"is not a valid preferences file ({e.Message})");
        }
    }

    private void Parse(string text)
    {
        var node = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level is not an object");
        foreach (var (name, section) in node)
        {
            if (name == "version")
            {
                continue;
            }

            if (section is not JsonObject obj)
            {
                throw new FormatException($"'{name}' is not an object");
            }

            foreach (var (key, value) in obj)
            {
                if (value is null)
                {
                    throw new FormatException($"'{name}/{key}' is null");
                }

                _values[key] = name switch
                {
                    "ints" => value.GetValue<int>(),
                    "floats" => value.GetValue<float>(),
                    "texts" => value.GetValue<string>(),
                    _ => throw new FormatException($"unknown section '{name}'"),
                };
            }
        }
    }

    private void SetAside(string problem)
    {
        if (Unsaved)
        {
            // The file is the other copy's to set aside; this one only plays without it.
            Report($"Preferences file {FilePath} {problem}; another copy of the game owns it, so it is left as it is.");
            return;
        }

        // The wall clock only names the set-aside file, so two bad files never collide; no game state reads it.
#pragma warning disable RS0030
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var aside = $"{FilePath}.unreadable-{stamp}";
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = $"{FilePath}.unreadable-{stamp}-{n}";
        }

        try
        {
            File.Move(FilePath!, aside);
            SetAsidePath = aside;
            Report($"Preferences file {FilePath} {problem}; it was moved to {aside} and play goes on with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UnsavedReason = $"Preferences file {FilePath} {problem} and could not be moved aside ({e.Message}); it will not be overwritten, and nothing will be saved this run.";
            Report(UnsavedReason);
            SetAsidePath = null;
            _writeBlocked = true;
        }
    }

    private bool _writeBlocked;
    private bool _writeFailing;

    private bool WriteAtomically(string path, string content)
    {
        if (_writeBlocked)
        {
            return false;
        }

        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(content);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        Writing?.Invoke(content);
        File.Move(temp, path, overwrite: true);
        return true;
    }

    private void Report(string message)
    {
        if (_log is null)
        {
            _pendingMessages.Add(message);
        }
        else
        {
            _log.Warn(message);
        }
    }
}
