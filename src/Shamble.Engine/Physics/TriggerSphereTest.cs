using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Shamble.Engine.Physics;

/// <summary>
/// The exact tests of a sphere volume against its neighbour list, one item after another or eight at a time in
/// vector lanes. Both give the same pairs in the same order: the lanes do each item's sums in the same order as
/// <see cref="TriggerTestShape.DistanceSquared"/> does, and a box on the list takes the general test.
/// </summary>
internal static class TriggerSphereTest
{
    private const int Lanes = 8;

    /// <summary>Whether <see cref="Test"/> may use the vector lanes (x86 with 256-bit vectors).</summary>
    public static bool LanesSupported => Avx.IsSupported;

    /// <summary>
    /// Tests sphere volume <paramref name="ti"/> against each item of <paramref name="list"/> and writes the pairs
    /// that hold from <paramref name="count"/> on (<paramref name="pairs"/> has room for one per item); returns the
    /// new count. With <paramref name="lanes"/>, blocks of eight items without a box go through the vector lanes.
    /// </summary>
    public static int Test(ReadOnlySpan<TriggerTestShape> tests, ReadOnlySpan<TriggerPairFrame.Member> members, int ti, ReadOnlySpan<int> list, Span<TriggerPairFrame.Pair> pairs, int count, bool lanes)
    {
        var s = 0;
        if (lanes && LanesSupported)
        {
            while (true)
            {
                count = TestLanes(tests, ti, list, ref s, pairs, count);
                if (s + Lanes > list.Length)
                {
                    break;
                }

                // A block holding a box, item by item.
                count = TestItems(tests, members, ti, list.Slice(s, Lanes), pairs, count);
                s += Lanes;
            }
        }

        return TestItems(tests, members, ti, list[s..], pairs, count);
    }

    /// <summary>
    /// Item by item, without a branch on the outcome: about half of a list's bounds touch the volume's, which no
    /// branch predictor guesses, so each item's pair is written and counted only when it holds.
    /// </summary>
    private static int TestItems(ReadOnlySpan<TriggerTestShape> tests, ReadOnlySpan<TriggerPairFrame.Member> members, int ti, ReadOnlySpan<int> list, Span<TriggerPairFrame.Pair> pairs, int count)
    {
        var tb = tests[ti].Bounds;
        var center = tests[ti].A;
        var radius = tests[ti].Radius;
        foreach (var j in list)
        {
            ref readonly var c = ref tests[j];
            var apart = TriggerBounds.Apart(tb, c.Bounds);
            bool overlap;
            if (c.Length2 >= 0f)
            {
                var r = radius + c.Radius;
                overlap = !apart & (c.DistanceSquared(center) <= r * r);
            }
            else
            {
                overlap = !apart && GeneralOverlap(members[ti].Shape, members[j].Shape);
            }

            ref var p = ref pairs[count];
            p.A = ti;
            p.B = j;
            count += overlap ? 1 : 0;
        }

        return count;
    }

    /// <summary>
    /// Blocks of eight items from <paramref name="s"/> on, in vector lanes, until fewer than eight are left or a block
    /// holds a box (left at <paramref name="s"/> for the caller).
    /// </summary>
    private static int TestLanes(ReadOnlySpan<TriggerTestShape> tests, int ti, ReadOnlySpan<int> list, ref int s, Span<TriggerPairFrame.Pair> pairs, int count)
    {
        ref readonly var t = ref tests[ti];
        var tmin = t.Bounds.Min;
        var tmax = t.Bounds.Max;
        var px = Vector256.Create(t.A.X);
        var py = Vector256.Create(t.A.Y);
        var pz = Vector256.Create(t.A.Z);
        var radius = Vector256.Create(t.Radius);
        var tiny = Vector256.Create(1e-12f);
        var one = Vector256<float>.One;
        var at = s;
        for (; at + Lanes <= list.Length; at += Lanes)
        {
            var block = list.Slice(at, Lanes);
            ref readonly var c0 = ref tests[block[0]];
            ref readonly var c1 = ref tests[block[1]];
            ref readonly var c2 = ref tests[block[2]];
            ref readonly var c3 = ref tests[block[3]];
            ref readonly var c4 = ref tests[block[4]];
            ref readonly var c5 = ref tests[block[5]];
            ref readonly var c6 = ref tests[block[6]];
            ref readonly var c7 = ref tests[block[7]];

            // Rows of (segment start, radius) and (direction, squared length): items k and k + 4 share a row, then a
            // 4 x 4 transpose in each half gives one vector per field.
            Transpose(
                Segment(c0, c4, 0), Segment(c1, c5, 0), Segment(c2, c6, 0), Segment(c3, c7, 0),
                out var ax, out var ay, out var az, out var cr);
            Transpose(
                Segment(c0, c4, 1), Segment(c1, c5, 1), Segment(c2, c6, 1), Segment(c3, c7, 1),
                out var bx, out var by, out var bz, out var length2);

            // What the item by item test sends to the general test (a negative or NaN squared length).
            var boxes = ~Vector256.GreaterThanOrEqual(length2, Vector256<float>.Zero).ExtractMostSignificantBits() & 0xFF;
            if (boxes != 0)
            {
                break;
            }

            var apart = Apart(tmin, tmax, c0) | (Apart(tmin, tmax, c1) << 1) | (Apart(tmin, tmax, c2) << 2) | (Apart(tmin, tmax, c3) << 3)
                | (Apart(tmin, tmax, c4) << 4) | (Apart(tmin, tmax, c5) << 5) | (Apart(tmin, tmax, c6) << 6) | (Apart(tmin, tmax, c7) << 7);

            // The sums of TriggerTestShape.DistanceSquared, in its order, lane by lane.
            var wx = px - ax;
            var wy = py - ay;
            var wz = pz - az;
            var dot = ((wx * bx) + (wy * by)) + (wz * bz);
            var f = dot / length2;
            f = Vector256.ConditionalSelect(Vector256.LessThan(f, Vector256<float>.Zero), Vector256<float>.Zero, f);
            f = Vector256.ConditionalSelect(Vector256.GreaterThan(f, one), one, f);
            f &= Vector256.GreaterThan(length2, tiny);
            var dx = px - (ax + (bx * f));
            var dy = py - (ay + (by * f));
            var dz = pz - (az + (bz * f));
            var d2 = ((dx * dx) + (dy * dy)) + (dz * dz);
            var r = radius + cr;
            var hits = Vector256.LessThanOrEqual(d2, r * r).ExtractMostSignificantBits() & ~apart;

            for (var k = 0; k < Lanes; k++)
            {
                ref var p = ref pairs[count];
                p.A = ti;
                p.B = block[k];
                count += (int)(hits >> k) & 1;
            }
        }

        s = at;
        return count;
    }

    /// <summary>Half <paramref name="half"/> of the segment fields of two items (32 bytes from the segment start) as a row: the first item's low, the second's high.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Segment(in TriggerTestShape low, in TriggerTestShape high, int half)
    {
        ref var l = ref Unsafe.As<System.Numerics.Vector3, Vector128<float>>(ref Unsafe.AsRef(in low.A));
        ref var h = ref Unsafe.As<System.Numerics.Vector3, Vector128<float>>(ref Unsafe.AsRef(in high.A));
        return Vector256.Create(Unsafe.Add(ref l, half), Unsafe.Add(ref h, half));
    }

    /// <summary>1 when the bounds are apart on some axis, as <see cref="TriggerBounds.Apart"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Apart(Vector128<float> tmin, Vector128<float> tmax, in TriggerTestShape c) =>
        (((Vector128.GreaterThan(tmin, c.Bounds.Max) | Vector128.LessThan(tmax, c.Bounds.Min)).ExtractMostSignificantBits() & 7) + 7) >> 3;

    /// <summary>A 4 x 4 transpose in each 128-bit half: row k's element e goes to output e's element k.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(Vector256<float> r0, Vector256<float> r1, Vector256<float> r2, Vector256<float> r3, out Vector256<float> e0, out Vector256<float> e1, out Vector256<float> e2, out Vector256<float> e3)
    {
        var t0 = Avx.UnpackLow(r0, r1);
        var t1 = Avx.UnpackHigh(r0, r1);
        var t2 = Avx.UnpackLow(r2, r3);
        var t3 = Avx.UnpackHigh(r2, r3);
        e0 = Avx.Shuffle(t0, t2, 0x44);
        e1 = Avx.Shuffle(t0, t2, 0xEE);
        e2 = Avx.Shuffle(t1, t3, 0x44);
        e3 = Avx.Shuffle(t1, t3, 0xEE);
    }

    /// <summary>Pairs with a box: rare next to round pairs and large once inlined, so kept out of the loops above.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool GeneralOverlap(in WorldShape a, in WorldShape b) => ShapeMath.Overlap(a, b);
}
