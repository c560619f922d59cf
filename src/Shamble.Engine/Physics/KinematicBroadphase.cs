using System.Numerics;

namespace Shamble.Engine.Physics;

/// <summary>
/// The broadphase of kinematic bodies, which the physics world keeps out of the engine's tree while no dynamic body
/// is near them (a kinematic body only ever makes contact with dynamic ones, so in a crowd the tree would only walk
/// pairs the layers and motion types drop). A uniform grid over the ground plane, built afresh from one box per
/// body; queries hand out each entry once, in a fixed order.
/// <para>An entry whose box covers more than <see cref="MaxEntryCells"/> cells (a body teleported far, whose box
/// spans where it was and where it goes, or a very large body) is kept apart, in the wide list, and queries merge it
/// into each cell they visit by its index, so they hand out entries in the same order as if it were listed in every
/// cell it covers.</para>
/// <para>Storage: the entry arrays grow with the number of bodies (when bodies are added), and so do the cell lists,
/// which are bounded by <see cref="MaxEntryCells"/> cells an entry; the cell table is bounded by
/// <see cref="MaxCells"/> and takes that size the first time it outgrows its small start. A crowd that keeps its
/// size builds without allocating, however far its bodies jump.</para>
/// </summary>
internal sealed class KinematicBroadphase
{
    private const int MaxCells = 1 << 16;

    /// <summary>Cells an entry may cover in the cell lists; one that covers more goes in the wide list.</summary>
    private const int MaxEntryCells = 16;

    private Rigidbody[] _bodies = new Rigidbody[64];
    private Vector3[] _min = new Vector3[64];
    private Vector3[] _max = new Vector3[64];
    private int[] _stamp = new int[64];
    private CellSpan[] _span = new CellSpan[64];
    private int[] _wide = new int[64];
    private int _wideCount;
    private int _count;
    private int _built;
    private int _query;

    // After a build, the entries of cell k are _items[_start[k].._start[k + 1]).
    private int[] _start = new int[66];
    private int[] _items = new int[(64 * MaxEntryCells) + 1];
    private float _minX;
    private float _minZ;
    private float _invCell;
    private float _cell;
    private int _nx;
    private int _nz;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;

    /// <summary>Cell size in metres on the ground plane.</summary>
    public float CellSize { get; set; } = 4f;

    /// <summary>Entries of the last build.</summary>
    public int Count => _count;

    /// <summary>Entries the storage holds before it grows: no query hands out more.</summary>
    public int Capacity => _bodies.Length;

    public Rigidbody BodyAt(int i) => _bodies[i];

    /// <summary>Starts a build: the entries are added next, then <see cref="Finish"/> sorts them into the cells.</summary>
    public void Begin()
    {
        _built = Math.Max(_built, _count);
        _count = 0;
        _boundsMin = new Vector3(float.PositiveInfinity);
        _boundsMax = new Vector3(float.NegativeInfinity);
    }

    public void Add(Rigidbody rb, Vector3 min, Vector3 max)
    {
        if (_count == _bodies.Length)
        {
            var n = _count * 2;
            Array.Resize(ref _bodies, n);
            Array.Resize(ref _min, n);
            Array.Resize(ref _max, n);
            Array.Resize(ref _stamp, n);
            Array.Resize(ref _span, n);
            _wide = new int[n];
            _items = new int[(n * MaxEntryCells) + 1];
        }

        _bodies[_count] = rb;
        _min[_count] = min;
        _max[_count] = max;
        _stamp[_count] = 0;
        _count++;
        _boundsMin = Vector3.Min(_boundsMin, min);
        _boundsMax = Vector3.Max(_boundsMax, max);
    }

    /// <summary>Sorts the entries added since <see cref="Begin"/> into the cells (a counting sort, entries of a cell in the order they came).</summary>
    public void Finish()
    {
        _query = 0;

        // Let go of bodies of an earlier, larger build.
        if (_built > _count)
        {
            Array.Clear(_bodies, _count, _built - _count);
        }

        _built = _count;
        _wideCount = 0;
        if (_count == 0)
        {
            _nx = _nz = 0;
            return;
        }

        var bmin = _boundsMin;
        var bmax = _boundsMax;
        var cell = MathF.Max(CellSize, 0.25f);
        var w = MathF.Max(bmax.X - bmin.X, 1e-3f);
        var h = MathF.Max(bmax.Z - bmin.Z, 1e-3f);
        if ((w / cell) * (h / cell) > MaxCells)
        {
            cell = MathF.Sqrt(w * h / MaxCells) * 1.01f;
        }

        _cell = cell;
        _minX = bmin.X;
        _minZ = bmin.Z;
        _invCell = 1f / cell;
        _nx = Math.Max(1, (int)(w * _invCell) + 1);
        _nz = Math.Max(1, (int)(h * _invCell) + 1);
        var cells = _nx * _nz;
        if (_start.Length < cells + 2)
        {
            // Past its first small size the table goes straight to its bound, so a crowd spreading out in play
            // never grows it again.
            _start = new int[MaxCells + 2];
        }

        // Counts go one slot further on, so that filling (which moves each cell's slot from its first entry to
        // one past its last) leaves _start[k] at the first entry of cell k.
        var start = _start;
        var span = _span;
        Array.Clear(start, 0, cells + 2);
        var wide = _wide;
        var wideCount = 0;
        for (var i = 0; i < _count; i++)
        {
            CellRange(_min[i], _max[i], out var x0, out var x1, out var z0, out var z1);
            span[i] = new CellSpan(x0, x1, z0, z1);
            if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxEntryCells)
            {
                wide[wideCount++] = i;
                continue;
            }

            var dx = x1 - x0;
            var dz = z1 - z0;
            if ((uint)(dx | dz) <= 1u)
            {
                // Up to two cells a side, the common case, counted without a branch on the size: an axis of one
                // cell adds nothing to the cells past it.
                var c = (z0 * _nx) + x0 + 2;
                var cz = c + (dz * _nx);
                start[c]++;
                start[c + dx] += dx;
                start[cz] += dz;
                start[cz + dx] += dx & dz;
                continue;
            }

            for (var z = z0; z <= z1; z++)
            {
                var row = (z * _nx) + 2;
                for (var x = x0; x <= x1; x++)
                {
                    start[row + x]++;
                }
            }
        }

        _wideCount = wideCount;
        for (var k = 2; k <= cells + 1; k++)
        {
            start[k] += start[k - 1];
        }

        // At most MaxEntryCells cells an entry, which the lists were sized for when the entries grew (with a spare
        // slot past them).
        var items = _items;
        var spare = items.Length - 1;
        var nextWide = 0;
        for (var i = 0; i < _count; i++)
        {
            if (nextWide < wideCount && wide[nextWide] == i)
            {
                nextWide++;
                continue;
            }

            var r = span[i];
            var dx = r.X1 - r.X0;
            var dz = r.Z1 - r.Z0;
            if ((uint)(dx | dz) <= 1u)
            {
                // As in the count: the cells an axis of one cell does not have take their write in the spare
                // last slot, which no cell list reaches.
                var c = (r.Z0 * _nx) + r.X0 + 1;
                var cz = c + (dz * _nx);
                items[start[c]++] = i;
                items[dx != 0 ? start[c + dx] : spare] = i;
                start[c + dx] += dx;
                items[dz != 0 ? start[cz] : spare] = i;
                start[cz] += dz;
                var both = dx & dz;
                items[both != 0 ? start[cz + dx] : spare] = i;
                start[cz + dx] += both;
                continue;
            }

            for (var z = r.Z0; z <= r.Z1; z++)
            {
                var row = (z * _nx) + 1;
                for (var x = r.X0; x <= r.X1; x++)
                {
                    items[start[row + x]++] = i;
                }
            }
        }
    }

    /// <summary>Adds to <paramref name="into"/> the entries whose boxes touch the box <paramref name="min"/>..<paramref name="max"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> into)
    {
        if (_count == 0 || !Touches(min, max, _boundsMin, _boundsMax))
        {
            return;
        }

        var q = NextQuery();
        Visit(min, max, q, into);
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the entries whose boxes a ray from <paramref name="origin"/> along the unit
    /// vector <paramref name="dir"/> may meet within <paramref name="maxDistance"/>, nearest stretch of the ray first.
    /// </summary>
    public void QueryRay(Vector3 origin, Vector3 dir, float maxDistance, List<int> into)
    {
        if (_count == 0 || !ClipRay(origin, dir, maxDistance, out var t0, out var t1))
        {
            return;
        }

        var q = NextQuery();
        var chunks = (int)MathF.Min(MathF.Ceiling((t1 - t0) / _cell), 1 << 16);
        for (var k = 0; k <= chunks; k++)
        {
            var a = origin + (dir * MathF.Min(t0 + (k * _cell), t1));
            var b = origin + (dir * MathF.Min(t0 + ((k + 1) * _cell), t1));
            Visit(Vector3.Min(a, b), Vector3.Max(a, b), q, into);
        }
    }

    private int NextQuery()
    {
        if (++_query == int.MaxValue)
        {
            Array.Clear(_stamp, 0, _count);
            _query = 1;
        }

        return _query;
    }

    private void Visit(Vector3 min, Vector3 max, int q, List<int> into)
    {
        CellRange(min, max, out var x0, out var x1, out var z0, out var z1);
        for (var z = z0; z <= z1; z++)
        {
            var row = z * _nx;
            for (var x = x0; x <= x1; x++)
            {
                var s = _start[row + x];
                var end = _start[row + x + 1];
                if (_wideCount > 0)
                {
                    VisitMerged(min, max, q, into, x, z, s, end);
                    continue;
                }

                for (; s < end; s++)
                {
                    Offer(_items[s], min, max, q, into);
                }
            }
        }
    }

    /// <summary>The entries of cell (<paramref name="x"/>, <paramref name="z"/>) and the wide entries covering it, by index.</summary>
    private void VisitMerged(Vector3 min, Vector3 max, int q, List<int> into, int x, int z, int s, int end)
    {
        var w = 0;
        while (true)
        {
            while (w < _wideCount && !_span[_wide[w]].Covers(x, z))
            {
                w++;
            }

            var listed = s < end ? _items[s] : int.MaxValue;
            var wide = w < _wideCount ? _wide[w] : int.MaxValue;
            if (listed == int.MaxValue && wide == int.MaxValue)
            {
                return;
            }

            if (listed < wide)
            {
                s++;
                Offer(listed, min, max, q, into);
            }
            else
            {
                w++;
                Offer(wide, min, max, q, into);
            }
        }
    }

    private void Offer(int i, Vector3 min, Vector3 max, int q, List<int> into)
    {
        if (_stamp[i] != q && Touches(min, max, _min[i], _max[i]))
        {
            _stamp[i] = q;
            into.Add(i);
        }
    }

    /// <summary>The stretch [t0, t1] of the ray inside the bounds of all entries (slab test).</summary>
    private bool ClipRay(Vector3 origin, Vector3 dir, float maxDistance, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = dir[axis];
            var lo = _boundsMin[axis];
            var hi = _boundsMax[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var inv = 1f / d;
            var a = (lo - o) * inv;
            var b = (hi - o) * inv;
            if (a > b)
            {
                (a, b) = (b, a);
            }

            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Touches(Vector3 min, Vector3 max, Vector3 bMin, Vector3 bMax) =>
        min.X <= bMax.X && max.X >= bMin.X && min.Y <= bMax.Y && max.Y >= bMin.Y && min.Z <= bMax.Z && max.Z >= bMin.Z;

    /// <summary>The cells an entry covers, kept between the two passes of a build.</summary>
    private readonly record struct CellSpan(int X0, int X1, int Z0, int Z1)
    {
        public bool Covers(int x, int z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Clamp((int)((min.X - _minX) * _invCell), 0, _nx - 1);
        x1 = Math.Clamp((int)((max.X - _minX) * _invCell), 0, _nx - 1);
        z0 = Math.Clamp((int)((min.Z - _minZ) * _invCell), 0, _nz - 1);
        z1 = Math.Clamp((int)((max.Z - _minZ) * _invCell), 0, _nz - 1);
    }
}
