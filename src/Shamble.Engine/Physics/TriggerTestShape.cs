using System.Numerics;

namespace Shamble.Engine.Physics;

/// <summary>
/// What the exact test of a sphere volume reads of a candidate, in one 64-byte record: its bounds, and for a round
/// shape its segment as a start, a direction and that direction's squared length (worked out once per step rather
/// than once per pair), with its radius. A box has a negative <see cref="Length2"/> and takes the general test.
/// The vector lanes of <see cref="TriggerSphereTest"/> read the record as four 16-byte parts in this order.
/// </summary>
internal struct TriggerTestShape
{
    public TriggerBounds Bounds;
    public Vector3 A;
    public float Radius;
    public Vector3 Ab;
    public float Length2;

    public static void Of(in WorldShape shape, in RoundShape round, out TriggerTestShape test)
    {
        test.Bounds = TriggerBounds.Of(shape.Min, shape.Max);
        test.A = round.A;
        test.Radius = round.Radius;
        test.Ab = round.B - round.A;
        test.Length2 = round.IsRound ? test.Ab.LengthSquared() : -1f;
    }

    /// <summary>
    /// The squared distance from <paramref name="p"/> to the segment, the same sums as
    /// <see cref="ShapeMath.PointSegmentDistanceSquared"/> on the segment's ends, so the same figure to the last bit.
    /// </summary>
    public readonly float DistanceSquared(Vector3 p)
    {
        var t = Length2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - A, Ab) / Length2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, A + (Ab * t));
    }
}
