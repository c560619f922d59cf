using System.Numerics;
using Shamble.Engine.Physics;

namespace Shamble.Engine.Tests.Physics;

/// <summary>The capsule–box test answers without MPR only where the answer is plain, and then gives MPR's answer.</summary>
public class ShapeMathTests
{
    /// <summary>
    /// A vertical capsule (radius 0.45, 2 m tall, its foot at x, y, z) against a box of half extents (4, hy, 3)
    /// turned by yaw degrees about y: clearly inside, through a thin slab, dipping an end into it, just touching a
    /// face, just clear of it, and near an edge, where only MPR decides.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 0f, 1f, true)]
    [InlineData(1f, 0f, -0.5f, 0f, 0.05f, true)]
    [InlineData(1f, 0f, 0.1f, 0f, 0.05f, true)]
    [InlineData(4.4f, 0f, -0.5f, 30f, 1f, true)]
    [InlineData(4.44f, 0f, -0.5f, 0f, 1f, true)]
    [InlineData(4.47f, 0f, -0.5f, 0f, 1f, false)]
    [InlineData(4.3f, 0f, 3.3f, 0f, 1f, true)]
    [InlineData(4.35f, 0f, 3.35f, 0f, 1f, false)]
    [InlineData(-20f, 0f, 0f, 45f, 1f, false)]
    public void Capsule_against_box_gives_the_answer_of_MPR(float x, float y, float z, float yaw, float hy, bool expected)
    {
        var capsule = Capsule(new Vector3(x, y + 1f, z), Quaternion.Identity, 0.45f, 0.55f);
        var box = Box(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f), new Vector3(4f, hy, 3f));
        Assert.Equal(expected, ShapeMath.Mpr(capsule, box));
        Assert.Equal(expected, ShapeMath.Overlap(capsule, box));
        Assert.Equal(expected, ShapeMath.Overlap(box, capsule));
    }

    /// <summary>
    /// Capsules of every slant around turned boxes far from the origin, most within a radius of touching: wherever
    /// the plain test answers, MPR gives the same answer, and the plain test answers most of those well inside or
    /// well clear.
    /// </summary>
    [Fact]
    public void Plain_answers_agree_with_MPR_near_touching_and_far_from_the_origin()
    {
        var random = new Random(11);
        var answered = 0;
        const int Cases = 20000;
        for (var i = 0; i < Cases; i++)
        {
            var origin = new Vector3(Next(random, 300f), Next(random, 20f), Next(random, 300f));
            var h = new Vector3(0.05f + (3f * (float)random.NextDouble()), 0.05f + (2f * (float)random.NextDouble()), 0.05f + (3f * (float)random.NextDouble()));
            var box = Box(origin, RandomRotation(random), h);
            var radius = 0.05f + (0.6f * (float)random.NextDouble());
            var half = (float)random.NextDouble();

            // A centre about the box's surface: a point of the box pushed out along a random direction.
            var inside = new Vector3(Next(random, h.X), Next(random, h.Y), Next(random, h.Z));
            var away = Vector3.Normalize(new Vector3(Next(random, 1f), Next(random, 1f), Next(random, 1f)) + new Vector3(1e-3f));
            var local = inside + (away * (h.Length() + radius + half) * (float)random.NextDouble());
            var center = origin + Vector3.Transform(local, box.Rotation);
            var capsule = Capsule(center, RandomRotation(random), radius, half);

            var mpr = ShapeMath.Mpr(capsule, box);
            var plain = ShapeMath.CapsuleBox(capsule, box);
            if (plain == ShapeMath.Plain.Unsure)
            {
                continue;
            }

            answered++;
            Assert.True(mpr == (plain == ShapeMath.Plain.Overlapping), $"case {i}: plain {plain}, MPR {mpr}");
            Assert.Equal(mpr, ShapeMath.Overlap(box, capsule));
        }

        Assert.InRange(answered, Cases / 2, Cases);
    }

    private static float Next(Random random, float spread) => (float)((random.NextDouble() * 2.0) - 1.0) * spread;

    private static Quaternion RandomRotation(Random random) =>
        Quaternion.Normalize(new Quaternion(Next(random, 1f), Next(random, 1f), Next(random, 1f), Next(random, 1f) + 1e-3f));

    private static WorldShape Capsule(Vector3 center, Quaternion rotation, float radius, float halfSegment)
    {
        var local = new LocalShape { Kind = ShapeKind.Capsule, Rotation = Quaternion.Identity, Radius = radius, HalfSegment = halfSegment };
        WorldShape.Place(local, center, rotation, out var w);
        return w;
    }

    private static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var local = new LocalShape { Kind = ShapeKind.Box, Rotation = Quaternion.Identity, HalfExtents = halfExtents };
        WorldShape.Place(local, center, rotation, out var w);
        return w;
    }
}
