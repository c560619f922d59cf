/*
 * Moves character controllers through the world by sweeping a capsule, without simulating them as
 * bodies. MoveController first pushes the capsule out of overlaps with Depenetrate, then runs
 * Slide for the horizontal part, TryStepUp if a side blocked it, and Slide again for the vertical
 * part. Sweep serves both of these and merges hits from the engine's tree with those of bodies
 * kept out of it. The filter SweepPre reads _queryIgnore and _sweepLayers, so both must be set
 * before the first query of a move.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>Character controller moves: capsule sweeps against solid colliders, slide, step up, push out of overlaps.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Limits both the slides in one Slide call and the pushes in one Depenetrate call; motion left
    /// after the last slide is dropped.
    /// </summary>
    private const int MoveIterations = 4;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private uint _sweepLayers;

    internal CollisionFlags MoveController(CharacterController cc, Vector3 motion)
    {
        var t = cc.Transform;
        var start = t.Position;
        // Without a registered collider the motion is applied in full, with no collision test, and
        // the controller's grounded state and velocity stay as they were.
        if (!cc.Registered || !cc.IsAlive)
        {
            t.Position = start + motion;
            return CollisionFlags.None;
        }

        cc.GetWorldShape(out var shape);
        var offset = shape.Center - start;
        var radius = shape.Radius;
        var half = shape.HalfSegment;
        var skin = MathF.Max(cc.SkinWidth, 1e-3f);
        // Smallest upward part of a normal that counts as ground: a slope limit of 45 degrees
        // gives about 0.707.
        var groundCos = MathF.Cos(Math.Clamp(cc.SlopeLimit, 0f, 90f) * MathUtil.Deg2Rad);
        _queryIgnore = cc;
        _sweepLayers = _layerMasks[cc.Layer];

        var pos = start;
        // Inflating by only half the skin leaves a capsule that rests a full skin away untouched,
        // so standing still causes no push.
        Depenetrate(ref pos, offset, radius + (0.5f * skin), half);
        var flags = CollisionFlags.None;
        if (motion.LengthSquared() >= cc.MinMoveDistance * cc.MinMoveDistance)
        {
            var horizontal = new Vector3(motion.X, 0f, motion.Z);
            var vertical = new Vector3(0f, motion.Y, 0f);

            // Horizontal first (with a step up onto low ledges), then vertical, as walking characters expect.
            var before = pos;
            var f = Slide(ref pos, offset, radius, half, skin, horizontal, groundCos);
            // IsGrounded still holds the result of the previous move here, since it is written
            // only at the end. A controller that is airborne and rising does not step up.
            if ((f & CollisionFlags.Sides) != 0 && cc.StepOffset > 0f && (cc.IsGrounded || vertical.Y <= 0f))
            {
                var remaining = horizontal - new Vector3(pos.X - before.X, 0f, pos.Z - before.Z);
                if (TryStepUp(ref pos, offset, radius, half, skin, remaining, cc.StepOffset, groundCos))
                {
                    f &= ~CollisionFlags.Sides;
                    f |= CollisionFlags.Below;
                }
            }

            flags |= f;
            flags |= Slide(ref pos, offset, radius, half, skin, vertical, groundCos);
        }

        _queryIgnore = null;
        t.Position = pos;
        var dt = _host.Time.DeltaTime;
        // Measured from the actual displacement, so it includes any push out of an overlap and
        // excludes blocked motion.
        cc.Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        cc.CollisionFlags = flags;
        // Depends on this move alone: one that touches no ground, such as a purely horizontal move
        // over a flat floor, clears it.
        cc.IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>Moves <paramref name="pos"/> by <paramref name="motion"/>, stopping a skin short of solid colliders and sliding along them.</summary>
    private CollisionFlags Slide(ref Vector3 pos, Vector3 offset, float radius, float half, float skin, Vector3 motion, float groundCos)
    {
        var flags = CollisionFlags.None;
        var remaining = motion;
        var original = motion;
        for (var i = 0; i < MoveIterations; i++)
        {
            var len = remaining.Length();
            if (len < 1e-6f)
            {
                break;
            }

            var dir = remaining / len;
            // The sweep looks a skin further than the motion so the gap is kept at its end too.
            // With length 1, skin 0.08 and a hit at 0.5, travel is 0.42.
            if (!Sweep(pos + offset, radius, half, dir, len + skin, out var lambda, out var surface))
            {
                pos += remaining;
                break;
            }

            var travel = Math.Clamp(lambda - skin, 0f, len);
            pos += dir * travel;
            var touched = Classify(surface, groundCos);
            flags |= touched;
            if (touched == CollisionFlags.Below && original.Y < 0f && original.X == 0f && original.Z == 0f)
            {
                break; // falling onto ground that holds: stand, do not slide down it
            }

            remaining -= dir * travel;
            // Removes the part pointing into the surface. A fall of (0, -1, 0) on a normal of
            // (0.8, 0.6, 0) becomes (0.48, -0.64, 0), a slide down the slope.
            remaining -= surface * Vector3.Dot(remaining, surface);

            // Never slide back against the asked direction (no jitter in corners).
            if (Vector3.Dot(remaining, original) <= 0f)
            {
                break;
            }
        }

        return flags;
    }

    /// <summary>
    /// Tries the path up, forward and down on a copy of the position; pos changes only if all three
    /// parts succeed.
    /// </summary>
    private bool TryStepUp(ref Vector3 pos, Vector3 offset, float radius, float half, float skin, Vector3 remaining, float stepOffset, float groundCos)
    {
        if (remaining.LengthSquared() < 1e-8f)
        {
            return false;
        }

        var p = pos;
        var up = stepOffset;
        // A low ceiling reduces the rise, so the forward sweep starts from a height the capsule
        // can reach.
        if (Sweep(p + offset, radius, half, Vector3.UnitY, stepOffset + skin, out var upHit, out _))
        {
            up = Math.Clamp(upHit - skin, 0f, stepOffset);
        }

        p.Y += up;
        var fwdLen = remaining.Length();
        var fwd = remaining / fwdLen;
        if (Sweep(p + offset, radius, half, fwd, fwdLen + skin, out var fwdHit, out _))
        {
            fwdLen = Math.Clamp(fwdHit - skin, 0f, fwdLen);
        }

        if (fwdLen < 1e-3f)
        {
            return false;
        }

        p += fwd * fwdLen;
        // Rejects the step when there is nothing to stand on within the height gained, or when the
        // surface there is too steep.
        if (!Sweep(p + offset, radius, half, -Vector3.UnitY, up + skin, out var downHit, out var ground) || ground.Y < groundCos)
        {
            return false;
        }

        // Stops a skin above the ledge and never below the starting height. With a rise of 0.3,
        // skin 0.05 and a hit at 0.15, it drops 0.1, a net rise of 0.2.
        p.Y -= Math.Clamp(downHit - skin, 0f, up);
        pos = p;
        return true;
    }

    /// <summary>
    /// With a slope limit of 45 degrees, a normal Y of 0.8 is Below, 0 is Sides and -0.7 is Above.
    /// </summary>
    private static CollisionFlags Classify(Vector3 surface, float groundCos) =>
        surface.Y >= groundCos ? CollisionFlags.Below : surface.Y <= -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;

    /// <summary>Sweeps an upright capsule; <paramref name="surface"/> is the normal of what it met, facing the capsule.</summary>
    private bool Sweep(Vector3 center, float radius, float half, Vector3 dir, float maxDistance, out float distance, out Vector3 surface)
    {
        var q = JQuaternion.Identity;
        JVector p = center;
        JVector d = dir;
        bool hit;
        JVector normal;
        var reach = new Vector3(radius, radius + half, radius);
        // A capsule with almost no straight segment is swept as a sphere. In both branches the
        // tree goes first, because SweepOutOfTree replaces its result only with a nearer hit.
        if (half > 1e-4f)
        {
            hit = _world.DynamicTree.SweepCastCapsule(radius, half, in q, in p, in d, maxDistance, _sweepPre, _sweepPost, out _, out _, out _, out normal, out distance);
            SweepOutOfTree(SupportPrimitives.CreateCapsule(radius, half), center, reach, dir, maxDistance, ref hit, ref normal, ref distance);
        }
        else
        {
            hit = _world.DynamicTree.SweepCastSphere(radius, in p, in d, maxDistance, _sweepPre, _sweepPost, out _, out _, out _, out normal, out distance);
            SweepOutOfTree(SupportPrimitives.CreateSphere(radius), center, reach, dir, maxDistance, ref hit, ref normal, ref distance);
        }

        surface = hit ? -Vector3.Normalize(normal) : Vector3.Zero;
        // Normalizing a zero vector gives NaN; the reversed sweep direction then serves as the
        // normal, so callers still get a usable one.
        if (hit && float.IsNaN(surface.X))
        {
            surface = -dir;
        }

        return hit;
    }

    /// <summary>Pushes the capsule (inflated by the skin) out of static and kinematic colliders it overlaps.</summary>
    private void Depenetrate(ref Vector3 pos, Vector3 offset, float radius, float half)
    {
        var support = SupportPrimitives.CreateCapsule(radius, half);
        var identity = JQuaternion.Identity;
        for (var iter = 0; iter < MoveIterations; iter++)
        {
            var center = pos + offset;
            var reach = new Vector3(radius, radius + half, radius);
            var box = new JBoundingBox(center - reach, center + reach);
            _proxies.Clear();
            var sink = new CollectionSink<IDynamicTreeProxy>(_proxies);
            _world.DynamicTree.Query(ref sink, in box);
            var moved = false;
            JVector c = center;
            for (var i = 0; i < _proxies.Count; i++)
            {
                // Dynamic bodies are passed over, so overlapping one does not displace the
                // controller here.
                if (_proxies[i] is not RigidBodyShape { RigidBody: { } body } shape || !SweepPre(shape) || body.MotionType == MotionType.Dynamic)
                {
                    continue;
                }

                var orientation = body.Orientation;
                var position = body.Position;
                if (NarrowPhase.MprEpa(in support, in shape, in identity, in orientation, in c, in position, out _, out _, out var n, out var depth, 1e-4f) && depth > 1e-5f)
                {
                    // The normal points from the capsule into the body, so subtracting moves it
                    // out, with a small extra to clear the contact. The loop then restarts, as the
                    // box and the remaining overlaps belong to the old position.
                    pos -= (Vector3)n * (depth + 1e-4f);
                    moved = true;
                    break;
                }
            }

            _proxies.Clear();
            if (!moved && PenetrationOutOfTree(support, center, reach, out var outward, out var outDepth))
            {
                pos -= outward * (outDepth + 1e-4f);
                moved = true;
            }

            if (!moved)
            {
                break;
            }
        }
    }

    private bool SweepPre(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape cs && cs.Collider != _queryIgnore && cs.Collider.Registered && cs.Collider.IsAlive && (_sweepLayers & (1u << cs.Collider.Layer)) != 0;

    /// <summary>
    /// Drops hits at distance zero, so a shape the capsule already touches or overlaps at the start
    /// does not block the sweep.
    /// </summary>
    private static bool SweepPost(DynamicTree.SweepCastResult result) => result.Lambda > 0f;
}
