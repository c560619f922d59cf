using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Shamble.Engine.Physics;

internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>A collider's shape in its object's frame, with the object's scale applied.</summary>
internal struct LocalShape
{
    public ShapeKind Kind;

    /// <summary>Centre in the object's frame (scaled, not rotated).</summary>
    public Vector3 Center;

    /// <summary>Orientation relative to the object (a capsule's axis is this rotation's Y).</summary>
    public Quaternion Rotation;

    public float Radius;

    /// <summary>Half the length of a capsule's straight part.</summary>
    public float HalfSegment;

    public Vector3 HalfExtents;

    /// <summary>Radius of the smallest sphere about <see cref="Center"/> that holds the shape.</summary>
    public readonly float BoundRadius => Kind switch
    {
        ShapeKind.Sphere => Radius,
        ShapeKind.Capsule => Radius + HalfSegment,
        _ => HalfExtents.Length(),
    };

    public readonly float Volume => Kind switch
    {
        ShapeKind.Sphere => 4.18879f * Radius * Radius * Radius,
        ShapeKind.Capsule => (MathF.PI * Radius * Radius * 2f * HalfSegment) + (4.18879f * Radius * Radius * Radius),
        _ => 8f * HalfExtents.X * HalfExtents.Y * HalfExtents.Z,
    };
}

/// <summary>A collider's shape placed in the world, with its bounding box.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;

    /// <summary>Box axes, or for a capsule <see cref="AxisY"/> is the segment direction.</summary>
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public float Radius;
    public float HalfSegment;
    public Vector3 HalfExtents;
    public Vector3 Min;
    public Vector3 Max;

    public readonly Vector3 SegmentA => Center - (AxisY * HalfSegment);

    public readonly Vector3 SegmentB => Center + (AxisY * HalfSegment);

    public static void Place(in LocalShape local, Vector3 position, Quaternion rotation, out WorldShape w)
    {
        switch (local.Kind)
        {
            case ShapeKind.Sphere:
                PlaceSphere(local, position, rotation, out w);
                break;
            case ShapeKind.Capsule:
                PlaceCapsule(local, position, rotation, out w);
                break;
            default:
                PlaceBox(local, position, rotation, out w);
                break;
        }
    }

    /// <summary><see cref="Place"/> for a shape known to be a sphere (a collider that only makes spheres calls it directly).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PlaceSphere(in LocalShape local, Vector3 position, Quaternion rotation, out WorldShape w)
    {
        Begin(local, position, rotation, out w);
        w.Min = w.Center - new Vector3(w.Radius);
        w.Max = w.Center + new Vector3(w.Radius);
    }

    /// <summary><see cref="Place"/> for a shape known to be a capsule.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PlaceCapsule(in LocalShape local, Vector3 position, Quaternion rotation, out WorldShape w)
    {
        Begin(local, position, rotation, out w);
        w.AxisY = Vector3.Transform(Vector3.UnitY, w.Rotation);
        var reach = Vector3.Abs(w.AxisY * w.HalfSegment) + new Vector3(w.Radius);
        w.Min = w.Center - reach;
        w.Max = w.Center + reach;
    }

    /// <summary><see cref="Place"/> for a shape known to be a box.</summary>
    public static void PlaceBox(in LocalShape local, Vector3 position, Quaternion rotation, out WorldShape w)
    {
        Begin(local, position, rotation, out w);
        w.AxisX = Vector3.Transform(Vector3.UnitX, w.Rotation);
        w.AxisY = Vector3.Transform(Vector3.UnitY, w.Rotation);
        w.AxisZ = Vector3.Transform(Vector3.UnitZ, w.Rotation);
        var e = (Vector3.Abs(w.AxisX) * w.HalfExtents.X) + (Vector3.Abs(w.AxisY) * w.HalfExtents.Y) + (Vector3.Abs(w.AxisZ) * w.HalfExtents.Z);
        w.Min = w.Center - e;
        w.Max = w.Center + e;
    }

    /// <summary>What every kind places alike: centre, rotation and sizes (the axes and bounds are left to the kind).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Begin(in LocalShape local, Vector3 position, Quaternion rotation, out WorldShape w)
    {
        w = default;
        w.Kind = local.Kind;
        w.Center = position + Vector3.Transform(local.Center, rotation);
        w.Rotation = local.Rotation.IsIdentity ? rotation : Quaternion.Normalize(rotation * local.Rotation);
        w.Radius = local.Radius;
        w.HalfSegment = local.HalfSegment;
        w.HalfExtents = local.HalfExtents;
    }
}

/// <summary>Exact overlap and ray tests between world shapes (analytic where cheap, MPR otherwise).</summary>
internal static class ShapeMath
{
    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                return SphereOverlap(a.Center, a.Radius, b);
            case ShapeKind.Capsule:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere:
                        return SphereOverlap(b.Center, b.Radius, a);
                    case ShapeKind.Capsule:
                        var r = a.Radius + b.Radius;
                        return SegmentSegmentDistanceSquared(a.SegmentA, a.SegmentB, b.SegmentA, b.SegmentB) <= r * r;
                    default:
                        return CapsuleBoxOverlap(a, b, a, b);
                }

            default:
                return b.Kind switch
                {
                    ShapeKind.Sphere => SphereOverlap(b.Center, b.Radius, a),
                    ShapeKind.Capsule => CapsuleBoxOverlap(b, a, a, b),
                    _ => Mpr(a, b),
                };
        }
    }

    /// <summary>Capsule against box: the plain answer where there is one, else MPR on the pair in its given order (<paramref name="a"/>, <paramref name="b"/>).</summary>
    private static bool CapsuleBoxOverlap(in WorldShape capsule, in WorldShape box, in WorldShape a, in WorldShape b) =>
        CapsuleBox(capsule, box) switch
        {
            Plain.Apart => false,
            Plain.Overlapping => true,
            _ => Mpr(a, b),
        };

    /// <summary>An answer found without MPR, or none where the shapes come close to touching.</summary>
    internal enum Plain : byte
    {
        Unsure,
        Apart,
        Overlapping,
    }

    /// <summary>
    /// Capsule <paramref name="c"/> against box <paramref name="box"/> where the answer is plain: apart by more than
    /// a margin along one of the box's axes, or with a stretch of the capsule's segment inside the box shrunk by the
    /// margin (the capsule then sinks in by more than its radius). The margin, well above the rounding of MPR at
    /// these coordinates, leaves every pair near touching to MPR, so the answers are MPR's.
    /// </summary>
    internal static Plain CapsuleBox(in WorldShape c, in WorldShape box)
    {
        var h = box.HalfExtents;
        var d0 = c.SegmentA - box.Center;
        var d1 = c.SegmentB - box.Center;
        var p0 = new Vector3(Vector3.Dot(d0, box.AxisX), Vector3.Dot(d0, box.AxisY), Vector3.Dot(d0, box.AxisZ));
        var p1 = new Vector3(Vector3.Dot(d1, box.AxisX), Vector3.Dot(d1, box.AxisY), Vector3.Dot(d1, box.AxisZ));
        var size = MathF.Max(MaxAbs(box.Center), MaxAbs(c.Center)) + MaxAbs(h) + c.HalfSegment + c.Radius;
        var margin = 1e-3f + (1e-5f * size);
        var reach = h + new Vector3(c.Radius + margin);
        var lo = Vector3.Min(p0, p1);
        var hi = Vector3.Max(p0, p1);
        if (lo.X > reach.X || lo.Y > reach.Y || lo.Z > reach.Z || hi.X < -reach.X || hi.Y < -reach.Y || hi.Z < -reach.Z)
        {
            return Plain.Apart;
        }

        var inner = h - new Vector3(margin);
        if (inner.X > 0f && inner.Y > 0f && inner.Z > 0f && SegmentMeetsBox(p0, p1, inner))
        {
            return Plain.Overlapping;
        }

        // A point of the segment nearer the box than the radius less the margin: its ends, and its point nearest
        // the box's centre.
        var sink = c.Radius - margin;
        if (!(sink > 0f))
        {
            return Plain.Unsure;
        }

        var ab = p1 - p0;
        var len2 = ab.LengthSquared();
        var mid = len2 > 1e-12f ? p0 + (ab * Math.Clamp(-Vector3.Dot(p0, ab) / len2, 0f, 1f)) : p0;
        var s2 = sink * sink;
        return OutsideSquared(p0, h) < s2 || OutsideSquared(p1, h) < s2 || OutsideSquared(mid, h) < s2 ? Plain.Overlapping : Plain.Unsure;
    }

    /// <summary>Squared distance from <paramref name="p"/> to the box of half extents <paramref name="h"/> about the origin (0 inside).</summary>
    private static float OutsideSquared(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Whether segment <paramref name="p0"/>–<paramref name="p1"/> meets the box of half extents <paramref name="h"/> about the origin.</summary>
    private static bool SegmentMeetsBox(Vector3 p0, Vector3 p1, Vector3 h)
    {
        var d = p1 - p0;
        var t0 = 0f;
        var t1 = 1f;
        return Slab(p0.X, d.X, h.X, ref t0, ref t1) && Slab(p0.Y, d.Y, h.Y, ref t0, ref t1) && Slab(p0.Z, d.Z, h.Z, ref t0, ref t1);
    }

    /// <summary>Narrows [t0, t1] to where o + t·d lies within [-h, h]; false once it is empty.</summary>
    private static bool Slab(float o, float d, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return o >= -h && o <= h;
        }

        var a = (-h - o) / d;
        var b = (h - o) / d;
        t0 = MathF.Max(t0, MathF.Min(a, b));
        t1 = MathF.Min(t1, MathF.Max(a, b));
        return t0 <= t1;
    }

    /// <summary>Whether a sphere touches or overlaps <paramref name="s"/>.</summary>
    public static bool SphereOverlap(Vector3 c, float r, in WorldShape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                var rr = r + s.Radius;
                return Vector3.DistanceSquared(c, s.Center) <= rr * rr;
            case ShapeKind.Capsule:
                var rc = r + s.Radius;
                return PointSegmentDistanceSquared(c, s.SegmentA, s.SegmentB) <= rc * rc;
            default:
                var d = c - s.Center;
                var x = Math.Clamp(Vector3.Dot(d, s.AxisX), -s.HalfExtents.X, s.HalfExtents.X);
                var y = Math.Clamp(Vector3.Dot(d, s.AxisY), -s.HalfExtents.Y, s.HalfExtents.Y);
                var z = Math.Clamp(Vector3.Dot(d, s.AxisZ), -s.HalfExtents.Z, s.HalfExtents.Z);
                var closest = s.Center + (s.AxisX * x) + (s.AxisY * y) + (s.AxisZ * z);
                return Vector3.DistanceSquared(c, closest) <= r * r;
        }
    }

    public static float PointSegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + (ab * t));
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2 (closest points of two segments).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            return r.LengthSquared();
        }

        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                s = denom > 1e-12f ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        return Vector3.DistanceSquared(p1 + (d1 * s), p2 + (d2 * t));
    }

    internal static bool Mpr(in WorldShape a, in WorldShape b)
    {
        JQuaternion qa = a.Rotation;
        JQuaternion qb = b.Rotation;
        JVector pa = a.Center;
        JVector pb = b.Center;
        if (a.Kind == ShapeKind.Box)
        {
            var sa = SupportPrimitives.CreateBox(a.HalfExtents);
            return b.Kind == ShapeKind.Box
                ? NarrowPhase.Overlap(in sa, SupportPrimitives.CreateBox(b.HalfExtents), in qa, in qb, in pa, in pb)
                : NarrowPhase.Overlap(in sa, SupportPrimitives.CreateCapsule(b.Radius, b.HalfSegment), in qa, in qb, in pa, in pb);
        }

        var ca = SupportPrimitives.CreateCapsule(a.Radius, a.HalfSegment);
        return NarrowPhase.Overlap(in ca, SupportPrimitives.CreateBox(b.HalfExtents), in qa, in qb, in pa, in pb);
    }

    // ---------------- rays ----------------

    /// <summary>
    /// First entry of the ray (unit <paramref name="d"/>) into <paramref name="s"/>, at a distance of at most
    /// <paramref name="maxDistance"/>. A shape that contains the origin is not hit.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        return s.Kind switch
        {
            ShapeKind.Sphere => RaySphere(s.Center, s.Radius, o, d, maxDistance, ref distance, ref normal),
            ShapeKind.Capsule => RayCapsule(s, o, d, maxDistance, ref distance, ref normal),
            _ => RayBox(s, o, d, maxDistance, ref distance, ref normal),
        };
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float max, ref float distance, ref Vector3 normal)
    {
        var m = o - c;
        var cc = Vector3.Dot(m, m) - (r * r);
        if (cc <= 0f)
        {
            return false; // origin inside
        }

        var b = Vector3.Dot(m, d);
        if (b > 0f)
        {
            return false;
        }

        var disc = (b * b) - cc;
        if (disc < 0f)
        {
            return false;
        }

        var t = -b - MathF.Sqrt(disc);
        if (t > max)
        {
            return false;
        }

        distance = MathF.Max(t, 0f);
        normal = Vector3.Normalize(o + (d * distance) - c);
        return true;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, float max, ref float distance, ref Vector3 normal)
    {
        var a = s.SegmentA;
        var b = s.SegmentB;
        var r = s.Radius;
        if (PointSegmentDistanceSquared(o, a, b) <= r * r)
        {
            return false;
        }

        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        var t = 0f;
        var n = Vector3.Zero;
        if (RaySphere(a, r, o, d, max, ref t, ref n) && t < best)
        {
            best = t;
            bestNormal = n;
        }

        if (s.HalfSegment > 0f && RaySphere(b, r, o, d, max, ref t, ref n) && t < best)
        {
            best = t;
            bestNormal = n;
        }

        if (s.HalfSegment > 0f)
        {
            var axis = s.AxisY;
            var len = 2f * s.HalfSegment;
            var m = o - a;
            var dp = d - (axis * Vector3.Dot(d, axis));
            var mp = m - (axis * Vector3.Dot(m, axis));
            var qa = Vector3.Dot(dp, dp);
            if (qa > 1e-12f)
            {
                var qb = Vector3.Dot(mp, dp);
                var qc = Vector3.Dot(mp, mp) - (r * r);
                var disc = (qb * qb) - (qa * qc);
                if (disc >= 0f)
                {
                    var tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f && tc <= max && tc < best)
                    {
                        var along = Vector3.Dot(m + (d * tc), axis);
                        if (along >= 0f && along <= len)
                        {
                            best = tc;
                            bestNormal = Vector3.Normalize(mp + (dp * tc));
                        }
                    }
                }
            }
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        distance = best;
        normal = bestNormal;
        return true;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float max, ref float distance, ref Vector3 normal)
    {
        var rel = o - s.Center;
        var lo = new Vector3(Vector3.Dot(rel, s.AxisX), Vector3.Dot(rel, s.AxisY), Vector3.Dot(rel, s.AxisZ));
        var ld = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
        var h = s.HalfExtents;
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z)
        {
            return false; // origin inside
        }

        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            var di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var s1 = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s1 = 1f;
            }

            if (t1 > tEnter)
            {
                tEnter = t1;
                axis = i;
                sign = s1;
            }

            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                return false;
            }
        }

        if (axis < 0 || tEnter < 0f || tEnter > max)
        {
            return false;
        }

        distance = tEnter;
        normal = (axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ) * sign;
        return true;
    }
}
