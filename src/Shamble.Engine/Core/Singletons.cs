namespace Shamble.Engine.Core;

/// <summary>The host's one-instance-per-type registry. An entry whose object is gone counts as empty.</summary>
public sealed class Singletons
{
    private readonly Dictionary<Type, Component> _instances = new();

    public T? Get<T>() where T : Component => Get(typeof(T)) as T;

    public Component? Get(Type type)
    {
        if (_instances.TryGetValue(type, out var c))
        {
            if (c.IsAlive)
            {
                return c;
            }

            _instances.Remove(type);
        }

        return null;
    }

    /// <summary>Registers <paramref name="instance"/> unless a live one of the type is registered; returns whether it was registered.</summary>
    public bool TryRegister(Type type, Component instance)
    {
        if (Get(type) is not null)
        {
            return false;
        }

        _instances[type] = instance;
        return true;
    }

    public void Unregister(Type type, Component instance)
    {
        if (_instances.TryGetValue(type, out var c) && c == instance)
        {
            _instances.Remove(type);
        }
    }
}
