namespace Shamble.Engine.Core;

/// <summary>
/// A <see cref="SceneObject.GetComponent{T}"/> remembered for the object last asked about, for scripts that ask the
/// same object every frame (a fighter about its target): it looks again only when asked about another object or when
/// the object's components changed (<see cref="SceneObject.ComponentsVersion"/>), so it answers what a fresh lookup
/// would. Keep it in a field and call it there (it is a mutable struct).
/// </summary>
public struct CachedComponent<T>
    where T : class
{
    private SceneObject? _of;
    private int _version;
    private T? _found;

    /// <summary>The first component of type <typeparamref name="T"/> on <paramref name="o"/> not being removed, or null.</summary>
    public T? Of(SceneObject o)
    {
        if (!ReferenceEquals(o, _of) || o.ComponentsVersion != _version)
        {
            _of = o;
            _version = o.ComponentsVersion;
            _found = o.GetComponent<T>();
        }

        return _found;
    }
}
