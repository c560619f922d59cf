using System.Numerics;

namespace Shamble.Engine.Physics;

/// <summary>
/// How far candidates went this step, by region of the ground plane and by layer of trigger volumes: each candidate's
/// step is noted in the coarse cells its bounds cover, for every volume layer that meets its layer. A candidate that
/// comes within the margin of a list's built bounds has each step of its way from there noted in a cell those
/// bounds (grown by the margin) cover, so the largest step over those cells bounds how much nearer it came, however
/// fast candidates elsewhere move. Cells share slots of a fixed table (sharing only makes the bound looser); a
/// region or candidate spanning too many cells takes the layer's largest step instead.
/// </summary>
internal sealed class TriggerReachGrid
{
    /// <summary>Cell size in metres: about a sight volume and its margin, so a list reads a few cells.</summary>
    public const float CellSize = 16f;

    private const int Slots = 1024;
    private const int MaxCells = 36;
    private const float InvCell = 1f / CellSize;

    private readonly float[] _step = new float[32 * Slots];
    private readonly float[] _wide = new float[32];
    private uint _rows;

    /// <summary>Forgets the last step's notes.</summary>
    public void Clear()
    {
        for (var rows = _rows; rows != 0; rows &= rows - 1)
        {
            var layer = BitOperations.TrailingZeroCount(rows);
            Array.Clear(_step, layer * Slots, Slots);
            _wide[layer] = 0f;
        }

        _rows = 0;
    }

    /// <summary>Notes a step of <paramref name="moved"/> by a candidate now within <paramref name="min"/>..<paramref name="max"/>, for the volume layers <paramref name="layers"/>.</summary>
    public void Note(Vector3 min, Vector3 max, float moved, uint layers)
    {
        if (moved <= 0f || layers == 0)
        {
            return;
        }

        _rows |= layers;
        Range(min, max, 0f, out var x0, out var x1, out var z0, out var z1);
        var wide = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells;
        for (; layers != 0; layers &= layers - 1)
        {
            var layer = BitOperations.TrailingZeroCount(layers);
            if (wide)
            {
                _wide[layer] = MathF.Max(_wide[layer], moved);
                continue;
            }

            var row = _step.AsSpan(layer * Slots, Slots);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    ref var s = ref row[Slot(x, z)];
                    s = MathF.Max(s, moved);
                }
            }
        }
    }

    /// <summary>
    /// The largest step noted for volume layer <paramref name="layer"/> in the cells of <paramref name="min"/>..<paramref name="max"/>
    /// grown by <paramref name="margin"/>; <paramref name="layerStep"/> (the layer's largest anywhere) when they are too many.
    /// </summary>
    public float Largest(int layer, Vector3 min, Vector3 max, float margin, float layerStep)
    {
        Range(min, max, margin, out var x0, out var x1, out var z0, out var z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells)
        {
            return layerStep;
        }

        var row = _step.AsSpan(layer * Slots, Slots);
        var largest = _wide[layer];
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                largest = MathF.Max(largest, row[Slot(x, z)]);
            }
        }

        return MathF.Min(largest, layerStep);
    }

    private static int Slot(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & (Slots - 1);

    private static void Range(Vector3 min, Vector3 max, float margin, out int x0, out int x1, out int z0, out int z1)
    {
        // Clamped far out, so a stray coordinate cannot overflow the cell index (far cells then share a slot).
        x0 = (int)MathF.Floor(Math.Clamp((min.X - margin) * InvCell, -1e6f, 1e6f));
        x1 = (int)MathF.Floor(Math.Clamp((max.X + margin) * InvCell, -1e6f, 1e6f));
        z0 = (int)MathF.Floor(Math.Clamp((min.Z - margin) * InvCell, -1e6f, 1e6f));
        z1 = (int)MathF.Floor(Math.Clamp((max.Z + margin) * InvCell, -1e6f, 1e6f));
    }
}
