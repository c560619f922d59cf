/*
 * Checks the sphere, cylinder and cone geometry that UnitShapes builds, running the same two tests
 * on each shape by name. One walks the index list three at a time and tests each triangle's
 * winding and area; the other walks the vertices and tests normals, array lengths, index range and
 * overall size. The sphere is centred on the origin, while the other two stand on y = 0 and reach
 * y = 1.
 */
using System.Numerics;
using Shamble.Desktop.Rendering;

namespace Shamble.Desktop.Tests.Rendering;

public class UnitShapesTests
{
    public static TheoryData<string> Shapes => new() { "sphere", "cylinder", "cone" };

    private static ShapeGeometry Make(string shape) => shape switch
    {
        "sphere" => UnitShapes.Sphere(6, 8),
        "cylinder" => UnitShapes.Cylinder(12),
        _ => UnitShapes.Cone(10),
    };

    /// <summary>Where the shape's axis is at a point's height: the sphere's centre, or the upright axis of the others.</summary>
    private static Vector3 Inside(string shape, Vector3 p) => shape == "sphere" ? Vector3.Zero : new Vector3(0f, p.Y, 0f);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outward_and_has_area(string shape)
    {
        // Back faces are culled, so a triangle wound the wrong way is a hole in the drawn shape.
        var g = Make(shape);
        var centroid = Vector3.Zero;
        foreach (var p in g.Positions)
        {
            centroid += p;
        }

        centroid /= g.Positions.Length;
        for (var i = 0; i < g.Indices.Length; i += 3)
        {
            var a = g.Positions[g.Indices[i]];
            var b = g.Positions[g.Indices[i + 1]];
            var c = g.Positions[g.Indices[i + 2]];
            // The cross product points to the side from which a, b, c run counter-clockwise, and
            // its length is twice the triangle's area.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-5f, $"{shape}: triangle {i / 3} has no area");
            var mid = (a + b + c) / 3f;
            // For a cylinder or cone, taking the centroid at the triangle's own height leaves a
            // purely sideways direction, away from the axis.
            var outward = mid - (shape == "sphere" ? Vector3.Zero : centroid with { Y = mid.Y });
            if (MathF.Abs(face.Y) > 0.99f * face.Length())
            {
                // A sideways direction is perpendicular to a flat cap's normal and would give a
                // dot product near 0, so height decides: a base at y = 0 lies below the centroid
                // and must face down.
                outward = new Vector3(0f, mid.Y - centroid.Y, 0f); // a cap faces away from the middle height
            }

            Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape}: triangle {i / 3} at {mid} faces inward");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Fills_the_unit_box_like_the_meshes_it_replaces_with_outward_unit_normals(string shape)
    {
        var g = Make(shape);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < g.Positions.Length; i++)
        {
            var p = g.Positions[i];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            Assert.Equal(1f, g.Normals[i].Length(), 3);
            // A point on the axis or at the centre has no outward direction to compare with.
            // Elsewhere a vertical cap normal gives exactly 0, which the tolerance lets through.
            if (p != Inside(shape, p))
            {
                Assert.True(Vector3.Dot(g.Normals[i], p - Inside(shape, p)) >= -1e-4f, $"{shape}: normal at {p} points inward");
            }
        }

        Assert.Equal(g.Positions.Length, g.Normals.Length);
        Assert.Equal(g.Positions.Length, g.TexCoords.Length);
        Assert.All(g.Indices, i => Assert.InRange(i, 0, g.Positions.Length - 1));
        var (bottom, top) = shape == "sphere" ? (-0.5f, 0.5f) : (0f, 1f);
        Assert.Equal((-0.5f, 0.5f), (min.X, max.X), (a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f);
        Assert.Equal((bottom, top), (min.Y, max.Y), (a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f);
        Assert.InRange(min.Z, -0.5f - 1e-4f, -0.45f); // an odd number of sides across z falls a little short of the edge
        // For example, a regular ten-sided ring with corners at x = ±0.5 reaches only 0.5 × sin
        // 72° ≈ 0.476 in z.
        Assert.InRange(max.Z, 0.45f, 0.5f + 1e-4f);
    }
}
