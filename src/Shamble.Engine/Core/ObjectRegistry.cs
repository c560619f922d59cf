namespace Shamble.Engine.Core;

/// <summary>
/// Every object a host made (templates included), in creation order, and the searches over them. A destroyed
/// object stays in the list, skipped by every search, until the end-of-frame commit drops it.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<SceneObject> _objects = new();
    private int _dead;

    /// <summary>Objects held, destroyed ones not yet dropped included.</summary>
    public int Count => _objects.Count;

    public SceneObject this[int index] => _objects[index];

    /// <summary>Walks the held objects; adding or dropping objects during the walk ends it with an exception.</summary>
    public List<SceneObject>.Enumerator GetEnumerator() => _objects.GetEnumerator();

    public void Add(SceneObject o) => _objects.Add(o);

    /// <summary>Counts one more destroyed object for <see cref="DropDestroyed"/>.</summary>
    public void NoteDestroyed() => _dead++;

    /// <summary>Drops destroyed objects, if any were noted since the last drop.</summary>
    public void DropDestroyed()
    {
        if (_dead > 0)
        {
            DropDestroyedNow();
        }
    }

    /// <summary>Drops every destroyed object (a scene replacement tears down outside the counting).</summary>
    public void DropDestroyedNow()
    {
        _objects.RemoveAll(static o => !o.IsAlive);
        _dead = 0;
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
