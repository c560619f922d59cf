using System.Numerics;
using Raylib_cs;

namespace Shamble.Desktop.Rendering;

/// <summary>The unit meshes looks are drawn with, each filling a 1 × 1 × 1 box centred at the origin.</summary>
internal enum MeshKind
{
    Box,
    Sphere,
    Cylinder,
    Plane,
    Cone,

    /// <summary>A flat disc-textured quad for the soft shadows under characters.</summary>
    Shadow,
}

/// <summary>How a batch's surface looks; instances with equal keys are drawn in one instanced call.</summary>
internal readonly record struct SurfaceKey(MeshKind Mesh, uint Rgba, int Texture, Vector2 TextureScale, Vector2 TextureOffset, float Emission)
{
    public bool Transparent => (Rgba & 0xFF) < 250;
}

/// <summary>
/// Transforms grouped by mesh and surface for one frame. Arrays are kept between frames; batches unused in a
/// frame are recycled, so a steady scene allocates nothing.
/// </summary>
internal sealed class InstanceBatches
{
    private readonly Dictionary<SurfaceKey, Batch> _batches = new();
    private readonly Stack<Batch> _spare = new();
    private readonly List<SurfaceKey> _drop = new();

    public int Instances { get; private set; }

    public int DrawCalls { get; private set; }

    public void Add(in SurfaceKey key, in Matrix4x4 raylibTransform)
    {
        if (!_batches.TryGetValue(key, out var b))
        {
            b = _spare.Count > 0 ? _spare.Pop() : new Batch();
            _batches[key] = b;
        }

        b.Add(raylibTransform);
        Instances++;
    }

    /// <summary>
    /// Draws the opaque batches first, then the see-through ones. Among the opaque, the flat planes (the ground,
    /// roads, floors: most of the screen) come last, so the depth test skips their pixels under everything standing
    /// on them instead of lighting them and painting over them.
    /// </summary>
    public unsafe void Draw(LightingShader shader, Material material, ShapeMeshes meshes)
    {
        DrawCalls = 0;
        DrawPass(shader, material, meshes, transparent: false, planes: false);
        DrawPass(shader, material, meshes, transparent: false, planes: true);
        Rlgl.DisableDepthMask();
        DrawPass(shader, material, meshes, transparent: true, planes: null);
        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws the shadow blobs (after the ground, before what stands on it).</summary>
    public void DrawShadows(LightingShader shader, Material material, ShapeMeshes meshes)
    {
        Rlgl.DisableDepthMask();
        foreach (var (key, b) in _batches)
        {
            if (b.Count > 0 && key.Mesh == MeshKind.Shadow)
            {
                DrawBatch(shader, material, meshes, key, b);
            }
        }

        Rlgl.EnableDepthMask();
    }

    /// <summary>Copies this frame's batches into <paramref name="into"/> (cleared first), for drawing them again as they are.</summary>
    public void CopyTo(InstanceBatches into)
    {
        into.Reset();
        foreach (var (key, b) in _batches)
        {
            for (var i = 0; i < b.Count; i++)
            {
                into.Add(key, b.Items[i]);
            }
        }
    }

    /// <summary>Empties every batch; those that stayed empty a whole frame go back to the pool.</summary>
    public void Reset()
    {
        _drop.Clear();
        foreach (var (key, b) in _batches)
        {
            if (b.Count == 0)
            {
                _drop.Add(key);
            }

            b.Count = 0;
        }

        foreach (var key in _drop)
        {
            _spare.Push(_batches[key]);
            _batches.Remove(key);
        }

        Instances = 0;
    }

    private void DrawPass(LightingShader shader, Material material, ShapeMeshes meshes, bool transparent, bool? planes)
    {
        foreach (var (key, b) in _batches)
        {
            if (b.Count == 0 || key.Transparent != transparent || key.Mesh == MeshKind.Shadow || (planes is { } p && (key.Mesh == MeshKind.Plane) != p))
            {
                continue;
            }

            DrawBatch(shader, material, meshes, key, b);
        }
    }

    private unsafe void DrawBatch(LightingShader shader, Material material, ShapeMeshes meshes, in SurfaceKey key, Batch b)
    {
        var surface = shader.SetSurface(key.Texture, key.TextureScale, key.TextureOffset, key.Emission, key.Mesh == MeshKind.Shadow);
        if (shader.IsValid)
        {
            material.Shader = surface;
        }

        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(key.Rgba >> 24), (byte)(key.Rgba >> 16), (byte)(key.Rgba >> 8), (byte)key.Rgba);
        fixed (Matrix4x4* p = b.Items)
        {
            Raylib.DrawMeshInstanced(meshes[key.Mesh], material, p, b.Count);
        }

        DrawCalls++;
    }

    private sealed class Batch
    {
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
            }

            Items[Count++] = m;
        }
    }
}
