namespace Shamble.Engine.Core;

/// <summary>One entry of the scene list: a name and what fills a fresh scene of that name.</summary>
public sealed class SceneEntry
{
    public SceneEntry(string name, Action<Host, Scene> build, string? path = null)
    {
        Name = name;
        Build = build;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Creates the scene's objects (called inside the host's deferral scope, so moments run after).</summary>
    public Action<Host, Scene> Build { get; }

    public string? Path { get; }
}

/// <summary>The ordered scenes of the game; a scene's build index is its position, counted from 0.</summary>
public sealed class SceneList
{
    private readonly List<SceneEntry> _entries = new();

    public int Count => _entries.Count;

    public SceneEntry this[int buildIndex] => _entries[buildIndex];

    public IReadOnlyList<SceneEntry> Entries => _entries;

    public void Add(SceneEntry entry)
    {
        if (IndexOf(entry.Name) >= 0)
        {
            throw new ArgumentException($"The scene list already holds a scene named '{entry.Name}'.", nameof(entry));
        }

        _entries.Add(entry);
    }

    public void Add(string name, Action<Host, Scene> build) => Add(new SceneEntry(name, build));

    public int IndexOf(string name)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    public void Clear() => _entries.Clear();
}
