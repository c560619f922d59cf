using System.Collections;
using Shamble.Engine.Core;
using Shamble.Game.Horde;

namespace Shamble.Game.Common;

/// <summary>
/// What a fighter sees: the units inside its sight volume, in order of entry, each once. The fighter lists a unit
/// when it enters the volume and drops it when it leaves, purges the list every frame before anything reads it,
/// and picks its target from it with <see cref="Choose{TRule}"/> and its own <see cref="ITargetRule"/>.
/// </summary>
internal sealed class SightList : IReadOnlyList<SceneObject>
{
    private readonly List<SceneObject> _entries = new();

    public int Count => _entries.Count;

    public SceneObject this[int index] => _entries[index];

    /// <summary>Lists <paramref name="unit"/> last, unless it is listed already.</summary>
    public bool Add(SceneObject unit)
    {
        if (_entries.Contains(unit))
        {
            return false;
        }

        _entries.Add(unit);
        return true;
    }

    public bool Remove(SceneObject unit) => _entries.Remove(unit);

    public void Clear() => _entries.Clear();

    /// <summary>Drops entries that no longer exist, then entries whose life ran out; the others keep their order.</summary>
    public void Purge()
    {
        _entries.RemoveAll(static o => !o.IsAlive);
        _entries.RemoveAll(static o => o.GetComponent<Status>() is { Vida: <= 0f });
    }

    /// <summary>
    /// The target after weighing every entry, in order of entry, against the one so far: none while nothing is in
    /// sight; otherwise <paramref name="current"/>, dropped first if it no longer exists, then passed through
    /// <paramref name="rule"/> once per entry. The rule is a struct so the choice allocates nothing.
    /// </summary>
    public SceneObject? Choose<TRule>(SceneObject? current, TRule rule)
        where TRule : struct, ITargetRule
    {
        if (_entries.Count == 0)
        {
            return null;
        }

        if (current is { IsAlive: false })
        {
            current = null;
        }

        foreach (var entry in _entries)
        {
            current = rule.Consider(current, entry);
        }

        return current;
    }

    public List<SceneObject>.Enumerator GetEnumerator() => _entries.GetEnumerator();

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
