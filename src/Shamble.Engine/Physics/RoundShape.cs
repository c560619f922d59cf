using System.Numerics;

namespace Shamble.Engine.Physics;

/// <summary>
/// A sphere or a capsule as a segment and a radius (a sphere's segment is its centre), kept apart from the full
/// shape so the commonest exact test of the trigger pass (round against round) reads 32 packed bytes a side; a
/// pair with a box takes <see cref="ShapeMath.Overlap"/>.
/// </summary>
internal struct RoundShape
{
    public Vector3 A;
    public Vector3 B;
    public float Radius;

    /// <summary>False for a box, which takes the general test.</summary>
    public bool IsRound;

    public static void Of(in WorldShape shape, out RoundShape round)
    {
        round.IsRound = shape.Kind != ShapeKind.Box;
        round.Radius = shape.Radius;
        round.A = shape.Kind == ShapeKind.Capsule ? shape.SegmentA : shape.Center;
        round.B = shape.Kind == ShapeKind.Capsule ? shape.SegmentB : shape.Center;
    }

    /// <summary>Whether two round shapes touch or overlap: their segments come within the sum of the radii.</summary>
    public static bool Overlap(in RoundShape t, in RoundShape c)
    {
        var r = t.Radius + c.Radius;
        float d2;
        if (t.A == t.B)
        {
            d2 = ShapeMath.PointSegmentDistanceSquared(t.A, c.A, c.B);
        }
        else if (c.A == c.B)
        {
            d2 = ShapeMath.PointSegmentDistanceSquared(c.A, t.A, t.B);
        }
        else
        {
            d2 = ShapeMath.SegmentSegmentDistanceSquared(t.A, t.B, c.A, c.B);
        }

        return d2 <= r * r;
    }
}
