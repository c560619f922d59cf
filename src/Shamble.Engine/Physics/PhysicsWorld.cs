using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Shamble.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Shamble.Engine.Physics;

/// <summary>
/// The physics facade of a host; the game sees only this and the physics components.
/// <para>Dynamics, solid contacts, ray casts and shape queries run on a Jitter2 world stepped on the calling
/// thread, without damping. Trigger volumes are kept out of it: after each step our own pair finder
/// (<see cref="TriggerPairFinder"/>: a uniform grid, exact shape tests, a diff against the previous step) reports
/// enter / stay / leave. Kinematic bodies are in the engine's tree only while a dynamic body is near (they make
/// contacts with nothing else); out of it, our own grid finds them for queries and character controllers.</para>
/// <para>Stepped by <see cref="Host.Step"/> once per physics step, after the physics-step calls: bodies take
/// their transforms and designer values, the simulation runs, dynamic bodies write their placement back, then
/// collision-enter and trigger callbacks go to every enabled behaviour of both objects, in the order of the pair's
/// collider ids. A collider that leaves the world (disabled, deactivated, destroyed) while inside a trigger volume
/// produces one leave at the next step. Queries may run at any time and allocate nothing.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Moves of a kinematic transform longer than this between two steps teleport instead of pushing.</summary>
    public const float TeleportDistance = 2f;

    /// <inheritdoc cref="TriggerPairFinder.PairMargin"/>
    public const float PairMargin = TriggerPairFinder.PairMargin;

    private readonly Host _host;
    private readonly World _world;
    private readonly TriggerPairFinder _triggers;
    private readonly uint[] _layerMasks = new uint[32];
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>The character controllers with a body of their own, in the order they got it: the only own bodies a step moves.</summary>
    private readonly List<Collider> _controllers = new();
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;
    private readonly Action<Arbiter> _beginCollide;
    private int _deadColliders;
    private int _deadBodies;
    private int _deadControllers;
    private int _nextColliderId;
    private bool _filterDirty;
    private bool _inStep;

    internal PhysicsWorld(Host host)
    {
        _host = host;

        // The broad phase keeps its overlapping pairs in a set hashed with the process's random hash seed, so new
        // contacts come out of it in a different order in every process. The regular solver works through the
        // contacts in that order, and a pile of bodies settles a little differently each time; the deterministic
        // solver sorts each island's contacts by their shape ids (handed out in creation order) first, so the same
        // scene, seed and input give the same placements in every process.
        _world = new World { Gravity = new Vector3(0f, -9.81f, 0f), SolveMode = SolveMode.Deterministic };
        Array.Fill(_layerMasks, uint.MaxValue);
        _triggers = new TriggerPairFinder(host, _layerMasks);
        _treeFilter = TreeFilter;
        _beginCollide = OnBeginCollide;
        _world.DynamicTree.Filter = _treeFilter;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
    }

    /// <summary>Acceleration of bodies with <see cref="Rigidbody.UseGravity"/>, and of falling character controllers.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Colliders registered now (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count - _deadColliders;

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => _triggers.PairCount;

    /// <summary>
    /// A bound on the trigger pairs a step can find (the room of the neighbour lists), which grows only when crowds
    /// reach new highs: storage kept per pair (lists of what a volume holds) can be sized from it.
    /// </summary>
    public int TriggerPairCapacity => _triggers.PairCapacity;

    /// <summary>Cell size, in metres on the ground plane, of the grid that builds the trigger neighbour lists (about the diameter of the common volumes).</summary>
    public float TriggerCellSize
    {
        get => _triggers.CellSize;
        set => _triggers.CellSize = value;
    }

    /// <summary>Steps so far that built every trigger neighbour list afresh (other steps renew single lists as they age).</summary>
    public int TriggerListBuilds => _triggers.ListBuilds;

    /// <summary>Single trigger neighbour lists renewed so far, on the steps that kept the others.</summary>
    public long TriggerListsRenewed => _triggers.ListsRenewed;

    /// <summary>Trigger volumes with a neighbour list at the last step.</summary>
    public int TriggerVolumeCount => _triggers.VolumeCount;

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>The simulation behind the facade, for measurements that split a step into its parts.</summary>
    internal World Simulation => _world;

    // ---------------- layers ----------------

    /// <summary>Switches collisions (and trigger reports) between layers <paramref name="a"/> and <paramref name="b"/> off (or back on).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        var before = _layerMasks[a];
        if (ignore)
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        else
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }

        if (before == _layerMasks[a])
        {
            return;
        }

        _filterDirty = true;
        _triggers.InvalidateLists();
        if (!ignore)
        {
            // Sleeping bodies of a pair switched back on are only tested again once awake.
            WakeLayers((1u << a) | (1u << b));
        }
    }

    /// <summary>Whether collisions between layers <paramref name="a"/> and <paramref name="b"/> are switched off.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_layerMasks[a] & (1u << b)) == 0;
    }

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return unchecked((int)_layerMasks[layer]);
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "A layer is 0..31.");
        }
    }

    private bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b))
        {
            return false;
        }

        return a is not IColliderShape ca || b is not IColliderShape cb || (_layerMasks[ca.Collider.Layer] & (1u << cb.Collider.Layer)) != 0;
    }

    internal void OnLayerChanged(Collider c)
    {
        if (!c.Registered || c.Layer == c.SceneObject.Layer)
        {
            return;
        }

        c.Layer = c.SceneObject.Layer;
        _triggersDirty = true;
        if (c.JitterShape is not null)
        {
            _filterDirty = true;
            c.JitterShape.RigidBody?.SetActivationState(true);
        }
    }

    private void WakeLayers(uint layers)
    {
        foreach (var c in _colliders)
        {
            if (c.Registered && c.JitterShape is { RigidBody: { } body } && (layers & (1u << c.Layer)) != 0)
            {
                body.SetActivationState(true);
            }
        }
    }

    // ---------------- colliders ----------------

    internal void Register(Collider c)
    {
        if (c.Registered)
        {
            return;
        }

        if (c.Id == 0)
        {
            c.Id = ++_nextColliderId;
        }

        c.Registered = true;
        c.Serial++;
        c.Layer = c.SceneObject.Layer;
        if (c.InList)
        {
            _deadColliders--;
        }
        else
        {
            InsertById(c);
        }

        _triggersDirty = true;
        _kinematicStale = true;
        Bind(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        Unbind(c, rebuild: true);
        c.Registered = false;
        _deadColliders++;
        _triggersDirty = true;
        _kinematicStale = true;
    }

    private void InsertById(Collider c)
    {
        c.InList = true;
        var n = _colliders.Count;
        if (n == 0 || _colliders[n - 1].Id < c.Id)
        {
            _colliders.Add(c);
            return;
        }

        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_colliders[mid].Id < c.Id)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        _colliders.Insert(lo, c);
    }

    /// <summary>Attaches a registered collider to its rigidbody, or gives it an engine body of its own.</summary>
    private void Bind(Collider c)
    {
        c.BoundParent = c.Transform.Parent;
        c.BuiltTrigger = c.IsTriggerVolume;
        if (c.IsController)
        {
            CreateOwnBody(c, MotionType.Kinematic);
            return;
        }

        var rb = FindBody(c.Transform);
        c.Body = rb;
        c.ControllerOwner = rb is null ? c.Transform.Parent?.SceneObject.GetComponentInParent<CharacterController>()?.SceneObject : null;
        if (rb is not null)
        {
            rb.Colliders.Add(c);
            if (!c.IsTriggerVolume)
            {
                RebuildShapes(rb);
            }
        }
        else if (!c.IsTriggerVolume)
        {
            CreateOwnBody(c, MotionType.Static);
        }
    }

    /// <summary>Detaches a collider from its body; <paramref name="rebuild"/> refits a rigidbody that keeps living.</summary>
    private void Unbind(Collider c, bool rebuild)
    {
        if (c.Body is { } rb)
        {
            rb.Colliders.Remove(c);
            c.Body = null;
            if (c.JitterShape is not null && rb.Jitter is not null)
            {
                if (rebuild && rb.IsAlive)
                {
                    RebuildShapes(rb);
                }
                else
                {
                    if (c.JitterShape.RigidBody == rb.Jitter)
                    {
                        rb.Jitter.RemoveShape(c.JitterShape, MassInertiaUpdateMode.Preserve);
                    }

                    rb.ShapesDirty = true;
                }
            }
        }

        if (c.OwnBody is not null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody = null;
            if (c.InControllerList)
            {
                _deadControllers++;
            }
        }

        c.JitterShape = null;
    }

    private void Rebind(Collider c)
    {
        Unbind(c, rebuild: true);
        Bind(c);
    }

    /// <summary>The nearest registered rigidbody on the object of <paramref name="t"/> or an ancestor.</summary>
    private static Rigidbody? FindBody(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { Registered: true } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void CreateOwnBody(Collider c, MotionType type)
    {
        c.GetWorldShape(out var w);
        var local = default(LocalShape);
        local.Kind = w.Kind;
        local.Rotation = Quaternion.Identity;
        local.Radius = w.Radius;
        local.HalfSegment = w.HalfSegment;
        local.HalfExtents = w.HalfExtents;
        var body = _world.CreateRigidBody();
        body.Damping = (0f, 0f);
        body.Tag = c;
        var shape = JitterShapes.Create(c, local, Vector3.Zero, Quaternion.Identity);
        body.AddShape(shape, MassInertiaUpdateMode.Update);
        body.Position = w.Center;
        body.Orientation = w.Rotation;
        body.MotionType = type;
        if (type == MotionType.Kinematic)
        {
            body.AllowedMotion = MotionAxes.Linear;
            body.AffectedByGravity = false;
        }

        body.BeginCollide += _beginCollide;
        c.OwnBody = body;
        c.JitterShape = shape;
        c.BuiltParams = c.CurrentParams();
        c.BuiltPosition = c.Transform.Position;
        c.BuiltRotation = c.Transform.Rotation;
        if (c.IsController)
        {
            if (!c.InControllerList)
            {
                c.InControllerList = true;
                _controllers.Add(c);
            }
            else
            {
                _deadControllers--;
            }
        }
    }

    // ---------------- rigidbodies ----------------

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb.Registered)
        {
            return;
        }

        var body = _world.CreateRigidBody();
        body.Damping = (0f, 0f);
        body.Tag = rb;
        body.BeginCollide += _beginCollide;
        rb.Jitter = body;
        rb.Registered = true;
        rb.AppliedKinematic = false;
        rb.AppliedGravity = true;
        rb.AppliedConstraints = RigidbodyConstraints.None;
        rb.AppliedMass = -1f;
        rb.AppliedVelocity = Vector3.Zero;
        rb.AppliedAngularVelocity = Vector3.Zero;
        rb.VelocityHeld = false;
        if (rb.InList)
        {
            _deadBodies--;
        }
        else
        {
            rb.InList = true;
            _bodies.Add(rb);
        }

        // Colliders already registered below this body (and not under a nearer body) join it.
        CollectAttachable(rb.SceneObject, rb, _scratchColliders);
        foreach (var c in _scratchColliders)
        {
            Unbind(c, rebuild: true);
            c.BoundParent = c.Transform.Parent;
            c.BuiltTrigger = c.IsTriggerVolume;
            c.Body = rb;
            rb.Colliders.Add(c);
        }

        _scratchColliders.Clear();
        RebuildShapes(rb);
        ApplySettings(rb);
        if (rb.IsKinematic)
        {
            rb.KinematicVelocity = rb.DetachedVelocity;
            rb.KinematicAngularVelocity = rb.DetachedAngularVelocity;
        }
        else
        {
            body.Velocity = rb.DetachedVelocity;
            body.AngularVelocity = rb.DetachedAngularVelocity;
        }
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        if (!rb.Registered || rb.Jitter is null)
        {
            return;
        }

        var body = rb.Jitter;
        rb.DetachedVelocity = rb.IsKinematic ? rb.KinematicVelocity : body.Velocity;
        rb.DetachedAngularVelocity = rb.IsKinematic ? rb.KinematicAngularVelocity : body.AngularVelocity;
        rb.Registered = false;
        _deadBodies++;
        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.Colliders);
        rb.Colliders.Clear();
        _world.Remove(body);
        rb.Jitter = null;
        rb.OutOfTree = false;
        _kinematicStale = true;
        foreach (var c in _scratchColliders)
        {
            c.Body = null;
            c.JitterShape = null;

            // Colliders that stay in the world fall back to a body further up, or become static.
            if (c.Registered && c.IsAlive && c.SceneObject.ActiveInHierarchy)
            {
                Bind(c);
            }
        }

        _scratchColliders.Clear();
    }

    private static void CollectAttachable(SceneObject o, Rigidbody rb, List<Collider> into)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody { Registered: true } other && other != rb)
            {
                return; // a nearer body owns this subtree
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Registered: true, IsController: false } c)
            {
                into.Add(c);
            }
        }

        foreach (var child in o.Transform.Children)
        {
            CollectAttachable(child.SceneObject, rb, into);
        }
    }

    /// <summary>Brings the engine body in line with the designer values of <paramref name="rb"/>.</summary>
    internal void ApplySettings(Rigidbody rb)
    {
        var body = rb.Jitter;
        if (body is null)
        {
            return;
        }

        if (rb.VelocityHeld && rb.SettingsChanged)
        {
            SettleHeldVelocity(rb, body);
        }

        if (rb.IsKinematic != rb.AppliedKinematic)
        {
            rb.AppliedKinematic = rb.IsKinematic;
            if (rb.IsKinematic)
            {
                rb.KinematicVelocity = Vector3.Zero;
                rb.KinematicAngularVelocity = Vector3.Zero;
                rb.AppliedVelocity = Vector3.Zero;
                rb.AppliedAngularVelocity = Vector3.Zero;
                body.MotionType = MotionType.Kinematic;
                body.Velocity = Jitter2.LinearMath.JVector.Zero;
                body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            }
            else
            {
                body.MotionType = MotionType.Dynamic;
                body.Velocity = rb.StepVelocity;
                body.SetActivationState(true);
            }
        }

        if (rb.UseGravity != rb.AppliedGravity)
        {
            rb.AppliedGravity = rb.UseGravity;
            body.AffectedByGravity = rb.UseGravity;
            body.SetActivationState(true);
        }

        if (rb.Constraints != rb.AppliedConstraints)
        {
            rb.AppliedConstraints = rb.Constraints;
            body.AllowedMotion = ToAxes(rb.Constraints);
            rb.FreeLinear = FreeLinear(rb.Constraints);
            rb.HasLinearLock = rb.FreeLinear != Vector3.One;
            body.Velocity = rb.IsKinematic ? rb.AppliedVelocity * rb.FreeLinear : (Vector3)body.Velocity * rb.FreeLinear;
        }

        if (rb.Mass != rb.AppliedMass)
        {
            rb.AppliedMass = rb.Mass;
            body.SetMassInertia(MathF.Max(rb.Mass, 1e-4f));
        }
    }

    /// <summary>
    /// The rotation locks, which the solver enforces. Position locks are held by the step instead
    /// (<see cref="FreeLinear"/>): a contact whose normal lies almost wholly along locked axes, pressed by a
    /// kinematic body (infinite mass), leaves the solver only the tiny free share of the normal to push through, and
    /// the body shoots off along its free axis at the pusher's speed divided by that share.
    /// </summary>
    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }

    /// <summary>1 on each world axis the body may move along, 0 on the frozen ones.</summary>
    private static Vector3 FreeLinear(RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    /// <summary>Rebuilds the shapes of <paramref name="rb"/> from its solid colliders, around their centre of mass.</summary>
    private void RebuildShapes(Rigidbody rb)
    {
        var body = rb.Jitter!;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        rb.OutOfTree = false;
        _kinematicStale = true;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var inv = Quaternion.Conjugate(rot);
        _scratchParts.Clear();
        var com = Vector3.Zero;
        var volume = 0f;
        foreach (var c in rb.Colliders)
        {
            c.JitterShape = null;
            if (c.IsTriggerVolume || !c.IsAlive)
            {
                continue;
            }

            var ct = c.Transform;
            c.GetLocalShape(ct.LossyScale, out var local);
            Vector3 rel;
            Quaternion relRot;
            if (c.SceneObject == rb.SceneObject)
            {
                rel = local.Center;
                relRot = local.Rotation;
            }
            else
            {
                var objRel = Vector3.Transform(ct.Position - pos, inv);
                var objRot = Quaternion.Normalize(inv * ct.Rotation);
                c.BuiltLocalPosition = objRel;
                c.BuiltLocalRotation = objRot;
                rel = objRel + Vector3.Transform(local.Center, objRot);
                relRot = Quaternion.Normalize(objRot * local.Rotation);
            }

            var v = MathF.Max(local.Volume, 1e-9f);
            com += rel * v;
            volume += v;
            _scratchParts.Add(new Part(c, local, rel, relRot));
        }

        com = volume > 0f ? com / volume : Vector3.Zero;
        var bound = 0f;
        foreach (var p in _scratchParts)
        {
            bound = MathF.Max(bound, Vector3.Distance(p.Offset, com) + p.Local.BoundRadius);
            var shape = JitterShapes.Create(p.Collider, p.Local, p.Offset - com, p.Rotation);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            p.Collider.JitterShape = shape;
            p.Collider.BuiltParams = p.Collider.CurrentParams();
        }

        _scratchParts.Clear();
        rb.Com = com;
        rb.BoundRadius = bound;
        body.Position = pos + Vector3.Transform(com, rot);
        body.Orientation = rot;
        body.SetMassInertia(MathF.Max(rb.Mass, 1e-4f));
        rb.AppliedMass = rb.Mass;
        rb.SyncedPosition = pos;
        rb.SyncedRotation = rot;
        rb.SyncedOrientation = rot;
        rb.ShapesDirty = false;
    }

    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Part> _scratchParts = new();

    private readonly record struct Part(Collider Collider, LocalShape Local, Vector3 Offset, Quaternion Rotation);

    private void CompactLists()
    {
        if (_deadColliders > 0)
        {
            var w = 0;
            for (var i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c.Registered)
                {
                    _colliders[w++] = c;
                }
                else
                {
                    c.InList = false;
                }
            }

            _colliders.RemoveRange(w, _colliders.Count - w);
            _deadColliders = 0;
        }

        if (_deadBodies > 0)
        {
            var w = 0;
            for (var i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                if (rb.Registered)
                {
                    _bodies[w++] = rb;
                }
                else
                {
                    rb.InList = false;
                }
            }

            _bodies.RemoveRange(w, _bodies.Count - w);
            _deadBodies = 0;
        }

        if (_deadControllers > 0)
        {
            var w = 0;
            for (var i = 0; i < _controllers.Count; i++)
            {
                var c = _controllers[i];
                if (c.OwnBody is not null)
                {
                    _controllers[w++] = c;
                }
                else
                {
                    c.InControllerList = false;
                }
            }

            _controllers.RemoveRange(w, _controllers.Count - w);
            _deadControllers = 0;
        }
    }

    private static JRigidBody? BodyOf(Collider c) => c.JitterShape?.RigidBody;
}
