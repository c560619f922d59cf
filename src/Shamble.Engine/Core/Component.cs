namespace Shamble.Engine.Core;

/// <summary>
/// A piece of data or behaviour attached to one <see cref="SceneObject"/>.
/// Plain components get no per-frame calls; derive from <see cref="Behaviour"/> for those.
/// A component type needs a public parameterless constructor (scene files and clones create it).
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    // The object's transform, kept at hand: physics and navigation read it for every component every step.
    private Transform? _transform;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => _transform ?? SceneObject.Transform;

    /// <summary>The host that runs this component's object.</summary>
    public Host Host => SceneObject.Host;

    /// <summary>False once the component or its object has been destroyed (or its destruction requested).</summary>
    public bool IsAlive => _sceneObject is not null && !Removed && _sceneObject.IsAlive;

    /// <summary>The object's name, for messages.</summary>
    public string Name => _sceneObject?.Name ?? "(detached)";

    internal bool Removed;
    internal bool Awoken;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        _transform = owner.Transform;
    }

    internal void CallAwake() => Awake();

    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Runs once, when the component is created on an object that is active in the hierarchy
    /// (or when its object first becomes active), after its designer-set fields were filled.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Runs once before destruction completes at the end of the frame.</summary>
    protected virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public override string ToString() => $"{GetType().Name} on '{Name}'";
}
