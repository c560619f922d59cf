using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Shamble.Engine.Physics;

/// <summary>
/// Kinematic bodies out of the engine's tree. A kinematic body only makes contacts with dynamic bodies, so its solid
/// shapes are in the engine's tree only while a dynamic body is near (checked before each step, with room for both
/// to travel during it); the rest of the time the body is simulated without shapes and <see cref="KinematicBroadphase"/>
/// stands in for the tree in queries and character-controller moves, with the same exact tests against the same
/// placements. A dense crowd of kinematic followers then costs the engine nothing per pair.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Room around a dynamic body, besides its travel in a step, within which kinematic bodies join the tree.</summary>
    private const float NearMargin = 1f;

    /// <summary>
    /// Room around the boxes of the grid: the grid of a step's pass serves the queries until the next step, while
    /// transforms move on (navigation moves its agents every frame, and a frame may come without a step).
    /// </summary>
    private const float GridSlack = 0.5f;

    private readonly KinematicBroadphase _kinematic = new();
    private readonly List<int> _kinematicHits = new();
    private readonly List<Rigidbody> _dynamicScratch = new();
    private bool _kinematicStale = true;

    /// <summary>Whether the solid shapes of <paramref name="rb"/> are in the engine's tree now.</summary>
    internal static bool InEngineTree(Rigidbody rb) => rb.Registered && !rb.OutOfTree;

    /// <summary>
    /// Before the bodies take their moves: kinematic bodies near a dynamic one join the tree, the others leave it.
    /// The grid built here holds each kinematic body where the engine has it and where it goes in the step, so it
    /// answers the queries until the next step (or until a body or collider comes or goes).
    /// </summary>
    private void SortKinematicBodies(float dt)
    {
        var bodies = _bodies;
        var dynamic = _dynamicScratch;
        dynamic.Clear();
        _kinematic.Begin();

        // Bodies that join or leave the tree this step; the pass that moves them is skipped when there are none.
        var moves = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.Registered || rb.Jitter is not { } body)
            {
                continue;
            }

            // A body about to be rebuilt joins the tree with its new shapes anyway.
            rb.WantsTree = !rb.IsKinematic || rb.ShapesDirty;
            moves += rb.WantsTree == rb.OutOfTree ? 1 : 0;
            if (!rb.IsKinematic)
            {
                dynamic.Add(rb);
            }

            if ((rb.IsKinematic || rb.OutOfTree) && rb.BoundRadius > 0f)
            {
                // Besides its move to the transform, a kinematic body may travel by its own velocity.
                Bounds(rb, body, GridSlack + (dt * rb.KinematicVelocity.Length()), out var min, out var max);
                _kinematic.Add(rb, min, max);
            }
        }

        FinishKinematicGrid();
        if (dynamic.Count > 0 && _kinematic.Count > 0)
        {
            var hits = _kinematicHits;
            foreach (var rb in dynamic)
            {
                if (!Reach(rb, dt, out var min, out var max))
                {
                    continue;
                }

                hits.Clear();
                _kinematic.Query(min, max, hits);
                for (var k = 0; k < hits.Count; k++)
                {
                    var near = _kinematic.BodyAt(hits[k]);
                    if (!near.WantsTree)
                    {
                        near.WantsTree = true;
                        moves += near.OutOfTree ? 1 : -1;
                    }
                }
            }

            hits.Clear();
        }

        dynamic.Clear();
        for (var i = 0; i < bodies.Count && moves > 0; i++)
        {
            var rb = bodies[i];
            if (!rb.Registered || rb.Jitter is null || rb.WantsTree != rb.OutOfTree)
            {
                continue;
            }

            moves--;
            if (rb.WantsTree)
            {
                PutInTree(rb);
            }
            else
            {
                TakeOutOfTree(rb);
            }
        }
    }

    /// <summary>The box a dynamic body may sweep in the coming step, widened by <see cref="NearMargin"/>.</summary>
    private static bool Reach(Rigidbody rb, float dt, out Vector3 min, out Vector3 max)
    {
        var body = rb.Jitter!;
        Bounds(rb, body, NearMargin + (2f * dt * ((Vector3)body.Velocity).Length()), out min, out max);
        return rb.BoundRadius > 0f;
    }

    /// <summary>
    /// A box holding the body's shapes both where the engine has the body and where its transform (or its move
    /// target) puts it, widened by <paramref name="margin"/>: what the body covers until the end of the coming step.
    /// </summary>
    private static void Bounds(Rigidbody rb, JRigidBody body, float margin, out Vector3 min, out Vector3 max)
    {
        var t = rb.Transform;
        var pivot = rb.HasMoveTarget ? rb.MoveTarget : t.Position;
        var target = rb.Com == Vector3.Zero ? pivot : pivot + Vector3.Transform(rb.Com, rb.HasRotateTarget ? rb.RotateTarget : t.Rotation);
        Vector3 now = body.Position;
        var r = new Vector3(rb.BoundRadius + margin);
        min = Vector3.Min(now, target) - r;
        max = Vector3.Max(now, target) + r;
    }

    private void PutInTree(Rigidbody rb)
    {
        var body = rb.Jitter!;
        foreach (var c in rb.Colliders)
        {
            if (c.JitterShape is { RigidBody: null } shape)
            {
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }

        body.SetMassInertia(MathF.Max(rb.Mass, 1e-4f));
        rb.AppliedMass = rb.Mass;
        rb.OutOfTree = false;
    }

    private static void TakeOutOfTree(Rigidbody rb)
    {
        var body = rb.Jitter!;
        foreach (var c in rb.Colliders)
        {
            if (c.JitterShape is { } shape && shape.RigidBody == body)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }

        rb.OutOfTree = true;
    }

    /// <summary>Fills the grid with the kinematic bodies and the bodies out of the tree.</summary>
    private void BuildKinematicGrid()
    {
        _kinematic.Begin();
        var bodies = _bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Registered && (rb.IsKinematic || rb.OutOfTree) && rb.BoundRadius > 0f && rb.Jitter is { } body)
            {
                Bounds(rb, body, GridSlack, out var min, out var max);
                _kinematic.Add(rb, min, max);
            }
        }

        FinishKinematicGrid();
    }

    /// <summary>Sorts the grid's entries into its cells; the hit list is sized for the most a query can hand out.</summary>
    private void FinishKinematicGrid()
    {
        _kinematic.Finish();
        _kinematicStale = false;
        if (_kinematicHits.Capacity < _kinematic.Capacity)
        {
            _kinematicHits.Capacity = _kinematic.Capacity;
        }
    }

    /// <summary>Solid collider <paramref name="c"/> of a body out of the tree (the tree answers for the others), with its engine shape.</summary>
    private static bool OutOfTree(Rigidbody rb, Collider c, out RigidBodyShape shape)
    {
        shape = null!;
        if (!rb.OutOfTree || !c.Registered || !c.IsAlive || c.JitterShape is not { RigidBody: null } s)
        {
            return false;
        }

        shape = s;
        return true;
    }

    private void FreshKinematicGrid()
    {
        if (_kinematicStale)
        {
            BuildKinematicGrid();
        }
    }

    /// <summary><see cref="Raycast"/> over the bodies out of the tree: the engine's ray test on the body's placement.</summary>
    private void RaycastOutOfTree(Vector3 origin, Vector3 d, float limit, int layerMask, ref Collider? best, ref float bestDistance, ref Vector3 bestNormal)
    {
        FreshKinematicGrid();
        var hits = _kinematicHits;
        hits.Clear();
        _kinematic.QueryRay(origin, d, best is null ? limit : bestDistance, hits);
        JVector o = origin;
        JVector dir = d;
        for (var k = 0; k < hits.Count; k++)
        {
            var rb = _kinematic.BodyAt(hits[k]);
            if (rb.Jitter is not { } body)
            {
                continue;
            }

            var position = body.Position;
            var orientation = body.Orientation;
            if (!RayNearSphere(origin, d, position, rb.BoundRadius, best is null ? limit : bestDistance))
            {
                continue;
            }

            foreach (var c in rb.Colliders)
            {
                if (!OutOfTree(rb, c, out var shape) || !Usable(c, layerMask))
                {
                    continue;
                }

                var localOrigin = JVector.ConjugatedTransform(o - position, orientation);
                var localDir = JVector.ConjugatedTransform(dir, orientation);
                if (!shape.LocalRayCast(localOrigin, localDir, out var n, out var lambda) || !(lambda > 0f) || lambda > limit)
                {
                    continue;
                }

                if (best is null || lambda < bestDistance)
                {
                    best = c;
                    bestDistance = lambda;
                    bestNormal = JVector.Transform(n, orientation);
                }
            }
        }

        hits.Clear();
    }

    /// <summary>Where the transform puts the body's centre of mass.</summary>
    private static Vector3 CenterOfMass(Rigidbody rb)
    {
        var t = rb.Transform;
        return rb.Com == Vector3.Zero ? t.Position : t.Position + Vector3.Transform(rb.Com, t.Rotation);
    }

    /// <summary>Whether the ray from <paramref name="origin"/> along the unit <paramref name="d"/> comes within <paramref name="radius"/> of <paramref name="center"/> before <paramref name="limit"/>.</summary>
    private static bool RayNearSphere(Vector3 origin, Vector3 d, Vector3 center, float radius, float limit)
    {
        var t = Math.Clamp(Vector3.Dot(center - origin, d), 0f, limit);
        return Vector3.DistanceSquared(origin + (d * t), center) <= radius * radius * 1.0001f + 1e-6f;
    }

    /// <summary>The sphere test of <see cref="CollectSphere"/> over the bodies out of the tree (exact shapes from the transforms).</summary>
    private int CollectSphereOutOfTree(Vector3 center, float radius, int layerMask, List<Collider>? results, bool stopAtFirst)
    {
        FreshKinematicGrid();
        var hits = _kinematicHits;
        hits.Clear();
        var r = new Vector3(radius);
        _kinematic.Query(center - r, center + r, hits);
        var found = 0;
        for (var k = 0; k < hits.Count && !(stopAtFirst && found > 0); k++)
        {
            var rb = _kinematic.BodyAt(hits[k]);
            if (!rb.OutOfTree || Vector3.DistanceSquared(center, CenterOfMass(rb)) > (radius + rb.BoundRadius) * (radius + rb.BoundRadius))
            {
                continue;
            }

            foreach (var c in rb.Colliders)
            {
                if (!OutOfTree(rb, c, out _) || !Usable(c, layerMask))
                {
                    continue;
                }

                c.GetWorldShape(out var w);
                if (ShapeMath.SphereOverlap(center, radius, w))
                {
                    found++;
                    results?.Add(c);
                    if (stopAtFirst)
                    {
                        break;
                    }
                }
            }
        }

        hits.Clear();
        return found;
    }

    /// <summary>The controller sweep over the bodies out of the tree; keeps <paramref name="distance"/> when nothing nearer is met.</summary>
    private void SweepOutOfTree<T>(in T support, Vector3 center, Vector3 reach, Vector3 dir, float maxDistance, ref bool hit, ref JVector normal, ref float distance)
        where T : ISupportMappable
    {
        FreshKinematicGrid();
        var hits = _kinematicHits;
        hits.Clear();
        var end = center + (dir * maxDistance);
        _kinematic.Query(Vector3.Min(center, end) - reach, Vector3.Max(center, end) + reach, hits);
        var q = JQuaternion.Identity;
        JVector p = center;
        JVector d = dir;
        var zero = JVector.Zero;
        for (var k = 0; k < hits.Count; k++)
        {
            var rb = _kinematic.BodyAt(hits[k]);
            if (rb.Jitter is not { } body)
            {
                continue;
            }

            var orientation = body.Orientation;
            var position = body.Position;
            foreach (var c in rb.Colliders)
            {
                if (!OutOfTree(rb, c, out var shape) || !SweepPre(shape))
                {
                    continue;
                }

                if (!NarrowPhase.Sweep(support, shape, q, orientation, p, position, d, zero, out _, out _, out var n, out var lambda) || !(lambda > 0f))
                {
                    continue;
                }

                if (hit ? lambda < distance : lambda <= maxDistance)
                {
                    hit = true;
                    distance = lambda;
                    normal = n;
                }
            }
        }

        hits.Clear();
    }

    /// <summary>The first static or kinematic body out of the tree that the capsule overlaps, with the way out; false when none.</summary>
    private bool PenetrationOutOfTree<T>(in T support, Vector3 center, Vector3 reach, out Vector3 normal, out float depth)
        where T : ISupportMappable
    {
        normal = default;
        depth = 0f;
        FreshKinematicGrid();
        var hits = _kinematicHits;
        hits.Clear();
        _kinematic.Query(center - reach, center + reach, hits);
        var identity = JQuaternion.Identity;
        JVector c = center;
        var met = false;
        for (var k = 0; k < hits.Count && !met; k++)
        {
            var rb = _kinematic.BodyAt(hits[k]);
            if (rb.Jitter is not { MotionType: not MotionType.Dynamic } body)
            {
                continue;
            }

            var orientation = body.Orientation;
            var position = body.Position;
            foreach (var col in rb.Colliders)
            {
                if (!OutOfTree(rb, col, out var shape) || !SweepPre(shape))
                {
                    continue;
                }

                if (NarrowPhase.MprEpa(in support, in shape, in identity, in orientation, in c, in position, out _, out _, out var n, out var d, 1e-4f) && d > 1e-5f)
                {
                    normal = n;
                    depth = d;
                    met = true;
                    break;
                }
            }
        }

        hits.Clear();
        return met;
    }
}
