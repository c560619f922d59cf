namespace Shamble.Engine.Core;

/// <summary>
/// A node of a scene: name, tag, layer, own and hierarchy active flags, a <see cref="Transform"/> and components.
/// Created through <see cref="Host.CreateObject"/> or by cloning; destroyed through <see cref="Host.Destroy(SceneObject)"/>.
/// A destroyed object stays as a tombstone whose <see cref="IsAlive"/> is false; every lookup skips it.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    internal SceneObject(Host host, string name, Scene? scene)
    {
        Host = host;
        Name = name;
        Id = host.NextObjectId();
        Transform = new Transform(this);
        Scene = scene;
    }

    public Host Host { get; }

    /// <summary>Unique per host, increasing in creation order.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{Name}' must be 0..31.");
            }

            if (_layer == value)
            {
                return;
            }

            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes (physics listens to re-filter the object's colliders).</summary>
    public event Action<SceneObject>? LayerChanged;

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; null for templates kept outside the scenes.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>False once destruction was requested; the object is gone for every lookup from then on.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Whether the object survives scene loads.</summary>
    public bool SurvivesLoads { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, in a loaded scene, and alive.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Rises whenever a component is added to this object or its removal is requested, so a component lookup
    /// remembered with the figure (see <see cref="CachedComponent{T}"/>) holds while the figure is unchanged.
    /// </summary>
    public int ComponentsVersion { get; private set; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        Host.ActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; its Awake and OnEnable run now if the object is active (or when the host's deferral scope ends).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        EnsureAlive();
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        ComponentsVersion++;
        Host.ComponentChanges++;
        Host.ComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c.Removed && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c.Removed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (!c.Removed && c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>First component of type T on this object or a descendant (depth first, self first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy && Scene is not null))
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy && Scene is not null))
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>First component of type T on this object or an ancestor (self first).</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => IsAlive ? $"'{Name}' #{Id}" : $"'{Name}' #{Id} (destroyed)";

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        ComponentsVersion++;
        Host.ComponentChanges++;
    }

    /// <summary>A component of this object was marked removed (lookups skip it from now on).</summary>
    internal void NoteComponentRemoved()
    {
        ComponentsVersion++;
        Host.ComponentChanges++;
    }

    internal void MarkDestroyed() => IsAlive = false;

    internal bool ParentActiveInHierarchy => Transform.Parent is null ? Scene is { IsLoaded: true } : Transform.Parent.SceneObject.ActiveInHierarchy;

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/>; returns whether it changed.</summary>
    internal bool RecomputeActive()
    {
        var now = IsAlive && _activeSelf && ParentActiveInHierarchy;
        if (now == ActiveInHierarchy)
        {
            return false;
        }

        ActiveInHierarchy = now;
        return true;
    }

    internal void OnParentChanged(bool wasActive)
    {
        var newScene = Transform.Parent is null ? Scene : Transform.Parent.SceneObject.Scene;
        Host.ParentChanged(this, newScene);
    }

    internal int RootIndex() => Scene?.RootIndexOf(this) ?? 0;

    private void EnsureAlive()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Object {this} was destroyed; it cannot take new components.");
        }
    }
}
