using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Shamble.Engine.Physics;

/// <summary>The physics step: bodies take their transforms, the simulation runs, placements go back, callbacks go out.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Simulates one step of <paramref name="dt"/> seconds and dispatches collision and trigger callbacks.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || _inStep)
        {
            return;
        }

        _inStep = true;
        try
        {
            StepCount++;
            CompactLists();
            SyncColliders();
            if (_filterDirty)
            {
                _filterDirty = false;
                _world.DynamicTree.Filter = _treeFilter; // re-assigning rebuilds the pair set with the new layers
                DropFilteredContacts();
            }

            SortKinematicBodies(dt);

            // Nothing in the body passes adds or removes bodies, so they walk the list's storage directly.
            foreach (var rb in CollectionsMarshal.AsSpan(_bodies))
            {
                if (rb.Registered)
                {
                    PrepareBody(rb, dt);
                }
            }

            var own = _controllers;
            for (var i = 0; i < own.Count; i++)
            {
                if (own[i] is { OwnBody: { } body } c)
                {
                    PrepareController(c, body, dt);
                }
            }

            _collisionCount = 0;
            _world.Step(dt, false);

            foreach (var rb in CollectionsMarshal.AsSpan(_bodies))
            {
                if (rb.Registered)
                {
                    FinishBody(rb);
                }
            }

            for (var i = 0; i < own.Count; i++)
            {
                if (own[i] is { OwnBody: { } body } && body.Velocity != JVector.Zero)
                {
                    body.Velocity = JVector.Zero;
                }
            }

            _triggers.FindPairs(_colliders);
        }
        finally
        {
            _inStep = false;
        }

        DispatchCollisions();
        _triggers.Report();
    }

    private bool _reparented = true;

    /// <summary>An object of the host was re-parented: the next step looks for colliders under a new parent.</summary>
    internal void OnReparented() => _reparented = true;

    /// <summary>Picks up re-parenting, trigger flags, size changes and moved static colliders.</summary>
    private void SyncColliders()
    {
        // Parents are compared only after a re-parenting somewhere in the host since the last pass.
        var reparented = _reparented;
        _reparented = false;

        // Rebinding moves a collider between bodies but never adds to or removes from this list.
        foreach (var c in CollectionsMarshal.AsSpan(_colliders))
        {
            if (!c.Registered)
            {
                continue;
            }

            // A trigger volume that stays one, under the same parent, has nothing to pick up (the pair finder
            // places it afresh each step).
            if (c.BuiltTrigger && c.IsTriggerVolume && !(reparented && c.Transform.Parent != c.BoundParent))
            {
                continue;
            }

            if (!c.IsAlive)
            {
                continue;
            }

            var t = c.Transform;
            if ((reparented && t.Parent != c.BoundParent) || c.IsTriggerVolume != c.BuiltTrigger)
            {
                Rebind(c);
                _triggersDirty = true;
                continue;
            }

            if (c.BuiltTrigger)
            {
                continue;
            }

            if (c.OwnBody is { } own)
            {
                if (c.CurrentParams() != c.BuiltParams)
                {
                    Rebind(c);
                }
                else if (!c.IsController && (t.Position != c.BuiltPosition || t.Rotation != c.BuiltRotation))
                {
                    c.GetWorldShape(out var w);
                    own.Position = w.Center;
                    own.Orientation = w.Rotation;
                    c.BuiltPosition = t.Position;
                    c.BuiltRotation = t.Rotation;
                }
            }
            else if (c.Body is { } rb)
            {
                if (c.CurrentParams() != c.BuiltParams)
                {
                    rb.ShapesDirty = true;
                }
                else if (c.SceneObject != rb.SceneObject)
                {
                    var bt = rb.Transform;
                    var inv = Quaternion.Conjugate(bt.Rotation);
                    var rel = Vector3.Transform(t.Position - bt.Position, inv);
                    if (Vector3.DistanceSquared(rel, c.BuiltLocalPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(Quaternion.Normalize(inv * t.Rotation), c.BuiltLocalRotation)) < 0.9999999f)
                    {
                        rb.ShapesDirty = true;
                    }
                }
            }
        }
    }

    /// <summary>Contacts that began before a layer change live on until they separate; end those the layers now forbid.</summary>
    private void DropFilteredContacts()
    {
        _arbiters.Clear();
        foreach (var body in _world.RigidBodies)
        {
            foreach (var arb in body.Contacts)
            {
                ref var d = ref arb.Handle.Data;
                var a = ShapeOf(arb.Body1, d.Key.Key1) ?? ShapeOf(arb.Body2, d.Key.Key1);
                var b = ShapeOf(arb.Body2, d.Key.Key2) ?? ShapeOf(arb.Body1, d.Key.Key2);
                if (a is not null && b is not null && !TreeFilter(a, b) && !_arbiters.Contains(arb))
                {
                    _arbiters.Add(arb);
                }
            }
        }

        foreach (var arb in _arbiters)
        {
            arb.Body1.SetActivationState(true);
            arb.Body2.SetActivationState(true);
            _world.Remove(arb);
        }

        _arbiters.Clear();
    }

    private readonly List<Arbiter> _arbiters = new();

    private static RigidBodyShape? ShapeOf(JRigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId)
            {
                return shapes[i];
            }
        }

        return null;
    }

    private void PrepareBody(Rigidbody rb, float dt)
    {
        if (rb.SettingsChanged)
        {
            ApplySettings(rb);
        }

        if (rb.ShapesDirty)
        {
            RebuildShapes(rb);
        }

        var body = rb.Jitter!;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var move = rb.HasMoveTarget || rb.HasRotateTarget || pos != rb.SyncedPosition || rot != rb.SyncedRotation;
        var target = rb.HasMoveTarget ? rb.MoveTarget : pos;
        var targetRot = rb.HasRotateTarget ? rb.RotateTarget : rot;
        var writeTarget = rb.HasMoveTarget || rb.HasRotateTarget;
        rb.HasMoveTarget = false;
        rb.HasRotateTarget = false;
        rb.Followed = false;

        if (rb.IsKinematic)
        {
            if (move)
            {
                var origin = rb.Com == Vector3.Zero ? target : target + Vector3.Transform(rb.Com, targetRot);
                var delta = origin - (Vector3)body.Position;
                if (rb.TeleportPending || delta.LengthSquared() > TeleportDistance * TeleportDistance)
                {
                    body.Position = origin;
                    body.Orientation = targetRot;
                    SetKinematicVelocity(rb, body, rb.KinematicVelocity, rb.KinematicAngularVelocity);
                    rb.SyncedOrientation = targetRot;
                    if (writeTarget)
                    {
                        t.SetPositionAndRotation(target, targetRot);
                    }

                    rb.SyncedPosition = t.Position;
                    rb.SyncedRotation = t.Rotation;
                }
                else
                {
                    // A body with every rotation axis frozen keeps no angular velocity (the engine drops it), so its
                    // turn is not worked out.
                    var w = (rb.AppliedConstraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation
                        ? Vector3.Zero
                        : AngularStep(body.Orientation, targetRot, dt);
                    SetKinematicVelocity(rb, body, delta / dt, w);
                    if ((rb.Constraints & RigidbodyConstraints.FreezeRotation) != 0 && MathF.Abs(Quaternion.Dot(body.Orientation, targetRot)) < 0.99999f)
                    {
                        body.Orientation = targetRot; // locked axes would drop the turn
                    }

                    rb.Followed = true;
                    rb.FollowTarget = target;
                    rb.FollowRotation = targetRot;
                    rb.FollowWrites = writeTarget;
                }
            }
            else
            {
                SetKinematicVelocity(rb, body, rb.KinematicVelocity, rb.KinematicAngularVelocity);
            }
        }
        else
        {
            if (move)
            {
                if (writeTarget)
                {
                    t.SetPositionAndRotation(target, targetRot);
                }

                body.Position = target + Vector3.Transform(rb.Com, targetRot);
                body.Orientation = targetRot;
                body.SetActivationState(true);
                rb.SyncedPosition = t.Position;
                rb.SyncedRotation = t.Rotation;
                rb.SyncedOrientation = targetRot;
            }

            if (rb.PendingAcceleration != Vector3.Zero)
            {
                body.Velocity = ((Vector3)body.Velocity + (rb.PendingAcceleration * dt)) * rb.FreeLinear;
                rb.PendingAcceleration = Vector3.Zero;
                body.SetActivationState(true);
            }

            // Frozen coordinates are held here, not by the solver (see ToAxes): the solver may move the body
            // along them during the step, and FinishBody puts it back.
            if (rb.HasLinearLock)
            {
                rb.LockedCenter = body.Position;
            }
        }

        rb.TeleportPending = false;
    }

    private static void SetKinematicVelocity(Rigidbody rb, JRigidBody body, Vector3 v, Vector3 w)
    {
        rb.StepVelocity = v;
        if (rb.VelocityHeld)
        {
            // The body still has the last step's velocity, which stands for zero: what differs from zero is
            // written, and so is a zero over a velocity the body still has.
            rb.VelocityHeld = false;
            if (v != Vector3.Zero || rb.AppliedVelocity != Vector3.Zero)
            {
                rb.AppliedVelocity = v;
                body.Velocity = v * rb.FreeLinear;
            }

            if (w != Vector3.Zero || rb.AppliedAngularVelocity != Vector3.Zero)
            {
                rb.AppliedAngularVelocity = w;
                body.AngularVelocity = w;
            }

            return;
        }

        if (v != rb.AppliedVelocity)
        {
            rb.AppliedVelocity = v;
            body.Velocity = v * rb.FreeLinear;
        }

        if (w != rb.AppliedAngularVelocity)
        {
            rb.AppliedAngularVelocity = w;
            body.AngularVelocity = w;
        }
    }

    /// <summary>Gives a body that holds a step's velocity (see <see cref="Rigidbody.VelocityHeld"/>) its rest at zero now.</summary>
    internal static void SettleHeldVelocity(Rigidbody rb, JRigidBody body)
    {
        if (!rb.VelocityHeld)
        {
            return;
        }

        rb.VelocityHeld = false;
        if (rb.AppliedVelocity != Vector3.Zero)
        {
            rb.AppliedVelocity = Vector3.Zero;
            body.Velocity = Vector3.Zero * rb.FreeLinear;
        }

        if (rb.AppliedAngularVelocity != Vector3.Zero)
        {
            rb.AppliedAngularVelocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    private static Vector3 AngularStep(JQuaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Conjugate(from);
        if (dq.W < 0f)
        {
            dq = -dq;
        }

        var s = MathF.Sqrt((dq.X * dq.X) + (dq.Y * dq.Y) + (dq.Z * dq.Z));
        if (s < 1e-6f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(s, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
    }

    private void FinishBody(Rigidbody rb)
    {
        var body = rb.Jitter!;
        var t = rb.Transform;
        if (rb.Followed)
        {
            // The transform led; the body travelled there by velocity and now waits for the next move. A rest at
            // zero is left for the next step to write, which sets the body's velocity anyway (two writes a body
            // saved on a crowd that walks every step).
            if (rb.KinematicVelocity == Vector3.Zero && rb.KinematicAngularVelocity == Vector3.Zero)
            {
                rb.StepVelocity = rb.KinematicVelocity;
                rb.VelocityHeld = true;
            }
            else
            {
                SetKinematicVelocity(rb, body, rb.KinematicVelocity, rb.KinematicAngularVelocity);
            }
            if (rb.FollowWrites)
            {
                t.SetPositionAndRotation(rb.FollowTarget, rb.FollowRotation);
            }

            rb.SyncedPosition = t.Position;
            rb.SyncedRotation = t.Rotation;
            rb.SyncedOrientation = body.Orientation;
            return;
        }

        ref var data = ref body.Data;
        if (!data.IsActive)
        {
            return;
        }

        Vector3 p = data.Position;
        if (rb.HasLinearLock && !rb.IsKinematic)
        {
            p = HoldFrozenAxes(rb, body, p);
        }

        Quaternion q = data.Orientation;
        var pivot = rb.Com == Vector3.Zero ? p : p - Vector3.Transform(rb.Com, q);
        if (pivot == rb.SyncedPosition && q == rb.SyncedOrientation)
        {
            return;
        }

        if (q != rb.SyncedOrientation)
        {
            t.SetPositionAndRotation(pivot, q);
            rb.SyncedOrientation = q;
            rb.SyncedRotation = t.Rotation;
        }
        else
        {
            t.Position = pivot;
        }

        rb.SyncedPosition = t.Position;
    }

    /// <summary>Puts a body the solver moved along frozen axes back on them, and drops that velocity.</summary>
    private static Vector3 HoldFrozenAxes(Rigidbody rb, JRigidBody body, Vector3 p)
    {
        var free = rb.FreeLinear;
        var held = (p * free) + (rb.LockedCenter * (Vector3.One - free));
        if (held != p)
        {
            body.Position = held;
        }

        Vector3 v = body.Velocity;
        if (v * free != v)
        {
            body.Velocity = v * free;
        }

        return held;
    }

    private static void PrepareController(Collider c, JRigidBody body, float dt)
    {
        c.GetWorldShape(out var w);
        var delta = w.Center - (Vector3)body.Position;
        if (delta.LengthSquared() < 1e-12f)
        {
            return;
        }

        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.Position = w.Center;
        }
        else
        {
            body.Velocity = delta / dt;
        }
    }
}
