using Shamble.Engine.Core;

namespace Shamble.Bench;

/// <summary>
/// A 64-bit FNV-1a style hash of where objects stand and turn, and of any further figures, for checking that two
/// builds play a seeded run out bit for bit the same.
/// </summary>
internal struct PlacementHash
{
    private ulong _value;

    public PlacementHash() => _value = 14695981039346656037UL;

    public readonly ulong Value => _value;

    public void Add(ulong v) => _value = (_value ^ v) * 1099511628211UL;

    public void Add(float v) => Add((uint)BitConverter.SingleToInt32Bits(v));

    /// <summary>The world position, then the world rotation (x, y, z, w).</summary>
    public void Add(Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        Add(p.X);
        Add(p.Y);
        Add(p.Z);
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }
}
