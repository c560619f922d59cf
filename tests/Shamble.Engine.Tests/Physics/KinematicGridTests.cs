/*
 * Compares KinematicBroadphase with a brute-force check over random boxes. One grid is reused for
 * all the builds of a case, each going through Begin, Add and Finish before any Query, so
 * leftovers from an earlier build would show up as wrong hits. The host serves only to create the
 * rigidbodies that the entries refer to.
 */
using System.Numerics;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Physics;

/// <summary>The grid of kinematic bodies answers box queries exactly as a test of every entry would, build after build.</summary>
public class KinematicGridTests
{
    /// <summary>
    /// Builds of (entries, spread in metres, largest box edge): growing, spreading, shrinking, crowding one cell, and
    /// small boxes among boxes wide enough to be kept apart from the cell lists (bodies that jumped far).
    /// </summary>
    [Theory]
    [InlineData(new[] { 40, 300, 12 }, new[] { 50f, 60f, 30f }, new[] { 3f, 3f, 3f })]
    [InlineData(new[] { 200, 200, 200 }, new[] { 10f, 400f, 10f }, new[] { 2f, 30f, 2f })]
    [InlineData(new[] { 300, 1, 0, 150 }, new[] { 2f, 2f, 2f, 2f }, new[] { 1f, 1f, 1f, 9f })]
    [InlineData(new[] { 100, 100 }, new[] { 2000f, 2000f }, new[] { 1f, 300f })]
    [InlineData(new[] { 300, 300, 60 }, new[] { 200f, 60f, 40f }, new[] { 40f, 12f, 2f })]
    public void Queries_hand_out_each_touching_entry_once_after_every_build(int[] counts, float[] spreads, float[] edges)
    {
        var host = Create();
        var bodies = new Rigidbody[counts.Max()];
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i] = host.CreateObject("body").AddComponent<Rigidbody>();
        }

        var grid = new KinematicBroadphase();
        // A fixed seed repeats the same boxes on each run, so a failure can be reproduced.
        var random = new Random(3);
        var min = new Vector3[bodies.Length];
        var max = new Vector3[bodies.Length];
        var hits = new List<int>();
        for (var build = 0; build < counts.Length; build++)
        {
            grid.Begin();
            for (var i = 0; i < counts[build]; i++)
            {
                var c = Spot(random, spreads[build]);
                var e = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * edges[build];
                // e is a half extent, so an edge value of 3 gives boxes up to 6 wide.
                min[i] = c - e;
                max[i] = c + e;
                grid.Add(bodies[i], min[i], max[i]);
            }

            grid.Finish();
            Assert.Equal(counts[build], grid.Count);
            for (var q = 0; q < 60; q++)
            {
                // The wider spread puts some query centres outside the populated area, so border
                // and empty regions are tried too.
                var c = Spot(random, spreads[build] * 1.2f);
                var r = new Vector3((float)random.NextDouble() * edges[build] * 2f);
                hits.Clear();
                grid.Query(c - r, c + r, hits);
                // min and max keep values from larger earlier builds, so the range must end at
                // this build's count.
                var expected = Enumerable.Range(0, counts[build]).Where(i => Touches(c - r, c + r, min[i], max[i]));
                // Hits are sorted because their order is not part of the check. Expected indices
                // are distinct, so an entry handed out twice fails.
                Assert.Equal(expected, hits.Order());
                Assert.All(hits, i => Assert.Same(bodies[i], grid.BodyAt(i)));
            }
        }
    }

    /// <summary>
    /// x and z lie within half the spread of the origin, while y stays between 0 and 3 whatever the
    /// spread, which makes a flat layer.
    /// </summary>
    private static Vector3 Spot(Random random, float spread) =>
        new((float)(random.NextDouble() - 0.5) * spread, (float)random.NextDouble() * 3f, (float)(random.NextDouble() - 0.5) * spread);

    /// <summary>
    /// Comparisons are inclusive, so boxes whose faces merely meet count as touching, and the grid
    /// must agree.
    /// </summary>
    private static bool Touches(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
}
