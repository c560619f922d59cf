using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// Trigger volumes. After each step every registered collider that could meet a trigger volume becomes a candidate.
/// A uniform grid on the ground plane gives each trigger volume the list of candidates whose bounds come within
/// <see cref="PairMargin"/> of its own; that list is kept while no candidate has moved more than half the margin
/// (and the set of candidates is unchanged), so most steps only run the exact shape tests on it. The sorted pair
/// list is diffed against the previous step's (enter / stay / leave).
/// <para>A pair needs layers that meet, two objects on two different bodies, and at least one side that moves (a
/// rigidbody or a character controller). Pairs are keyed (trigger id, other id), the trigger being the lower id when
/// both are triggers, so the lists come out sorted and callbacks follow collider creation order.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// How much closer than touching two bounds may be to share a neighbour list. A wider margin makes longer lists
    /// (more exact tests each step) but lets them live longer: at 3 m a crowd walking at 6.5 m/s rebuilds about one
    /// step in five instead of three in five, and the exact tests stay far cheaper than the builds they save.
    /// </summary>
    public const float PairMargin = 3f;

    private const int MaxGridCells = 1 << 18;
    private const int LargeSpan = 16;

    private Candidate[] _cands = new Candidate[64];
    private RoundShape[] _round = new RoundShape[64];
    private CandidateInfo[] _info = new CandidateInfo[64];
    private CandidateInfo[] _prevInfo = new CandidateInfo[64];
    private sbyte[] _stayKnown = new sbyte[64];
    private int _prevInfoCount;
    private int _candCount;
    private int _candStale;
    private int[] _trig = new int[64];
    private int _trigCount;
    private uint _solidLayers;
    private uint _triggerLayers;

    // The neighbour lists and what they were built from.
    private BuildMark[] _marks = new BuildMark[64];
    private int _markCount;
    private int[] _nbStart = new int[65];
    private int[] _nbItems = new int[256];
    private bool _listsValid;
    private int _matrixVersion;
    private int _builtMatrixVersion;

    private readonly CellList _solidCells = new();
    private readonly CellList _triggerCells = new();
    private float _gridMinX;
    private float _gridMinZ;
    private float _gridInvCell;
    private int _gridNx;
    private int _gridNz;
    private PairEntry[] _prev = new PairEntry[64];
    private PairEntry[] _cur = new PairEntry[64];
    private int _prevCount;
    private int _curCount;
    private bool _triggersDirty = true;
    private readonly List<Collider> _triggerList = new();
    private int _triggerLayerMask;

    /// <summary>Cell size, in metres on the ground plane, of the grid that builds the neighbour lists (about the diameter of the common volumes).</summary>
    public float TriggerCellSize { get; set; } = 8f;

    /// <summary>Neighbour lists built so far (each build runs the grid; other steps reuse the lists).</summary>
    public int TriggerListBuilds { get; private set; }

    /// <summary>What the pair rules read of a candidate, packed together.</summary>
    private struct Candidate
    {
        public Vector3 Min;
        public Vector3 Max;
        public uint LayerBit;
        public int Layer;
        public int Id;
        public int BodyKey;
        public int ObjectId;
        public bool IsTrigger;
        public bool Large;
    }

    /// <summary>Spheres and capsules as a segment and a radius, for the common exact test.</summary>
    private struct RoundShape
    {
        public Vector3 A;
        public Vector3 B;
        public float Radius;
        public bool Round;
    }

    private struct CandidateInfo
    {
        public WorldShape Shape;
        public Collider Collider;
        public SceneObject? Extra;
        public int Serial;
    }

    /// <summary>A candidate as it was when the neighbour lists were built.</summary>
    private struct BuildMark
    {
        public Collider Collider;
        public Vector3 Center;
        public Vector3 Extent;
        public int Layer;
        public int BodyKey;
        public bool IsTrigger;
    }

    /// <summary>A pair by key and candidate indices (into the info list of its step); no references, so sorting and copying are cheap.</summary>
    private struct PairEntry
    {
        public ulong Key;
        public int A;
        public int B;
        public long Serials;
    }

    /// <summary>Candidates of one kind (solid or trigger) sorted into the shared cell layout.</summary>
    private sealed class CellList
    {
        public int[] Start = new int[65];
        public int[] Fill = new int[64];
        public CellItem[] Items = new CellItem[256];
        public int[] Large = new int[16];
        public int LargeCount;
    }

    /// <summary>A candidate's footprint copied into each of its cells, so the grid scan reads cells front to back.</summary>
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

    private void FindTriggerPairs()
    {
        _curCount = 0;
        _candCount = 0;
        _trigCount = 0;
        var list = _colliders;
        uint reach = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Registered && c.IsTriggerVolume && c.IsAlive)
            {
                reach |= _layerMasks[c.Layer];
            }
        }

        if (reach != 0)
        {
            if (_stayKnown.Length < list.Count)
            {
                _stayKnown = new sbyte[list.Count * 2];
            }

            Array.Clear(_stayKnown, 0, list.Count);
            var fresh = CollectCandidates(reach);
            if (!fresh || !_listsValid || _builtMatrixVersion != _matrixVersion)
            {
                BuildNeighbourLists();
            }

            for (var k = 0; k < _trigCount; k++)
            {
                PairsOf(k);
            }
        }
        else
        {
            _listsValid = false;
        }

        if (_candStale > _candCount)
        {
            Array.Clear(_info, _candCount, _candStale - _candCount);
        }
    }

    /// <summary>Fills the candidates; returns whether they still match the neighbour lists (same set, none moved too far).</summary>
    private bool CollectCandidates(uint reach)
    {
        _solidLayers = 0;
        _triggerLayers = 0;
        var fresh = _listsValid;
        var half = PairMargin * 0.5f;
        var list = _colliders;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Registered || !c.IsAlive)
            {
                continue;
            }

            var trigger = c.IsTriggerVolume;
            var bit = 1u << c.Layer;
            if (!trigger && (reach & bit) == 0)
            {
                continue;
            }

            var n = _candCount;
            if (n == _cands.Length)
            {
                Array.Resize(ref _cands, n * 2);
                Array.Resize(ref _round, n * 2);
            }

            if (n == _info.Length)
            {
                Array.Resize(ref _info, n * 2);
            }

            ref var info = ref _info[n];
            c.GetWorldShape(out info.Shape);
            ref var shape = ref info.Shape;
            var rb = c.Body;
            info.Collider = c;
            var owner = rb?.SceneObject ?? c.ControllerOwner;
            info.Extra = owner is not null && owner != c.SceneObject ? owner : null;
            info.Serial = c.Serial;
            ref var cand = ref _cands[n];
            cand.Min = shape.Min;
            cand.Max = shape.Max;
            cand.Id = c.Id;
            cand.BodyKey = owner is not null ? owner.Id : c.IsController ? c.SceneObject.Id : 0;
            cand.ObjectId = c.SceneObject.Id;
            cand.Layer = c.Layer;
            cand.LayerBit = bit;
            cand.IsTrigger = trigger;
            ref var round = ref _round[n];
            round.Round = shape.Kind != ShapeKind.Box;
            round.Radius = shape.Radius;
            round.A = shape.Kind == ShapeKind.Capsule ? shape.SegmentA : shape.Center;
            round.B = shape.Kind == ShapeKind.Capsule ? shape.SegmentB : shape.Center;
            if (trigger)
            {
                _triggerLayers |= bit;
                if (_trigCount == _trig.Length)
                {
                    Array.Resize(ref _trig, _trig.Length * 2);
                }

                _trig[_trigCount++] = n;
            }
            else
            {
                _solidLayers |= bit;
            }

            if (fresh)
            {
                if (n >= _markCount)
                {
                    fresh = false;
                }
                else
                {
                    ref var m = ref _marks[n];
                    var center = (shape.Min + shape.Max) * 0.5f;
                    var drift = Vector3.Abs(center - m.Center) + Vector3.Max((shape.Max - shape.Min) * 0.5f - m.Extent, Vector3.Zero);
                    fresh = m.Collider == c && m.Layer == cand.Layer && m.BodyKey == cand.BodyKey && m.IsTrigger == trigger
                        && drift.X <= half && drift.Y <= half && drift.Z <= half;
                }
            }

            _candCount++;
        }

        return fresh && _candCount == _markCount;
    }

    /// <summary>Runs the grid: each trigger volume gets the candidates within the margin, sorted by collider id.</summary>
    private void BuildNeighbourLists()
    {
        TriggerListBuilds++;
        LayOutGrid();
        Fill(_solidCells, trigger: false);
        Fill(_triggerCells, trigger: true);
        if (_nbStart.Length < _trigCount + 1)
        {
            _nbStart = new int[(_trigCount * 2) + 1];
        }

        var count = 0;
        for (var k = 0; k < _trigCount; k++)
        {
            _nbStart[k] = count;
            var ti = _trig[k];
            ref var t = ref _cands[ti];
            var mask = _layerMasks[t.Layer];
            var min = t.Min - new Vector3(PairMargin);
            var max = t.Max + new Vector3(PairMargin);
            if (t.Large)
            {
                for (var j = 0; j < _candCount; j++)
                {
                    ref var c = ref _cands[j];
                    if ((mask & c.LayerBit) != 0 && Near(min, max, c.Min, c.Max) && Allowed(ti, j))
                    {
                        AddNeighbour(ref count, j);
                    }
                }
            }
            else
            {
                CellRange(min, max, out var x0, out var x1, out var z0, out var z1);
                if ((mask & _solidLayers) != 0)
                {
                    Visit(_solidCells, ti, mask, min, max, x0, x1, z0, z1, ref count);
                }

                if ((mask & _triggerLayers) != 0)
                {
                    Visit(_triggerCells, ti, mask, min, max, x0, x1, z0, z1, ref count);
                }
            }

            // Cells hand out candidates nearly in id order; an insertion sort finishes the job.
            var first = _nbStart[k];
            for (var i = first + 1; i < count; i++)
            {
                var e = _nbItems[i];
                var id = _cands[e].Id;
                var q = i - 1;
                while (q >= first && _cands[_nbItems[q]].Id > id)
                {
                    _nbItems[q + 1] = _nbItems[q];
                    q--;
                }

                _nbItems[q + 1] = e;
            }
        }

        _nbStart[_trigCount] = count;

        if (_marks.Length < _candCount)
        {
            Array.Resize(ref _marks, _cands.Length);
        }

        for (var i = 0; i < _candCount; i++)
        {
            ref var c = ref _cands[i];
            ref var m = ref _marks[i];
            m.Collider = _info[i].Collider;
            m.Center = (c.Min + c.Max) * 0.5f;
            m.Extent = (c.Max - c.Min) * 0.5f;
            m.Layer = c.Layer;
            m.BodyKey = c.BodyKey;
            m.IsTrigger = c.IsTrigger;
        }

        if (_markCount > _candCount)
        {
            Array.Clear(_marks, _candCount, _markCount - _candCount);
        }

        _markCount = _candCount;
        _listsValid = true;
        _builtMatrixVersion = _matrixVersion;
    }

    private void AddNeighbour(ref int count, int j)
    {
        if (count == _nbItems.Length)
        {
            Array.Resize(ref _nbItems, count * 2);
        }

        _nbItems[count++] = j;
    }

    private static bool Near(Vector3 min, Vector3 max, Vector3 cMin, Vector3 cMax) =>
        min.X <= cMax.X && max.X >= cMin.X && min.Y <= cMax.Y && max.Y >= cMin.Y && min.Z <= cMax.Z && max.Z >= cMin.Z;

    /// <summary>The pair rules: two candidates, a trigger pair counted once, one side moving, two bodies, two objects.</summary>
    private bool Allowed(int ti, int j)
    {
        if (j == ti)
        {
            return false;
        }

        ref var t = ref _cands[ti];
        ref var c = ref _cands[j];
        return !(c.IsTrigger && c.Id < t.Id) && (t.BodyKey != 0 || c.BodyKey != 0) && (t.BodyKey == 0 || t.BodyKey != c.BodyKey) && t.ObjectId != c.ObjectId;
    }

    /// <summary>Fits the cell layout to the candidates; those spanning many cells are kept apart as large.</summary>
    private void LayOutGrid()
    {
        var minX = float.PositiveInfinity;
        var minZ = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxZ = float.NegativeInfinity;
        for (var i = 0; i < _candCount; i++)
        {
            ref var c = ref _cands[i];
            minX = MathF.Min(minX, c.Min.X);
            minZ = MathF.Min(minZ, c.Min.Z);
            maxX = MathF.Max(maxX, c.Max.X);
            maxZ = MathF.Max(maxZ, c.Max.Z);
        }

        var cell = MathF.Max(TriggerCellSize, 0.25f);
        var w = MathF.Max(maxX - minX, 1e-3f);
        var h = MathF.Max(maxZ - minZ, 1e-3f);
        if ((w / cell) * (h / cell) > MaxGridCells)
        {
            cell = MathF.Sqrt(w * h / MaxGridCells) * 1.01f;
        }

        _gridMinX = minX;
        _gridMinZ = minZ;
        _gridInvCell = 1f / cell;
        _gridNx = Math.Max(1, (int)(w * _gridInvCell) + 1);
        _gridNz = Math.Max(1, (int)(h * _gridInvCell) + 1);
        for (var i = 0; i < _candCount; i++)
        {
            ref var c = ref _cands[i];
            CellRange(c.Min, c.Max, out var x0, out var x1, out var z0, out var z1);
            c.Large = x1 - x0 >= LargeSpan || z1 - z0 >= LargeSpan;
        }
    }

    private void Fill(CellList cells, bool trigger)
    {
        var n = _gridNx * _gridNz;
        if (cells.Start.Length < n + 1)
        {
            cells.Start = new int[Math.Max(n + 1, cells.Start.Length * 2)];
            cells.Fill = new int[cells.Start.Length];
        }

        var start = cells.Start;
        Array.Clear(start, 0, n + 1);
        cells.LargeCount = 0;
        for (var i = 0; i < _candCount; i++)
        {
            ref var c = ref _cands[i];
            if (c.IsTrigger != trigger)
            {
                continue;
            }

            if (c.Large)
            {
                if (cells.LargeCount == cells.Large.Length)
                {
                    Array.Resize(ref cells.Large, cells.Large.Length * 2);
                }

                cells.Large[cells.LargeCount++] = i;
                continue;
            }

            CellRange(c.Min, c.Max, out var x0, out var x1, out var z0, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                var row = (z * _gridNx) + 1;
                for (var x = x0; x <= x1; x++)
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
            cells.Items = new CellItem[Math.Max(start[n], cells.Items.Length * 2)];
        }

        var fill = cells.Fill;
        var items = cells.Items;
        Array.Copy(start, fill, n);
        for (var i = 0; i < _candCount; i++)
        {
            ref var c = ref _cands[i];
            if (c.IsTrigger != trigger || c.Large)
            {
                continue;
            }

            CellRange(c.Min, c.Max, out var x0, out var x1, out var z0, out var z1);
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
                OneCell = x0 == x1 && z0 == z1,
            };
            for (var z = z0; z <= z1; z++)
            {
                var row = z * _gridNx;
                for (var x = x0; x <= x1; x++)
                {
                    items[fill[row + x]++] = item;
                }
            }
        }
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Clamp((int)((min.X - _gridMinX) * _gridInvCell), 0, _gridNx - 1);
        x1 = Math.Clamp((int)((max.X - _gridMinX) * _gridInvCell), 0, _gridNx - 1);
        z0 = Math.Clamp((int)((min.Z - _gridMinZ) * _gridInvCell), 0, _gridNz - 1);
        z1 = Math.Clamp((int)((max.Z - _gridMinZ) * _gridInvCell), 0, _gridNz - 1);
    }

    private void Visit(CellList cells, int ti, uint mask, Vector3 min, Vector3 max, int x0, int x1, int z0, int z1, ref int count)
    {
        var start = cells.Start;
        var items = cells.Items;
        for (var z = z0; z <= z1; z++)
        {
            var row = z * _gridNx;
            for (var x = x0; x <= x1; x++)
            {
                var end = start[row + x + 1];
                for (var s = start[row + x]; s < end; s++)
                {
                    ref var c = ref items[s];
                    if ((mask & c.LayerBit) == 0 || min.X > c.MaxX || max.X < c.MinX || min.Z > c.MaxZ || max.Z < c.MinZ || min.Y > c.MaxY || max.Y < c.MinY)
                    {
                        continue;
                    }

                    // A candidate met in several cells counts in one: the cell holding the corner (max of mins) of the overlap.
                    if (!c.OneCell)
                    {
                        var cx = Math.Clamp((int)((MathF.Max(min.X, c.MinX) - _gridMinX) * _gridInvCell), 0, _gridNx - 1);
                        var cz = Math.Clamp((int)((MathF.Max(min.Z, c.MinZ) - _gridMinZ) * _gridInvCell), 0, _gridNz - 1);
                        if (cx != x || cz != z)
                        {
                            continue;
                        }
                    }

                    if (Allowed(ti, c.Index))
                    {
                        AddNeighbour(ref count, c.Index);
                    }
                }
            }
        }

        var large = cells.Large;
        for (var l = 0; l < cells.LargeCount; l++)
        {
            ref var c = ref _cands[large[l]];
            if ((mask & c.LayerBit) != 0 && Near(min, max, c.Min, c.Max) && Allowed(ti, large[l]))
            {
                AddNeighbour(ref count, large[l]);
            }
        }
    }

    /// <summary>Exact tests of trigger <paramref name="k"/> against its neighbour list; pairs come out sorted.</summary>
    private void PairsOf(int k)
    {
        var ti = _trig[k];
        ref var t = ref _cands[ti];
        ref var tr = ref _round[ti];
        var end = _nbStart[k + 1];
        for (var s = _nbStart[k]; s < end; s++)
        {
            var j = _nbItems[s];
            ref var c = ref _cands[j];
            if (t.Min.X > c.Max.X || t.Max.X < c.Min.X || t.Min.Z > c.Max.Z || t.Max.Z < c.Min.Z || t.Min.Y > c.Max.Y || t.Max.Y < c.Min.Y)
            {
                continue;
            }

            ref var cr = ref _round[j];
            var overlap = tr.Round && cr.Round ? RoundOverlap(tr, cr) : ShapeMath.Overlap(_info[ti].Shape, _info[j].Shape);
            if (!overlap)
            {
                continue;
            }

            if (_curCount == _cur.Length)
            {
                Array.Resize(ref _cur, _cur.Length * 2);
            }

            ref var p = ref _cur[_curCount++];
            p.Key = ((ulong)(uint)t.Id << 32) | (uint)c.Id;
            p.A = ti;
            p.B = j;
            p.Serials = ((long)_info[ti].Serial << 32) | (uint)_info[j].Serial;
        }
    }

    private static bool RoundOverlap(in RoundShape t, in RoundShape c)
    {
        var r = t.Radius + c.Radius;
        float d2;
        if (t.A == t.B)
        {
            d2 = ShapeMath.PointSegmentDistanceSquared(t.A, c.A, c.B);
        }
        else if (c.A == c.B)
        {
            d2 = ShapeMath.PointSegmentDistanceSquared(c.A, t.A, t.B);
        }
        else
        {
            d2 = ShapeMath.SegmentSegmentDistanceSquared(t.A, t.B, c.A, c.B);
        }

        return d2 <= r * r;
    }

    /// <summary>Diffs this step's pairs against the previous step's and calls enter / stay / leave, in key order.</summary>
    private void DispatchTriggers()
    {
        var prev = _prev;
        var cur = _cur;
        var prevInfo = _prevInfo;
        var info = _info;
        var prevCount = _prevCount;
        var curCount = _curCount;
        try
        {
            int i = 0, j = 0;
            while (i < prevCount || j < curCount)
            {
                if (j >= curCount || (i < prevCount && prev[i].Key < cur[j].Key))
                {
                    SendPair(TriggerCall.Exit, prevInfo[prev[i].A], prevInfo[prev[i].B]);
                    i++;
                }
                else if (i >= prevCount || cur[j].Key < prev[i].Key)
                {
                    SendEnter(info[cur[j].A], info[cur[j].B]);
                    j++;
                }
                else
                {
                    if (prev[i].Serials == cur[j].Serials)
                    {
                        SendStay(cur[j].A, cur[j].B);
                    }
                    else
                    {
                        // One side left the world and came back between two steps: it left, then it entered.
                        SendPair(TriggerCall.Exit, prevInfo[prev[i].A], prevInfo[prev[i].B]);
                        SendEnter(info[cur[j].A], info[cur[j].B]);
                    }

                    i++;
                    j++;
                }
            }
        }
        finally
        {
            // This step's lists become the previous ones, even if a callback threw; the old ones are refilled next
            // step (stale tails cleared then).
            _candStale = _prevInfoCount;
            _prevInfoCount = _candCount;
            _prevInfo = info;
            _info = prevInfo;
            _prev = cur;
            _prevCount = curCount;
            _cur = prev;
            _curCount = 0;
        }
    }

    private void SendPair(TriggerCall call, in CandidateInfo a, in CandidateInfo b)
    {
        SendTrigger(call, a.Collider.SceneObject, b.Collider);
        if (a.Extra is not null)
        {
            SendTrigger(call, a.Extra, b.Collider);
        }

        SendTrigger(call, b.Collider.SceneObject, a.Collider);
        if (b.Extra is not null)
        {
            SendTrigger(call, b.Extra, a.Collider);
        }
    }

    private void SendEnter(in CandidateInfo a, in CandidateInfo b)
    {
        Call(TriggerCall.Enter, ReceiversOf(a.Collider, a.Extra), b.Collider);
        Call(TriggerCall.Enter, ReceiversOf(b.Collider, b.Extra), a.Collider);
    }

    private void SendStay(int ia, int ib)
    {
        if (HearsStay(ia))
        {
            ref var a = ref _info[ia];
            Call(TriggerCall.Stay, ReceiversOf(a.Collider, a.Extra), _info[ib].Collider);
        }

        if (HearsStay(ib))
        {
            ref var b = ref _info[ib];
            Call(TriggerCall.Stay, ReceiversOf(b.Collider, b.Extra), _info[ia].Collider);
        }
    }

    /// <summary>Whether a behaviour hearing candidate <paramref name="i"/> overrides OnTriggerStay; looked up once per step.</summary>
    private bool HearsStay(int i)
    {
        var known = _stayKnown[i];
        if (known == 0)
        {
            ref var info = ref _info[i];
            known = ReceiversOf(info.Collider, info.Extra).AnyStay ? (sbyte)1 : (sbyte)-1;
            _stayKnown[i] = known;
        }

        return known > 0;
    }

    /// <summary>
    /// The trigger-hooked behaviours that hear <paramref name="c"/> (its object's, then its body's object's), cached
    /// until a component list changes. Components are only appended or removed, so a list's length and last element
    /// tell whether it changed; whether each behaviour is enabled is read at call time.
    /// </summary>
    private static ReceiverCache ReceiversOf(Collider c, SceneObject? extra)
    {
        var cache = c.Receivers ??= new ReceiverCache();
        var own = c.SceneObject.Components;
        var ownCount = own.Count;
        var ownLast = ownCount > 0 ? own[ownCount - 1] : null;
        var extraComps = extra?.Components;
        var extraCount = extraComps?.Count ?? 0;
        var extraLast = extraCount > 0 ? extraComps![extraCount - 1] : null;
        if (cache.Valid && cache.Extra == extra && cache.OwnCount == ownCount && cache.OwnLast == ownLast && cache.ExtraCount == extraCount && cache.ExtraLast == extraLast)
        {
            return cache;
        }

        cache.Valid = true;
        cache.Extra = extra;
        cache.OwnCount = ownCount;
        cache.OwnLast = ownLast;
        cache.ExtraCount = extraCount;
        cache.ExtraLast = extraLast;
        cache.Count = 0;
        cache.AnyStay = false;
        cache.Add(own);
        if (extraComps is not null)
        {
            cache.Add(extraComps);
        }

        return cache;
    }

    private void Call(TriggerCall call, ReceiverCache receivers, Collider other)
    {
        for (var i = 0; i < receivers.Count; i++)
        {
            var b = receivers.Items[i];
            if (!b.EnabledCalled || !b.IsAlive || (call == TriggerCall.Stay && !receivers.Stay[i]))
            {
                continue;
            }

            Invoke(call, b, other);
        }
    }

    private void SendTrigger(TriggerCall call, SceneObject o, Collider other)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { EnabledCalled: true } b && b.Hooks.Has(BehaviourHookKind.Trigger) && b.IsAlive
                && (call != TriggerCall.Stay || TriggerHooks.OverridesStay(b.GetType())))
            {
                Invoke(call, b, other);
            }
        }
    }

    private void Invoke(TriggerCall call, Behaviour b, Collider other)
    {
        {
            try
            {
                switch (call)
                {
                    case TriggerCall.Enter:
                        b.CallTriggerEnter(other);
                        break;
                    case TriggerCall.Stay:
                        b.CallTriggerStay(other);
                        break;
                    default:
                        b.CallTriggerExit(other);
                        break;
                }
            }
            catch (Exception e) when (_host.ExceptionPolicy == ExceptionPolicy.LogAndContinue)
            {
                _host.ReportException(e, b, call == TriggerCall.Enter ? "OnTriggerEnter" : call == TriggerCall.Stay ? "OnTriggerStay" : "OnTriggerExit");
            }
        }
    }

    /// <summary>Behaviours that hear one collider's trigger pairs (see <see cref="ReceiversOf"/>).</summary>
    internal sealed class ReceiverCache
    {
        public Behaviour[] Items = new Behaviour[2];
        public bool[] Stay = new bool[2];
        public int Count;
        public bool AnyStay;
        public bool Valid;
        public SceneObject? Extra;
        public int OwnCount;
        public Component? OwnLast;
        public int ExtraCount;
        public Component? ExtraLast;

        public void Add(IReadOnlyList<Component> comps)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || !b.Hooks.Has(BehaviourHookKind.Trigger))
                {
                    continue;
                }

                if (Count == Items.Length)
                {
                    Array.Resize(ref Items, Count * 2);
                    Array.Resize(ref Stay, Count * 2);
                }

                var stay = TriggerHooks.OverridesStay(b.GetType());
                Items[Count] = b;
                Stay[Count++] = stay;
                AnyStay |= stay;
            }
        }
    }

    private enum TriggerCall
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Layers of the registered trigger volumes, as a mask; refreshes <see cref="_triggerList"/> for queries when registrations or trigger flags changed.</summary>
    private int TriggerLayers
    {
        get
        {
            if (_triggersDirty)
            {
                _triggersDirty = false;
                _triggerList.Clear();
                _triggerLayerMask = 0;
                foreach (var c in _colliders)
                {
                    if (c.Registered && c.IsTriggerVolume)
                    {
                        _triggerList.Add(c);
                        _triggerLayerMask |= 1 << c.Layer;
                    }
                }
            }

            return _triggerLayerMask;
        }
    }
}
