/*
 * Records solid contacts while the simulation runs and turns them into collision-enter calls on
 * behaviours afterwards. OnBeginCollide resolves the two shapes to colliders and appends a record
 * to _collisions. DispatchCollisions must follow the simulation: it sorts the records, drops
 * repeats, hands each pair to SendCollision once from either side, and empties the buffer for the
 * next round. SendCollision passes the contact on to SendCollisionTo, which calls the behaviours
 * of one scene object.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Shamble.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Shamble.Engine.Physics;

/// <summary>Solid collision enter: recorded while the simulation runs, called after it, in collider-id order.</summary>
public sealed partial class PhysicsWorld
{
    private CollisionRecord[] _collisions = new CollisionRecord[32];
    private int _collisionCount;
    /// <summary>
    /// Refilled before each handler call instead of allocated, so a handler that keeps the
    /// reference will see the values of later contacts.
    /// </summary>
    private readonly Collision _collision = new();

    private struct CollisionRecord
    {
        public ulong Key;
        public Collider A;
        public Collider B;
        public Vector3 Point;
        public Vector3 NormalA;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
    }

    /// <summary>Raised by the engine for each new shape pair in contact (both bodies raise it; duplicates are dropped at dispatch).</summary>
    private void OnBeginCollide(Arbiter arb)
    {
        ref var d = ref arb.Handle.Data;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        // Each shape id is looked up on both bodies, so the colliders are found even if the key's
        // shape order differs from the body order.
        var c1 = ShapeCollider(b1, d.Key.Key1) ?? ShapeCollider(b2, d.Key.Key1);
        var c2 = ShapeCollider(b2, d.Key.Key2) ?? ShapeCollider(b1, d.Key.Key2);
        if (c1 is null || c2 is null || c1 == c2)
        {
            return;
        }

        // Keeps c1 on body 1; the normal and the two velocities below are stored by body, so a
        // mismatch would give each side the other's values.
        if (BodyOf(c1) != b1)
        {
            (c1, c2) = (c2, c1);
        }

        // The contact normal points from body 1 towards body 2.
        Vector3 normal = d.Contact0.Normal;
        Vector3 point = (d.UsageMask & ContactData.MaskContact0) != 0
            ? (Vector3)b1.Position + (Vector3)d.Contact0.RelativePosition1
            : ((Vector3)b1.Position + (Vector3)b2.Position) * 0.5f;
        if (_collisionCount == _collisions.Length)
        {
            Array.Resize(ref _collisions, _collisions.Length * 2);
        }

        ref var r = ref _collisions[_collisionCount++];
        // The smaller id fills the high half, so both orders of a pair share one key: ids 7 and 3
        // give 0x0000000300000007 either way.
        var lo = Math.Min(c1.Id, c2.Id);
        var hi = Math.Max(c1.Id, c2.Id);
        r.Key = ((ulong)(uint)lo << 32) | (uint)hi;
        r.A = c1;
        r.B = c2;
        r.Point = point;
        r.NormalA = -normal;
        r.VelocityA = VelocityOf(b1);
        r.VelocityB = VelocityOf(b2);
    }

    private static Collider? ShapeCollider(JRigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId)
            {
                return (shapes[i] as IColliderShape)?.Collider;
            }
        }

        return null;
    }

    private static Vector3 VelocityOf(JRigidBody b) => b.MotionType == MotionType.Static ? Vector3.Zero : b.Velocity;

    private void DispatchCollisions()
    {
        var n = _collisionCount;
        if (n == 0)
        {
            return;
        }

        var list = _collisions;
        // Insertion sort; the strict comparison keeps records with equal keys in recorded order,
        // so the first contact of a pair is the one dispatched.
        for (var i = 1; i < n; i++)
        {
            var e = list[i];
            var k = i - 1;
            while (k >= 0 && list[k].Key > e.Key)
            {
                list[k + 1] = list[k];
                k--;
            }

            list[k + 1] = e;
        }

        // The finally block also runs when a handler's exception escapes, so stale records are not
        // sent again and the buffer holds no references to dead colliders.
        try
        {
            for (var i = 0; i < n; i++)
            {
                if (i > 0 && list[i].Key == list[i - 1].Key)
                {
                    continue;
                }

                ref var r = ref list[i];
                SendCollision(r.A, r.B, r.Point, r.NormalA, r.VelocityA - r.VelocityB);
                SendCollision(r.B, r.A, r.Point, -r.NormalA, r.VelocityB - r.VelocityA);
            }
        }
        finally
        {
            Array.Clear(list, 0, n);
            _collisionCount = 0;
        }
    }

    private void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relative)
    {
        // Checked for each side separately, because a handler called earlier in this dispatch may
        // have destroyed either collider.
        if (!self.IsAlive || !other.IsAlive)
        {
            return;
        }

        SendCollisionTo(self.SceneObject, other, point, normal, relative);
        // A collider on a child object also informs the object that carries the rigidbody; the
        // comparison prevents a second call when they are the same object.
        if (self.Body is { } rb && rb.SceneObject != self.SceneObject)
        {
            SendCollisionTo(rb.SceneObject, other, point, normal, relative);
        }
    }

    private void SendCollisionTo(SceneObject o, Collider other, Vector3 point, Vector3 normal, Vector3 relative)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { EnabledCalled: true } b || !b.Hooks.Has(BehaviourHookKind.Collision) || !b.IsAlive)
            {
                continue;
            }

            var c = _collision;
            c.Collider = other;
            c.Point = point;
            c.Normal = normal;
            c.RelativeVelocity = relative;
            // Under any policy but LogAndContinue the filter does not match, so the exception
            // leaves DispatchCollisions and the remaining contacts are dropped.
            try
            {
                b.CallCollisionEnter(c);
            }
            catch (Exception e) when (_host.ExceptionPolicy == ExceptionPolicy.LogAndContinue)
            {
                _host.ReportException(e, b, "OnCollisionEnter");
            }
        }
    }
}
