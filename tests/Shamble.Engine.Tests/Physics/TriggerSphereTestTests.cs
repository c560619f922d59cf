using System.Numerics;
using Shamble.Engine.Physics;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// The sphere-volume test of the trigger pass, item by item and in vector lanes, against the exact shape tests
/// taken one pair at a time: the same pairs in the same order, over seeded crowds of capsules (upright and tilted),
/// spheres and boxes, with shapes on a lattice that touch exactly (bounds meeting face to face, distance equal to
/// the sum of the radii), lists of every length around the lane width and boxes inside a block of eight.
/// </summary>
public class TriggerSphereTestTests
{
    [Theory]
    [InlineData(1, 0f, false)]
    [InlineData(2, 0.02f, false)]
    [InlineData(3, 0.2f, false)]
    [InlineData(4, 0.05f, true)]
    [InlineData(5, 0f, true)]
    public void Lanes_and_items_find_the_pairs_of_the_exact_tests(int seed, float boxShare, bool lattice)
    {
        var random = new Random(seed);
        var shapes = new WorldShape[300];
        for (var i = 0; i < shapes.Length; i++)
        {
            shapes[i] = i < 40 ? Sphere(random, lattice, volume: true) : Candidate(random, lattice, boxShare);
        }

        var (tests, round, members) = Records(shapes);

        var expected = new List<TriggerPairFrame.Pair>();
        var list = new List<int>();
        var hits = 0;
        for (var ti = 0; ti < 40; ti++)
        {
            // Lists of every length from 0 to past three blocks, in index order as the neighbour lists come.
            list.Clear();
            var length = ti % 27;
            for (var j = 40 + random.Next(8); j < shapes.Length && list.Count < length; j += 1 + random.Next(6))
            {
                list.Add(j);
            }

            expected.Clear();
            foreach (var j in list)
            {
                var overlap = !TriggerBounds.Apart(tests[ti].Bounds, tests[j].Bounds)
                    && (round[j].IsRound ? RoundShape.Overlap(round[ti], round[j]) : ShapeMath.Overlap(shapes[ti], shapes[j]));
                if (overlap)
                {
                    expected.Add(new TriggerPairFrame.Pair { A = ti, B = j });
                }
            }

            hits += expected.Count;
            foreach (var lanes in new[] { false, true })
            {
                var pairs = new TriggerPairFrame.Pair[list.Count + 1];
                pairs[0] = new TriggerPairFrame.Pair { A = -1, B = -1 };
                var count = TriggerSphereTest.Test(tests, members, ti, list.ToArray(), pairs.AsSpan(1), 0, lanes);
                Assert.True(pairs[0].A == -1, "nothing is written before the count it starts from");
                Assert.Equal(expected, pairs.AsSpan(1, count).ToArray());
            }
        }

        Assert.True(hits > 20, $"the crowd makes pairs to compare ({hits})");
    }

    [Fact]
    public void Shapes_touching_exactly_pair_and_a_hair_apart_do_not()
    {
        // A sphere of radius 1 at the origin; round candidates whose distance to it is exactly 1 + their radius, or
        // a millionth beyond (2^-20, exact in these sums), end-on and side-on, each at a different place in blocks of eight.
        var shapes = new List<WorldShape> { SphereAt(Vector3.Zero, 1f) };
        var touching = new List<bool>();
        for (var k = 0; k < 16; k++)
        {
            var apart = k % 2 == 1;
            var x = apart ? 3f + (1f / (1 << 20)) : 3f;
            var place = (k / 2) switch
            {
                0 => SphereAt(new Vector3(x, 0f, 0f), 2f),
                1 => SphereAt(new Vector3(0f, 0f, -x), 2f),
                2 => CapsuleAt(new Vector3(0f, x + 1f, 0f), Quaternion.Identity, 2f, 1f),
                3 => CapsuleAt(new Vector3(x, 0f, 0f), Quaternion.Identity, 2f, 1f),
                4 => CapsuleAt(new Vector3(0f, -(x + 2f), 0f), Quaternion.Identity, 2f, 2f),
                5 => SphereAt(new Vector3(0f, -x, 0f), 2f),
                6 => CapsuleAt(new Vector3(-x, 0f, 0f), Quaternion.Identity, 2f, 3f),
                _ => CapsuleAt(new Vector3(0f, 0f, x), Quaternion.Identity, 2f, 0.5f),
            };
            shapes.Add(place);
            touching.Add(!apart);
        }

        var tests = new TriggerTestShape[shapes.Count];
        var members = new TriggerPairFrame.Member[shapes.Count];
        for (var i = 0; i < shapes.Count; i++)
        {
            RoundShape.Of(shapes[i], out var round);
            TriggerTestShape.Of(shapes[i], round, out tests[i]);
            members[i].Shape = shapes[i];
        }

        var list = Enumerable.Range(1, 16).ToArray();
        var expected = list.Where(j => touching[j - 1]).ToArray();
        foreach (var lanes in new[] { false, true })
        {
            var pairs = new TriggerPairFrame.Pair[16];
            var count = TriggerSphereTest.Test(tests, members, 0, list, pairs, 0, lanes);
            Assert.Equal(expected, pairs.Take(count).Select(p => p.B).ToArray());
        }
    }

    [Fact]
    public void Tilted_capsules_on_the_knife_edge_come_out_as_the_exact_test_says()
    {
        // Each capsule's radius is chosen so that the squared sum of the radii equals its squared distance to the
        // volume's centre to the last bit, or falls one step short: a sum taken in another order lands an ulp away
        // and flips the answer.
        var random = new Random(11);
        var center = new Vector3(1.37f, 0.83f, -2.11f);
        var radius = 6.6f;
        var shapes = new List<WorldShape> { SphereAt(center, radius) };
        for (var i = 0; i < 400; i++)
        {
            var axis = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
            var rotation = Quaternion.CreateFromAxisAngle(axis, (float)random.NextDouble() * 3f);
            var at = center + new Vector3(((float)random.NextDouble() - 0.5f) * 16f, ((float)random.NextDouble() - 0.5f) * 4f, ((float)random.NextDouble() - 0.5f) * 16f);
            var half = 0.2f + (float)random.NextDouble();
            var probe = CapsuleAt(at, rotation, 0.1f, half);
            var d2 = ShapeMath.PointSegmentDistanceSquared(center, probe.SegmentA, probe.SegmentB);
            var r = MathF.Sqrt(d2) - radius;
            if (r < 0.2f)
            {
                continue;
            }

            for (var step = 0; step < 8 && (radius + r) * (radius + r) > d2; step++)
            {
                r = MathF.BitDecrement(r);
            }

            for (var step = 0; step < 8 && (radius + r) * (radius + r) < d2; step++)
            {
                r = MathF.BitIncrement(r);
            }

            shapes.Add(CapsuleAt(at, rotation, i % 2 == 0 ? r : MathF.BitDecrement(r), half));
        }

        var (tests, round, members) = Records(shapes);

        var list = Enumerable.Range(1, shapes.Count - 1).ToArray();
        var expected = list.Where(j => !TriggerBounds.Apart(tests[0].Bounds, tests[j].Bounds) && RoundShape.Overlap(round[0], round[j])).ToArray();
        Assert.InRange(expected.Length, list.Length / 4, list.Length * 3 / 4);
        foreach (var lanes in new[] { false, true })
        {
            var pairs = new TriggerPairFrame.Pair[list.Length];
            var count = TriggerSphereTest.Test(tests, members, 0, list, pairs, 0, lanes);
            Assert.Equal(expected, pairs.Take(count).Select(p => p.B).ToArray());
        }
    }

    /// <summary>What the trigger pass keeps of each shape: its test record, its round form and its member entry.</summary>
    private static (TriggerTestShape[] Tests, RoundShape[] Round, TriggerPairFrame.Member[] Members) Records(IReadOnlyList<WorldShape> shapes)
    {
        var tests = new TriggerTestShape[shapes.Count];
        var round = new RoundShape[shapes.Count];
        var members = new TriggerPairFrame.Member[shapes.Count];
        for (var i = 0; i < shapes.Count; i++)
        {
            RoundShape.Of(shapes[i], out round[i]);
            TriggerTestShape.Of(shapes[i], round[i], out tests[i]);
            members[i].Shape = shapes[i];
        }

        return (tests, round, members);
    }

    private static WorldShape Sphere(Random random, bool lattice, bool volume)
    {
        var radius = lattice ? 0.5f * (1 + random.Next(volume ? 8 : 3)) : (volume ? 1f + ((float)random.NextDouble() * 5f) : 0.2f + ((float)random.NextDouble() * 1f));
        return SphereAt(Position(random, lattice), radius);
    }

    private static WorldShape Candidate(Random random, bool lattice, float boxShare)
    {
        var roll = random.NextDouble();
        if (roll < boxShare)
        {
            var local = new LocalShape
            {
                Kind = ShapeKind.Box,
                Rotation = Quaternion.Identity,
                HalfExtents = new Vector3(0.5f + (float)random.NextDouble(), 0.5f + (float)random.NextDouble(), 0.5f + (float)random.NextDouble()),
            };
            WorldShape.Place(local, Position(random, lattice), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * 6f), out var box);
            return box;
        }

        if (roll < boxShare + 0.2)
        {
            return Sphere(random, lattice, volume: false);
        }

        // Mostly upright walkers, some tilted or lying down.
        var rotation = random.Next(4) == 0
            ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) + new Vector3(0.1f)), (float)random.NextDouble() * 3f)
            : Quaternion.Identity;
        var radius = lattice ? 0.5f * (1 + random.Next(2)) : 0.3f + ((float)random.NextDouble() * 0.4f);
        var half = lattice ? 0.5f * random.Next(3) : (float)random.NextDouble();
        return CapsuleAt(Position(random, lattice), rotation, radius, half);
    }

    private static Vector3 Position(Random random, bool lattice) => lattice
        ? new Vector3(random.Next(-6, 7), random.Next(-2, 3), random.Next(-6, 7))
        : new Vector3(((float)random.NextDouble() - 0.5f) * 14f, ((float)random.NextDouble() - 0.5f) * 4f, ((float)random.NextDouble() - 0.5f) * 14f);

    private static WorldShape SphereAt(Vector3 center, float radius)
    {
        var local = new LocalShape { Kind = ShapeKind.Sphere, Rotation = Quaternion.Identity, Radius = radius };
        WorldShape.Place(local, center, Quaternion.Identity, out var w);
        return w;
    }

    private static WorldShape CapsuleAt(Vector3 center, Quaternion rotation, float radius, float halfSegment)
    {
        var local = new LocalShape { Kind = ShapeKind.Capsule, Rotation = Quaternion.Identity, Radius = radius, HalfSegment = halfSegment };
        WorldShape.Place(local, center, rotation, out var w);
        return w;
    }
}
