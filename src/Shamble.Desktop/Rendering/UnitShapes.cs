using System.Numerics;

namespace Shamble.Desktop.Rendering;

/// <summary>Vertices and triangles of a unit shape in raylib space (y up, counter-clockwise faces outward).</summary>
internal sealed record ShapeGeometry(Vector3[] Positions, Vector3[] Normals, Vector2[] TexCoords, ushort[] Indices);

/// <summary>
/// Indexed round shapes with as few vertices as their look needs. Software GL shades every vertex a draw lists,
/// so shared (indexed) vertices and a single band of sides for the cylinder and the cone cost a fraction of
/// raylib's own meshes (which repeat each vertex per triangle and cut the sides into eight stacks) for the same
/// silhouette and shading. Same placement as raylib's: the sphere centred at the origin, the cylinder and the
/// cone standing on y = 0 with height 1, all 1 wide.
/// </summary>
internal static class UnitShapes
{
    private const float Radius = 0.5f;

    /// <summary>A sphere in <paramref name="rings"/> bands of latitude and <paramref name="slices"/> of longitude, smooth normals.</summary>
    public static ShapeGeometry Sphere(int rings, int slices)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= slices; s++)
            {
                var phi = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                positions.Add(n * Radius);
                normals.Add(n);
                uv.Add(new Vector2((float)s / slices, (float)r / rings));
            }
        }

        var indices = new List<ushort>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = (r * (slices + 1)) + s;
                var b = a + slices + 1;
                // The bands touching a pole are fans: their other triangle would have no area.
                if (r > 0)
                {
                    Triangle(indices, a, a + 1, b);
                }

                if (r < rings - 1)
                {
                    Triangle(indices, a + 1, b + 1, b);
                }
            }
        }

        return new ShapeGeometry(positions.ToArray(), normals.ToArray(), uv.ToArray(), indices.ToArray());
    }

    /// <summary>A cylinder of <paramref name="slices"/> sides: one band of smooth sides and two flat caps.</summary>
    public static ShapeGeometry Cylinder(int slices)
    {
        var g = new Builder();
        var side = g.Positions.Count;
        for (var s = 0; s <= slices; s++)
        {
            var (c, n) = Rim(s, slices);
            g.Add(c, n, new Vector2((float)s / slices, 1f));
            g.Add(c + Vector3.UnitY, n, new Vector2((float)s / slices, 0f));
        }

        for (var s = 0; s < slices; s++)
        {
            var lo = side + (2 * s);
            Triangle(g.Indices, lo, lo + 1, lo + 2);
            Triangle(g.Indices, lo + 1, lo + 3, lo + 2);
        }

        g.Cap(slices, 1f, Vector3.UnitY);
        g.Cap(slices, 0f, -Vector3.UnitY);
        return g.Build();
    }

    /// <summary>A cone of <paramref name="slices"/> sides: smooth sides meeting at the apex, a flat base.</summary>
    public static ShapeGeometry Cone(int slices)
    {
        var g = new Builder();
        var side = g.Positions.Count;
        for (var s = 0; s <= slices; s++)
        {
            var (c, _) = Rim(s, slices);
            g.Add(c, SideNormal(MathF.Tau * s / slices), new Vector2((float)s / slices, 1f));
        }

        // One apex vertex per side, its normal halfway round that side, so the sides shade smoothly up to the tip.
        var apex = g.Positions.Count;
        for (var s = 0; s < slices; s++)
        {
            g.Add(new Vector3(0f, 1f, 0f), SideNormal(MathF.Tau * (s + 0.5f) / slices), new Vector2((s + 0.5f) / slices, 0f));
        }

        for (var s = 0; s < slices; s++)
        {
            Triangle(g.Indices, side + s, apex + s, side + s + 1);
        }

        g.Cap(slices, 0f, -Vector3.UnitY);
        return g.Build();
    }

    /// <summary>The rim point of slice <paramref name="s"/> on y = 0 and its outward normal.</summary>
    private static (Vector3 Point, Vector3 Normal) Rim(int s, int slices)
    {
        var phi = MathF.Tau * s / slices;
        var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
        return (n * Radius, n);
    }

    /// <summary>The outward normal of the cone's side at angle <paramref name="phi"/> (radius 0.5, height 1).</summary>
    private static Vector3 SideNormal(float phi) => Vector3.Normalize(new Vector3(MathF.Cos(phi), Radius, MathF.Sin(phi)));

    private static void Triangle(List<ushort> indices, int a, int b, int c)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> TexCoords = new();
        public readonly List<ushort> Indices = new();

        public void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            TexCoords.Add(uv);
        }

        /// <summary>A flat disc at height <paramref name="y"/> facing <paramref name="normal"/> (up or down).</summary>
        public void Cap(int slices, float y, Vector3 normal)
        {
            var centre = Positions.Count;
            Add(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= slices; s++)
            {
                var (c, _) = Rim(s, slices);
                Add(c with { Y = y }, normal, new Vector2(0.5f + c.X, 0.5f + c.Z));
            }

            for (var s = 0; s < slices; s++)
            {
                var a = centre + 1 + s;
                if (normal.Y > 0f)
                {
                    Triangle(Indices, centre, a + 1, a);
                }
                else
                {
                    Triangle(Indices, centre, a, a + 1);
                }
            }
        }

        public ShapeGeometry Build() => new(Positions.ToArray(), Normals.ToArray(), TexCoords.ToArray(), Indices.ToArray());
    }
}
