using System.Numerics;
using Jitter2.Collision.Shapes;
using Shamble.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Shamble.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, solid or a trigger volume, on the object's layer. The physics world
/// registers it while it is enabled on an active object (OnEnable / OnDisable).
/// <para>It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or an ancestor (see
/// <see cref="AttachedRigidbody"/>); without one it is static. A trigger volume reports enter / stay / leave to the
/// enabled behaviours of both objects instead of colliding; a solid collider collides and reports collision enter.
/// Designer values (<see cref="IsTrigger"/>, sizes, centre) may change at run time: the world picks them up at the
/// next physics step.</para>
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume reports overlaps instead of colliding.</summary>
    public bool IsTrigger;

    // ---- run-time state kept by the physics world ----
    internal int Id;
    internal int Serial;
    internal bool Registered;
    internal bool InList;
    internal bool InControllerList;
    internal bool BuiltTrigger;
    internal int Layer;
    internal Rigidbody? Body;

    /// <summary>For a trigger volume without a rigidbody: the object of a character controller above it, which it moves with
    /// and reports to (as a rigidbody's object is told of its children's triggers).</summary>
    internal SceneObject? ControllerOwner;
    internal JRigidBody? OwnBody;
    internal RigidBodyShape? JitterShape;
    internal ShapeParams BuiltParams;
    internal Transform? BoundParent;
    internal Vector3 BuiltPosition;
    internal Quaternion BuiltRotation;
    internal Vector3 BuiltLocalPosition;
    internal Quaternion BuiltLocalRotation;
    internal readonly bool IsController;
    internal TriggerReceivers? Receivers;
    private Action<SceneObject>? _layerHandler;

    private protected Collider() => IsController = this is CharacterController;

    /// <summary>A trigger volume in effect (a character controller is always solid).</summary>
    internal bool IsTriggerVolume => IsTrigger && !IsController;

    /// <summary>The rigidbody this collider moves with; null for a static collider (and for a character controller).</summary>
    public Rigidbody? AttachedRigidbody => Registered ? Body : null;

    /// <summary>World-space bounding box of the shape, from the object's current placement.</summary>
    public Bounds Bounds
    {
        get
        {
            GetWorldShape(out var w);
            return new Bounds((w.Min + w.Max) * 0.5f, w.Max - w.Min);
        }
    }

    /// <summary>The point of the shape (surface or inside) nearest to <paramref name="point"/>, by the current placement.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        GetWorldShape(out var w);
        return Vector3.Clamp(point, w.Min, w.Max);
    }

    protected override void OnEnable()
    {
        _layerHandler ??= _ => Host.Physics.OnLayerChanged(this);
        SceneObject.LayerChanged += _layerHandler;
        Host.Physics.Register(this);
    }

    protected override void OnDisable()
    {
        if (_layerHandler is not null)
        {
            SceneObject.LayerChanged -= _layerHandler;
        }

        Host.Physics.Unregister(this);
    }

    /// <summary>The shape in the object's frame for the given world scale of the object.</summary>
    internal abstract void GetLocalShape(Vector3 scale, out LocalShape shape);

    /// <summary>The designer values the shape is built from, with the object's scale.</summary>
    internal abstract ShapeParams CurrentParams();

    internal virtual void GetWorldShape(out WorldShape w)
    {
        var t = Transform;
        GetLocalShape(t.LossyScale, out var local);
        WorldShape.Place(local, t.Position, t.Rotation, out w);
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>The values a collider's engine shape was built from; a change rebuilds the shape.</summary>
internal readonly record struct ShapeParams(Vector3 Center, Vector3 Dims, Vector3 Scale, bool IsTrigger);
