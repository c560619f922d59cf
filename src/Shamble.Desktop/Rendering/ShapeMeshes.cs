using System.Numerics;
using Raylib_cs;

namespace Shamble.Desktop.Rendering;

/// <summary>The unit meshes, made once the window's GL context exists.</summary>
internal sealed class ShapeMeshes : IDisposable
{
    private readonly Mesh[] _meshes;

    /// <summary>
    /// The meshes the game draws with. Characters are small on screen, and under software GL a frame's cost follows
    /// the vertices and triangles drawn, so the round shapes are coarse and indexed (<see cref="UnitShapes"/>);
    /// <paramref name="detailed"/>: raylib's finer ones, which the drawing benchmark compares them with.
    /// </summary>
    public ShapeMeshes(bool detailed = false)
    {
        _meshes = new Mesh[Enum.GetValues<MeshKind>().Length];
        _meshes[(int)MeshKind.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)MeshKind.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _meshes[(int)MeshKind.Shadow] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        if (detailed)
        {
            _meshes[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 10, 14);
            _meshes[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 14);
            _meshes[(int)MeshKind.Cone] = Raylib.GenMeshCone(0.5f, 1f, 14);
        }
        else
        {
            _meshes[(int)MeshKind.Sphere] = Upload(UnitShapes.Sphere(6, 8));
            _meshes[(int)MeshKind.Cylinder] = Upload(UnitShapes.Cylinder(12));
            _meshes[(int)MeshKind.Cone] = Upload(UnitShapes.Cone(10));
        }
    }

    public Mesh this[MeshKind kind] => _meshes[(int)kind];

    /// <summary>raylib's cylinder and cone stand on y = 0; this lowers them to be centred like the other shapes.</summary>
    public static readonly Matrix4x4 Centre = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    public void Dispose()
    {
        foreach (var m in _meshes)
        {
            Raylib.UnloadMesh(m);
        }
    }

    /// <summary>Copies a shape into raylib-owned buffers (freed by <c>UnloadMesh</c>) and uploads it.</summary>
    private static Mesh Upload(ShapeGeometry g)
    {
        var mesh = new Mesh(g.Positions.Length, g.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        g.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        g.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        g.TexCoords.CopyTo(mesh.TexCoordsAs<Vector2>());
        g.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
