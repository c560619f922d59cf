using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    /// <summary>See <see cref="PackingOrders"/>.</summary>
    private static readonly int[] Packing = PackingOrders();

    /// <summary>Whether <see cref="Test"/> may use the vector lanes (x86 with AVX2).</summary>
    public static bool LanesSupported => Avx2.IsSupported;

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

    /// <summary>Item by item: runs of round shapes without a call in the loop, and each box between them on its own.</summary>
    private static int TestItems(ReadOnlySpan<TriggerTestShape> tests, ReadOnlySpan<TriggerPairFrame.Member> members, int ti, ReadOnlySpan<int> list, Span<TriggerPairFrame.Pair> pairs, int count)
    {
        var at = 0;
        while (true)
        {
            count = TestRoundItems(tests, ti, list, ref at, pairs, count);
            if (at == list.Length)
            {
                return count;
            }

            var j = list[at++];
            var overlap = !TriggerBounds.Apart(tests[ti].Bounds, tests[j].Bounds) && TriggerPairFinder.GeneralOverlap(members[ti].Shape, members[j].Shape);
            ref var p = ref pairs[count];
            p.A = ti;
            p.B = j;
            count += overlap ? 1 : 0;
        }
    }

    /// <summary>
    /// Items from <paramref name="at"/> on until the list ends or a box comes (left at <paramref name="at"/>), without
    /// a branch on the outcome: about half of a list's bounds touch the volume's, which no branch predictor guesses,
    /// so each item's pair is written and counted only when it holds.
    /// </summary>
    private static int TestRoundItems(ReadOnlySpan<TriggerTestShape> tests, int ti, ReadOnlySpan<int> list, ref int at, Span<TriggerPairFrame.Pair> pairs, int count)
    {
        var tb = tests[ti].Bounds;
        var center = tests[ti].A;
        var radius = tests[ti].Radius;
        var k = at;
        for (; k < list.Length; k++)
        {
            var j = list[k];
            ref readonly var c = ref tests[j];

            // What goes to the general test: a box, with a negative squared length (or a NaN one).
            if (!(c.Length2 >= 0f))
            {
                break;
            }

            var r = radius + c.Radius;
            var overlap = !TriggerBounds.Apart(tb, c.Bounds) & (c.DistanceSquared(center) <= r * r);
            ref var p = ref pairs[count];
            p.A = ti;
            p.B = j;
            count += overlap ? 1 : 0;
        }

        at = k;
        return count;
    }

    /// <summary>
    /// Blocks of eight items from <paramref name="s"/> on, in vector lanes, until a block holds a box or fewer than
    /// eight are left (left at <paramref name="s"/> for the caller); the last few of a longer list go through the
    /// lanes as part of the last eight.
    /// </summary>
    private static int TestLanes(ReadOnlySpan<TriggerTestShape> tests, int ti, ReadOnlySpan<int> list, ref int s, Span<TriggerPairFrame.Pair> pairs, int count)
    {
        var sphere = new Sphere(tests[ti]);
        var at = s;
        for (; at + Lanes <= list.Length; at += Lanes)
        {
            var block = list.Slice(at, Lanes);
            var hits = sphere.Test(tests, block);
            if (hits < 0)
            {
                s = at;
                return count;
            }

            count = Write(ti, block, hits, pairs, count);
        }

        // The last items of a list of eight or more: the last eight, less the lanes of those tested already.
        var rest = list.Length - at;
        if (rest > 0 && at > 0 && count + Lanes <= pairs.Length)
        {
            var block = list[^Lanes..];
            var hits = sphere.Test(tests, block);
            if (hits >= 0)
            {
                s = list.Length;
                return Write(ti, block, hits & (0xFF << (Lanes - rest)), pairs, count);
            }
        }

        s = at;
        return count;
    }

    /// <summary>
    /// Writes the pairs of <paramref name="ti"/> with the items of <paramref name="block"/> (eight) whose bits are set
    /// in <paramref name="hits"/>, in item order, from <paramref name="count"/> on; returns the new count. All eight
    /// places are written (those past the new count are written over later), which <paramref name="pairs"/> has room
    /// for as it has one per item.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Write(int ti, ReadOnlySpan<int> block, int hits, Span<TriggerPairFrame.Pair> pairs, int count)
    {
        var order = Vector256.Create(Packing.AsSpan(hits * Lanes, Lanes));
        var others = Avx2.PermuteVar8x32(Vector256.Create(block), order);
        var volume = Vector256.Create(ti);
        var low = Avx2.UnpackLow(volume, others);
        var high = Avx2.UnpackHigh(volume, others);
        var into = MemoryMarshal.Cast<TriggerPairFrame.Pair, int>(pairs.Slice(count, Lanes));
        Avx2.Permute2x128(low, high, 0x20).CopyTo(into);
        Avx2.Permute2x128(low, high, 0x31).CopyTo(into[Lanes..]);
        return count + BitOperations.PopCount((uint)hits);
    }

    /// <summary>Per mask of eight bits, the lanes of its set bits in order (then lane 0): the shuffle that packs them to the front.</summary>
    private static int[] PackingOrders()
    {
        var orders = new int[256 * Lanes];
        for (var mask = 0; mask < 256; mask++)
        {
            var n = 0;
            for (var k = 0; k < Lanes; k++)
            {
                if ((mask >> k & 1) != 0)
                {
                    orders[(mask * Lanes) + n++] = k;
                }
            }
        }

        return orders;
    }

    /// <summary>The <paramref name="part"/>-th 16 bytes of two items' records as a row: the first item's low, the second's high.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Row(in TriggerTestShape low, in TriggerTestShape high, int part)
    {
        ref var l = ref Unsafe.As<TriggerTestShape, Vector128<float>>(ref Unsafe.AsRef(in low));
        ref var h = ref Unsafe.As<TriggerTestShape, Vector128<float>>(ref Unsafe.AsRef(in high));
        return Vector256.Create(Unsafe.Add(ref l, part), Unsafe.Add(ref h, part));
    }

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

    /// <summary>A sphere volume spread over the lanes, with the tests of a block of eight items against it.</summary>
    private readonly struct Sphere
    {
        private readonly Vector256<float> _minX;
        private readonly Vector256<float> _minY;
        private readonly Vector256<float> _minZ;
        private readonly Vector256<float> _maxX;
        private readonly Vector256<float> _maxY;
        private readonly Vector256<float> _maxZ;
        private readonly Vector256<float> _x;
        private readonly Vector256<float> _y;
        private readonly Vector256<float> _z;
        private readonly Vector256<float> _radius;

        public Sphere(in TriggerTestShape t)
        {
            _minX = Vector256.Create(t.Bounds.Min.GetElement(0));
            _minY = Vector256.Create(t.Bounds.Min.GetElement(1));
            _minZ = Vector256.Create(t.Bounds.Min.GetElement(2));
            _maxX = Vector256.Create(t.Bounds.Max.GetElement(0));
            _maxY = Vector256.Create(t.Bounds.Max.GetElement(1));
            _maxZ = Vector256.Create(t.Bounds.Max.GetElement(2));
            _x = Vector256.Create(t.A.X);
            _y = Vector256.Create(t.A.Y);
            _z = Vector256.Create(t.A.Z);
            _radius = Vector256.Create(t.Radius);
        }

        /// <summary>One bit per item of <paramref name="block"/> (eight) whose pair holds; -1 when one is a box.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Test(ReadOnlySpan<TriggerTestShape> tests, ReadOnlySpan<int> block)
        {
            ref readonly var c0 = ref tests[block[0]];
            ref readonly var c1 = ref tests[block[1]];
            ref readonly var c2 = ref tests[block[2]];
            ref readonly var c3 = ref tests[block[3]];
            ref readonly var c4 = ref tests[block[4]];
            ref readonly var c5 = ref tests[block[5]];
            ref readonly var c6 = ref tests[block[6]];
            ref readonly var c7 = ref tests[block[7]];

            // Rows of two items' fields (items k and k + 4 share a row), then a 4 x 4 transpose in each half gives
            // one vector per field: (segment start, radius), (direction, squared length), bounds min and max.
            Transpose(Row(c0, c4, 2), Row(c1, c5, 2), Row(c2, c6, 2), Row(c3, c7, 2), out var ax, out var ay, out var az, out var cr);
            Transpose(Row(c0, c4, 3), Row(c1, c5, 3), Row(c2, c6, 3), Row(c3, c7, 3), out var bx, out var by, out var bz, out var length2);

            // What the item by item test sends to the general test (a negative or NaN squared length).
            if (Vector256.GreaterThanOrEqual(length2, Vector256<float>.Zero).ExtractMostSignificantBits() != 0xFFu)
            {
                return -1;
            }

            Transpose(Row(c0, c4, 0), Row(c1, c5, 0), Row(c2, c6, 0), Row(c3, c7, 0), out var minX, out var minY, out var minZ, out _);
            Transpose(Row(c0, c4, 1), Row(c1, c5, 1), Row(c2, c6, 1), Row(c3, c7, 1), out var maxX, out var maxY, out var maxZ, out _);
            var apart = Vector256.GreaterThan(_minX, maxX) | Vector256.GreaterThan(_minY, maxY) | Vector256.GreaterThan(_minZ, maxZ)
                | Vector256.LessThan(_maxX, minX) | Vector256.LessThan(_maxY, minY) | Vector256.LessThan(_maxZ, minZ);

            // The sums of TriggerTestShape.DistanceSquared, in its order, lane by lane.
            var wx = _x - ax;
            var wy = _y - ay;
            var wz = _z - az;
            var dot = ((wx * bx) + (wy * by)) + (wz * bz);
            var f = dot / length2;
            f = Vector256.ConditionalSelect(Vector256.LessThan(f, Vector256<float>.Zero), Vector256<float>.Zero, f);
            f = Vector256.ConditionalSelect(Vector256.GreaterThan(f, Vector256<float>.One), Vector256<float>.One, f);
            f &= Vector256.GreaterThan(length2, Vector256.Create(1e-12f));
            var dx = _x - (ax + (bx * f));
            var dy = _y - (ay + (by * f));
            var dz = _z - (az + (bz * f));
            var d2 = ((dx * dx) + (dy * dy)) + (dz * dz);
            var r = _radius + cr;
            return (int)Vector256.AndNot(Vector256.LessThanOrEqual(d2, r * r), apart).ExtractMostSignificantBits();
        }
    }
}
