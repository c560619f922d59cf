using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Shamble.Engine.Physics;

/// <summary>
/// Neighbour lists of the trigger pass, built on a uniform grid over the ground plane: each trigger volume gets the
/// candidates whose bounds come within a margin of its own, on layers it meets and allowed by the pair rules, sorted
/// by collider id. Solid and trigger candidates go into two lists of the same cell layout, so a volume only scans
/// the kinds its layers meet; within each, every layer has cells of its own (a layer slot), so a volume scans only
/// the layers it meets (a zombie's sight among a packed horde passes over the other zombies without reading them).
/// A candidate spanning many cells is kept apart as large and tested on its own.
/// </summary>
internal sealed class TriggerNeighbourGrid
{
    private const int MaxGridCells = 1 << 18;
    private const int LargeSpan = 16;

    /// <summary>Cells of all layer slots together at most; a layout with many cells shares slots among layers (down to one for all).</summary>
    private const int MaxSlotCells = 1 << 19;

    /// <summary>Lists up to this long are sorted by comparison (an insertion sort at these lengths), longer ones by bits.</summary>
    private const int SortedBySort = 24;

    private readonly CellList _solidCells = new();
    private readonly CellList _triggerCells = new();
    private float _minX;
    private float _minZ;
    private float _invCell;
    private int _nx;
    private int _nz;
    private uint _solidLayers;
    private uint _triggerLayers;
    private bool _triggerCellsFilled;
    private int[] _start = new int[65];
    private int[] _items = new int[256];

    /// <summary>Per candidate: the cells its bounds cover, found once per layout for both passes of each fill.</summary>
    private CellSpan[] _spans = new CellSpan[64];

    /// <summary>One bit per candidate, all clear between lists (see <see cref="SortByBits"/>).</summary>
    private ulong[] _bits = new ulong[4];

    /// <summary>After <see cref="Build"/>: where the list of the k-th trigger volume begins in <see cref="Items"/>; entry k + 1 is where it ends.</summary>
    public int[] Start => _start;

    /// <summary>Candidate indices of all lists, back to back.</summary>
    public int[] Items => _items;

    /// <summary>
    /// Builds the lists of the trigger volumes <paramref name="triggers"/> (indices into <paramref name="cands"/>, which
    /// come in collider-id order), with cells of about <paramref name="cellSize"/> metres; marks which candidates are large.
    /// </summary>
    public void Build(Span<TriggerCandidate> cands, ReadOnlySpan<int> triggers, ReadOnlySpan<uint> layerMasks, float cellSize, float margin)
    {
        Prepare(cands, cellSize);
        if (_start.Length < triggers.Length + 1)
        {
            _start = new int[(triggers.Length * 2) + 1];
        }

        var count = 0;
        for (var k = 0; k < triggers.Length; k++)
        {
            _start[k] = count;
            if (_items.Length < count + cands.Length + 1)
            {
                Array.Resize(ref _items, (count + cands.Length + 1) * 2);
            }

            count += AppendList(cands, triggers[k], layerMasks, margin, _items.AsSpan(count));
        }

        _start[triggers.Length] = count;
    }

    /// <summary>Sorts the candidates into the cells (about <paramref name="cellSize"/> metres) for <see cref="AppendList"/>; marks which candidates are large.</summary>
    public void Prepare(Span<TriggerCandidate> cands, float cellSize)
    {
        LayOut(cands, cellSize);
        if (_bits.Length << 6 < cands.Length)
        {
            _bits = new ulong[Math.Max((cands.Length + 63) >> 6, _bits.Length * 2)];
        }

        _solidLayers = 0;
        _triggerLayers = 0;
        foreach (ref var c in cands)
        {
            if (c.IsTrigger)
            {
                _triggerLayers |= c.LayerBit;
            }
            else
            {
                _solidLayers |= c.LayerBit;
            }
        }

        Fill(_solidCells, cands, trigger: false, _solidLayers);

        // Trigger volumes meeting trigger volumes are rare: their cells are filled at the first list that needs them.
        _triggerCellsFilled = false;
    }

    /// <summary>
    /// Writes to <paramref name="list"/> (room for every candidate and one more, which the cell scan may write past
    /// its last item) the list of trigger volume <paramref name="ti"/> among the candidates of the last
    /// <see cref="Prepare"/>, sorted by collider id; returns its length.
    /// </summary>
    public int AppendList(Span<TriggerCandidate> cands, int ti, ReadOnlySpan<uint> layerMasks, float margin, Span<int> list)
    {
        var count = 0;
        ref var t = ref cands[ti];
        var mask = layerMasks[t.Layer];
        var min = t.Min - new Vector3(margin);
        var max = t.Max + new Vector3(margin);
        if (t.Large)
        {
            for (var j = 0; j < cands.Length; j++)
            {
                ref var c = ref cands[j];
                if (TriggerCandidate.Listed(mask, min, max, t, c))
                {
                    list[count++] = j;
                }
            }
        }
        else
        {
            CellRange(min, max, out var x0, out var x1, out var z0, out var z1);
            if ((mask & _solidLayers) != 0)
            {
                Visit(_solidCells, cands, ti, mask, min, max, x0, x1, z0, z1, list, ref count);
            }

            if ((mask & _triggerLayers) != 0)
            {
                if (!_triggerCellsFilled)
                {
                    Fill(_triggerCells, cands, trigger: true, _triggerLayers);
                    _triggerCellsFilled = true;
                }

                Visit(_triggerCells, cands, ti, mask, min, max, x0, x1, z0, z1, list, ref count);
            }

            // The cells gave every candidate whose bounds are near; the pair rules drop a few of them (the volume
            // itself, its own body's colliders).
            var kept = 0;
            for (var i = 0; i < count; i++)
            {
                var j = list[i];
                if (TriggerCandidate.MayPair(t, cands[j]))
                {
                    list[kept++] = j;
                }
            }

            count = kept;
        }

        // Each cell hands out its candidates in index order, so a list is a few sorted runs; candidates come in
        // collider-id order, so sorting the indices sorts the list by id.
        if (count > SortedBySort)
        {
            SortByBits(list[..count]);
        }
        else
        {
            list[..count].Sort();
        }

        return count;
    }

    /// <summary>
    /// Sorts <paramref name="list"/> (distinct candidate indices) by marking each in a bit set over the candidates and
    /// reading the marks back in order, clearing them as it goes: a pass over the list and one over the words it
    /// spans, where a comparison sort of a long list costs several passes.
    /// </summary>
    private void SortByBits(Span<int> list)
    {
        var bits = _bits;
        var low = int.MaxValue;
        var high = 0;
        foreach (var i in list)
        {
            var w = i >> 6;
            bits[w] |= 1ul << i;
            low = Math.Min(low, w);
            high = Math.Max(high, w);
        }

        var n = 0;
        for (var w = low; w <= high; w++)
        {
            var word = bits[w];
            if (word == 0)
            {
                continue;
            }

            bits[w] = 0;
            var at = w << 6;
            for (; word != 0; word &= word - 1)
            {
                list[n++] = at + BitOperations.TrailingZeroCount(word);
            }
        }
    }

    /// <summary>Fits the cell layout to the candidates; those spanning many cells are marked large.</summary>
    private void LayOut(Span<TriggerCandidate> cands, float cellSize)
    {
        var minX = float.PositiveInfinity;
        var minZ = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxZ = float.NegativeInfinity;
        for (var i = 0; i < cands.Length; i++)
        {
            ref var c = ref cands[i];
            minX = MathF.Min(minX, c.Min.X);
            minZ = MathF.Min(minZ, c.Min.Z);
            maxX = MathF.Max(maxX, c.Max.X);
            maxZ = MathF.Max(maxZ, c.Max.Z);
        }

        var cell = MathF.Max(cellSize, 0.25f);
        var w = MathF.Max(maxX - minX, 1e-3f);
        var h = MathF.Max(maxZ - minZ, 1e-3f);
        if ((w / cell) * (h / cell) > MaxGridCells)
        {
            cell = MathF.Sqrt(w * h / MaxGridCells) * 1.01f;
        }

        _minX = minX;
        _minZ = minZ;
        _invCell = 1f / cell;
        _nx = Math.Max(1, (int)(w * _invCell) + 1);
        _nz = Math.Max(1, (int)(h * _invCell) + 1);
        if (_spans.Length < cands.Length)
        {
            _spans = new CellSpan[Math.Max(cands.Length, _spans.Length * 2)];
        }

        var spans = _spans;
        for (var i = 0; i < cands.Length; i++)
        {
            ref var c = ref cands[i];
            ref var span = ref spans[i];
            CellRange(c.Min, c.Max, out span.X0, out span.X1, out span.Z0, out span.Z1);
            c.Large = span.X1 - span.X0 >= LargeSpan || span.Z1 - span.Z0 >= LargeSpan;
        }
    }

    /// <summary>
    /// Sorts the candidates of one kind, on <paramref name="layers"/>, into the cells of their layer slots (a counting
    /// sort over slot, then cell).
    /// </summary>
    private void Fill(CellList cells, Span<TriggerCandidate> cands, bool trigger, uint layers)
    {
        var cellCount = _nx * _nz;
        var slots = cells.AssignSlots(layers, Math.Max(1, MaxSlotCells / cellCount));
        var n = slots * cellCount;
        if (cells.Start.Length < n + 1)
        {
            cells.Start = new int[Math.Max(n + 1, cells.Start.Length * 2)];
            cells.Fill = new int[cells.Start.Length];
        }

        var slotOf = cells.SlotOf;
        var spans = _spans;
        var start = cells.Start;
        Array.Clear(start, 0, n + 1);
        cells.LargeCount = 0;
        for (var i = 0; i < cands.Length; i++)
        {
            ref var c = ref cands[i];
            if (c.IsTrigger != trigger)
            {
                continue;
            }

            if (c.Large)
            {
                if (cells.LargeCount == cells.Large.Length)
                {
                    Array.Resize(ref cells.Large, Math.Max(cells.Large.Length * 2, cands.Length));
                }

                cells.Large[cells.LargeCount++] = i;
                continue;
            }

            ref var span = ref spans[i];
            var slot = slotOf[c.Layer] * cellCount;
            for (var z = span.Z0; z <= span.Z1; z++)
            {
                var row = slot + (z * _nx) + 1;
                for (var x = span.X0; x <= span.X1; x++)
                {
                    start[row + x]++;
                }
            }
        }

        for (var k = 1; k <= n; k++)
        {
            start[k] += start[k - 1];
        }

        if (cells.Items.Length < start[n])
        {
            cells.Items = new CellItem[Math.Max(start[n] * 2, cells.Items.Length * 2)];
        }

        var fill = cells.Fill;
        var items = cells.Items;
        Array.Copy(start, fill, n);
        for (var i = 0; i < cands.Length; i++)
        {
            ref var c = ref cands[i];
            if (c.IsTrigger != trigger || c.Large)
            {
                continue;
            }

            ref var span = ref spans[i];
            var item = new CellItem
            {
                MinX = c.Min.X,
                MaxX = c.Max.X,
                MinY = c.Min.Y,
                MaxY = c.Max.Y,
                MinZ = c.Min.Z,
                MaxZ = c.Max.Z,
                LayerBit = c.LayerBit,
                Index = i,
                OneCell = span.X0 == span.X1 && span.Z0 == span.Z1,
            };
            var slot = slotOf[c.Layer] * cellCount;
            for (var z = span.Z0; z <= span.Z1; z++)
            {
                var row = slot + (z * _nx);
                for (var x = span.X0; x <= span.X1; x++)
                {
                    items[fill[row + x]++] = item;
                }
            }
        }
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Clamp((int)((min.X - _minX) * _invCell), 0, _nx - 1);
        x1 = Math.Clamp((int)((max.X - _minX) * _invCell), 0, _nx - 1);
        z0 = Math.Clamp((int)((min.Z - _minZ) * _invCell), 0, _nz - 1);
        z1 = Math.Clamp((int)((max.Z - _minZ) * _invCell), 0, _nz - 1);
    }

    /// <summary>Adds the candidates of <paramref name="cells"/> near trigger volume <paramref name="ti"/> to its list (those in the cells before the pair rules).</summary>
    private void Visit(CellList cells, Span<TriggerCandidate> cands, int ti, uint mask, Vector3 min, Vector3 max, int x0, int x1, int z0, int z1, Span<int> list, ref int count)
    {
        ref var t = ref cands[ti];
        var start = cells.Start;
        var items = cells.Items;
        var cellCount = _nx * _nz;
        for (var slots = cells.SlotsOf(mask); slots != 0; slots &= slots - 1)
        {
            var slot = BitOperations.TrailingZeroCount(slots) * cellCount;
            VisitSlot(start, items, mask, min, max, slot, x0, x1, z0, z1, list, ref count);
        }

        var large = cells.Large;
        for (var l = 0; l < cells.LargeCount; l++)
        {
            ref var c = ref cands[large[l]];
            if (TriggerCandidate.Listed(mask, min, max, t, c))
            {
                list[count++] = large[l];
            }
        }
    }

    /// <summary>
    /// Adds the candidates of one layer slot's cells whose bounds touch <paramref name="min"/>..<paramref name="max"/>
    /// to the list, without a branch on the outcome (about a third of the items scanned are near, which no branch
    /// predictor guesses): each item is written and counted only when it is near, so the list may be written one
    /// past its end.
    /// </summary>
    private void VisitSlot(int[] start, CellItem[] items, uint mask, Vector3 min, Vector3 max, int slot, int x0, int x1, int z0, int z1, Span<int> list, ref int count)
    {
        // The bounds test of all three axes at once: an item is apart where its min is above the reach's max or
        // its max below the reach's min, the second turned into the first by negating both sides.
        var reach = Vector256.Create(max.X, -min.X, max.Y, -min.Y, max.Z, -min.Z, 0f, 0f);
        var flip = Vector256.Create(0f, -0f, 0f, -0f, 0f, -0f, 0f, 0f);
        for (var z = z0; z <= z1; z++)
        {
            var row = slot + (z * _nx);
            for (var x = x0; x <= x1; x++)
            {
                var end = start[row + x + 1];
                for (var s = start[row + x]; s < end; s++)
                {
                    ref var c = ref items[s];
                    var bounds = Unsafe.As<CellItem, Vector256<float>>(ref c) ^ flip;
                    var near = ((Vector256.GreaterThan(bounds, reach).ExtractMostSignificantBits() & 0x3F) == 0) & ((mask & c.LayerBit) != 0);

                    // A candidate met in several cells counts in one: the cell holding the corner (max of mins) of the overlap.
                    if (!c.OneCell)
                    {
                        var cx = Math.Clamp((int)((MathF.Max(min.X, c.MinX) - _minX) * _invCell), 0, _nx - 1);
                        var cz = Math.Clamp((int)((MathF.Max(min.Z, c.MinZ) - _minZ) * _invCell), 0, _nz - 1);
                        near &= cx == x & cz == z;
                    }

                    list[count] = c.Index;
                    count += near ? 1 : 0;
                }
            }
        }
    }

    /// <summary>Candidates of one kind (solid or trigger) sorted into the shared cell layout, one set of cells per layer slot.</summary>
    private sealed class CellList
    {
        public int[] Start = new int[65];
        public int[] Fill = new int[64];
        public CellItem[] Items = new CellItem[256];
        public int[] Large = new int[16];
        public int LargeCount;

        /// <summary>Per layer: its slot (layers beyond the slots share the last one).</summary>
        public readonly int[] SlotOf = new int[32];

        /// <summary>Per layer: the bit of its slot; 0 for a layer with no candidate of this kind.</summary>
        private readonly uint[] _slotBit = new uint[32];
        private uint _layers;

        /// <summary>Gives each of <paramref name="layers"/> a slot, in layer order, at most <paramref name="maxSlots"/> of them; returns how many.</summary>
        public int AssignSlots(uint layers, int maxSlots)
        {
            Array.Clear(_slotBit);
            _layers = layers;
            var slots = 0;
            for (var rest = layers; rest != 0; rest &= rest - 1)
            {
                var layer = BitOperations.TrailingZeroCount(rest);
                var slot = Math.Min(slots, maxSlots - 1);
                SlotOf[layer] = slot;
                _slotBit[layer] = 1u << slot;
                slots = slot + 1;
            }

            return Math.Max(slots, 1);
        }

        /// <summary>The slots holding the candidates on the layers of <paramref name="mask"/>.</summary>
        public uint SlotsOf(uint mask)
        {
            var bits = 0u;
            for (var rest = mask & _layers; rest != 0; rest &= rest - 1)
            {
                bits |= _slotBit[BitOperations.TrailingZeroCount(rest)];
            }

            return bits;
        }
    }

    /// <summary>The cell rows and columns a candidate's bounds cover, ends included.</summary>
    private struct CellSpan
    {
        public int X0;
        public int X1;
        public int Z0;
        public int Z1;
    }

    /// <summary>
    /// A candidate's footprint copied into each of its cells, so the grid scan reads cells front to back; the bounds
    /// lead, in this order, so the scan reads them as one vector.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct CellItem
    {
        public float MinX;
        public float MaxX;
        public float MinY;
        public float MaxY;
        public float MinZ;
        public float MaxZ;
        public uint LayerBit;
        public int Index;
        public bool OneCell;
    }
}
