namespace Shamble.Engine.Core;

/// <summary>
/// Every object a host made (templates included), in creation order, and the searches over them. A destroyed
/// object stays in the list, skipped by every search, until the end-of-frame commit drops it.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _destroyed = new();
    private readonly List<int> _slots = new();

    /// <summary>Objects held, destroyed ones not yet dropped included.</summary>
    public int Count => _objects.Count;

    public SceneObject this[int index] => _objects[index];

    /// <summary>Walks the held objects; adding or dropping objects during the walk ends it with an exception.</summary>
    public List<SceneObject>.Enumerator GetEnumerator() => _objects.GetEnumerator();

    public void Add(SceneObject o) => _objects.Add(o);

    /// <summary>Notes a destroyed object for <see cref="DropDestroyed"/> (once per object).</summary>
    public void NoteDestroyed(SceneObject o) => _destroyed.Add(o);

    /// <summary>
    /// Drops destroyed objects, if any were noted since the last drop. Each is looked up by id, reading a handful
    /// of objects instead of all of them, and the gaps are closed in one pass over the references; the order of the
    /// others is kept.
    /// </summary>
    public void DropDestroyed()
    {
        var count = _destroyed.Count;
        if (count == 0)
        {
            return;
        }

        if (count > _objects.Count / 16)
        {
            DropDestroyedNow();
            return;
        }

        // Every lookup first (a binary search needs the list whole), then the slots are emptied.
        var missed = false;
        for (var j = 0; j < count; j++)
        {
            var i = IndexOf(_destroyed[j]);
            missed |= i < 0;
            _slots.Add(i);
        }

        var objects = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_objects);
        var first = objects.Length;
        foreach (var i in _slots)
        {
            if (i >= 0)
            {
                objects[i] = null!;
                first = Math.Min(first, i);
            }
        }

        _slots.Clear();

        var write = first;
        for (var i = first; i < objects.Length; i++)
        {
            if (objects[i] is { } o)
            {
                objects[write++] = o;
            }
        }

        _objects.RemoveRange(write, objects.Length - write);
        _destroyed.Clear();
        if (missed)
        {
            DropDestroyedNow();
        }
    }

    /// <summary>Drops every destroyed object (a scene replacement tears down outside the noting).</summary>
    public void DropDestroyedNow()
    {
        _objects.RemoveAll(static o => !o.IsAlive);
        _destroyed.Clear();
    }

    /// <summary>Where <paramref name="o"/> is held, or −1. The list is in creation order, which is the order of ids.</summary>
    private int IndexOf(SceneObject o)
    {
        var objects = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_objects);
        var id = o.Id;
        var lo = 0;
        var hi = objects.Length - 1;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            var at = objects[mid].Id;
            if (at == id)
            {
                return ReferenceEquals(objects[mid], o) ? mid : -1;
            }

            if (at < id)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return -1;
    }

    // Searches see live objects of the loaded scenes only: templates have no scene.

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.ActiveInHierarchy && o.Scene is not null && o.Tag == tag)
            {
                return o;
            }
        }

        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.ActiveInHierarchy && o.Scene is not null && o.Tag == tag)
            {
                results.Add(o);
            }
        }
    }

    public int CountWithTag(string tag, bool includeInactive)
    {
        var n = 0;
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.Scene is not null && o.Tag == tag && (includeInactive || o.ActiveInHierarchy))
            {
                n++;
            }
        }

        return n;
    }

    public Component? FindObjectOfType(Type type, bool includeInactive)
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || o.Scene is null || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (!c.Removed && type.IsInstanceOfType(c) && (includeInactive || c is not Behaviour { Enabled: false }))
                {
                    return c;
                }
            }
        }

        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || o.Scene is null || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (!c.Removed && c is T t && (includeInactive || c is not Behaviour { Enabled: false }))
                {
                    results.Add(t);
                }
            }
        }
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.Scene is not null && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }
}
