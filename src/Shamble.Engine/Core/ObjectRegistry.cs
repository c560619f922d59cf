namespace Shamble.Engine.Core;

/// <summary>
/// Every object a host made (templates included), in creation order, and the searches over them. A destroyed
/// object stays in the list, skipped by every search, until the end-of-frame commit drops it.
/// </summary>
internal sealed class ObjectRegistry
{
    /// <summary>Above this many destroyed objects in a frame, one pass over every object drops them.</summary>
    private const int FewDestroyed = 32;

    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _destroyed = new();

    /// <summary>Objects held, destroyed ones not yet dropped included.</summary>
    public int Count => _objects.Count;

    public SceneObject this[int index] => _objects[index];

    /// <summary>Walks the held objects; adding or dropping objects during the walk ends it with an exception.</summary>
    public List<SceneObject>.Enumerator GetEnumerator() => _objects.GetEnumerator();

    public void Add(SceneObject o) => _objects.Add(o);

    /// <summary>Notes a destroyed object for <see cref="DropDestroyed"/> (once per object).</summary>
    public void NoteDestroyed(SceneObject o) => _destroyed.Add(o);

    /// <summary>
    /// Drops destroyed objects, if any were noted since the last drop. A few are found by comparing references
    /// along the list, which reads no object; the order of the others is kept either way.
    /// </summary>
    public void DropDestroyed()
    {
        var count = _destroyed.Count;
        if (count == 0)
        {
            return;
        }

        if (count > FewDestroyed || !DropNoted(count))
        {
            DropDestroyedNow();
        }

        _destroyed.Clear();
    }

    /// <summary>Drops every destroyed object (a scene replacement tears down outside the noting).</summary>
    public void DropDestroyedNow()
    {
        _objects.RemoveAll(static o => !o.IsAlive);
        _destroyed.Clear();
    }

    /// <summary>Removes the noted objects; false (nothing removed) if one is not held, or noted twice.</summary>
    private bool DropNoted(int count)
    {
        var objects = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_objects);
        Span<int> at = stackalloc int[count];
        for (var j = 0; j < count; j++)
        {
            // Objects made lately are the ones most often destroyed: search from the end.
            var o = _destroyed[j];
            var i = objects.Length - 1;
            while (i >= 0 && !ReferenceEquals(objects[i], o))
            {
                i--;
            }

            if (i < 0)
            {
                return false;
            }

            at[j] = i;
        }

        at.Sort();
        for (var j = 1; j < count; j++)
        {
            if (at[j] == at[j - 1])
            {
                return false;
            }
        }

        var write = at[0];
        for (var j = 0; j < count; j++)
        {
            var from = at[j] + 1;
            var to = j + 1 < count ? at[j + 1] : objects.Length;
            objects[from..to].CopyTo(objects[write..]);
            write += to - from;
        }

        _objects.RemoveRange(write, objects.Length - write);
        return true;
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
