using System.Collections;
using System.Runtime.InteropServices;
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

    // Beside each entry, the Status it had when last looked up, so a purge need not search the unit's components
    // every frame; a Status since removed from its unit, or none, is looked up again.
    private readonly List<Status?> _status = new();

    public int Count => _entries.Count;

    public SceneObject this[int index] => _entries[index];

    /// <summary>Lists <paramref name="unit"/> last, unless it is listed already.</summary>
    public bool Add(SceneObject unit)
    {
        if (IndexOf(unit) >= 0)
        {
            return false;
        }

        _entries.Add(unit);
        _status.Add(unit.GetComponent<Status>());
        return true;
    }

    public bool Remove(SceneObject unit)
    {
        var i = IndexOf(unit);
        if (i < 0)
        {
            return false;
        }

        _entries.RemoveAt(i);
        _status.RemoveAt(i);
        return true;
    }

    public void Clear()
    {
        _entries.Clear();
        _status.Clear();
    }

    /// <summary>Drops entries that no longer exist and entries whose life ran out, in one pass; the others keep their order.</summary>
    public void Purge()
    {
        var entries = CollectionsMarshal.AsSpan(_entries);
        var status = CollectionsMarshal.AsSpan(_status);
        var kept = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            var unit = entries[i];
            if (!unit.IsAlive)
            {
                continue;
            }

            var s = status[i];
            if (s is null || !s.IsAlive)
            {
                s = unit.GetComponent<Status>();
            }

            if (s is { Vida: <= 0f })
            {
                continue;
            }

            entries[kept] = unit;
            status[kept] = s;
            kept++;
        }

        if (kept < entries.Length)
        {
            _entries.RemoveRange(kept, entries.Length - kept);
            _status.RemoveRange(kept, entries.Length - kept);
        }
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

    private int IndexOf(SceneObject unit)
    {
        var entries = CollectionsMarshal.AsSpan(_entries);
        for (var i = 0; i < entries.Length; i++)
        {
            if (ReferenceEquals(entries[i], unit))
            {
                return i;
            }
        }

        return -1;
    }
}
