namespace Shamble.Engine.Core;

/// <summary>Finding objects and components by tag, type and name (<see cref="ObjectRegistry"/> does the walking).</summary>
public sealed partial class Host
{
    /// <summary>The first live, active object with <paramref name="tag"/> in the loaded scenes.</summary>
    public SceneObject? FindWithTag(string tag) => _registry.FindWithTag(tag);

    public void FindAllWithTag(string tag, List<SceneObject> results) => _registry.FindAllWithTag(tag, results);

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        _registry.FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Live objects with <paramref name="tag"/> in the loaded scenes; inactive ones too with <paramref name="includeInactive"/>.</summary>
    public int CountWithTag(string tag, bool includeInactive = false) => _registry.CountWithTag(tag, includeInactive);

    /// <summary>The first component of type T on an active object of the loaded scenes (enabled, for behaviours).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        _registry.FindObjectOfType(typeof(T), includeInactive) as T;

    public Component? FindObjectOfType(Type type, bool includeInactive = false) => _registry.FindObjectOfType(type, includeInactive);

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        _registry.FindObjectsOfType(results, includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        _registry.FindObjectsOfType(list, includeInactive);
        return list;
    }

    public SceneObject? FindByName(string name) => _registry.FindByName(name);
}
