using System.Numerics;
using System.Runtime.CompilerServices;
using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// The trigger pass of the physics world. After each step every registered collider that could meet a trigger
/// volume becomes a candidate. The grid gives each trigger volume the list of candidates whose bounds came within
/// <see cref="PairMargin"/> of its own when the list was built, and the exact shape tests run on the lists; the
/// sorted pair list is then diffed against the previous step's (enter / stay / leave).
/// <para>A list stays good while the volume's own drift since it was built, plus the farthest any candidate may
/// have come (the sum, over the steps since, of the largest step any candidate took), stays within the margin. So
/// lists age one by one and each step renews only those running out. Lists built together are told apart by age
/// (the k-th counts as older by k mod 8 eighths of half the margin), so a horde that started together renews an
/// eighth of its lists a step rather than all of them on one. A renewed list is written over the old one when it
/// fits (lists get some room to grow), else at the end. A changed set of candidates (or of their layers, bodies or
/// trigger flags, or of the layer matrix) renews them all.</para>
/// <para>A pair needs layers that meet, two objects on two different bodies, and at least one side that moves (a
/// rigidbody or a character controller). Pairs are keyed (trigger id, other id), the trigger being the lower id when
/// both are triggers, so the lists come out sorted and callbacks follow collider creation order.</para>
/// </summary>
internal sealed class TriggerPairFinder
{
    /// <summary>
    /// How much closer than touching two bounds may be to share a neighbour list. A wider margin makes longer lists
    /// (more exact tests each step) but lets them live longer: at 3 m a crowd walking at 6.5 m/s rebuilds about one
    /// step in five instead of three in five, and the exact tests stay far cheaper than the builds they save.
    /// </summary>
    public const float PairMargin = 3f;

    /// <summary>Age groups that lists built together are spread over.</summary>
    private const int AgeGroups = 8;

    /// <summary>Room kept under the margin for rounding in the drift sums.</summary>
    private const float DriftSlack = 1e-3f;

    private readonly uint[] _layerMasks;
    private readonly TriggerNeighbourGrid _grid = new();
    private readonly TriggerDispatcher _dispatcher;
    private TriggerCandidate[] _cands = new TriggerCandidate[64];
    private RoundShape[] _round = new RoundShape[64];
    private int _candCount;
    private int[] _trig = new int[64];
    private int _trigCount;

    // The neighbour lists: the k-th has _length[k] items from _offset[k] in _items, with room for _room[k]. Items
    // up to _itemsUsed are taken, _itemsFree of them by lists moved away since the last packing.
    private int[] _offset = new int[64];
    private int[] _length = new int[64];
    private int[] _room = new int[64];
    private int[] _items = new int[256];
    private int[] _packed = new int[256];
    private int _itemsUsed;
    private int _itemsFree;

    // Each list: the reach total when it was built, and its volume's bounds then.
    private double[] _builtReach = new double[64];
    private Vector3[] _builtCenter = new Vector3[64];
    private Vector3[] _builtExtent = new Vector3[64];
    private bool[] _renew = new bool[64];

    // Every candidate as it was at the last step, and the sum of the largest step any candidate took since the
    // lists were all built.
    private StepMark[] _marks = new StepMark[64];
    private int _markCount;
    private double _reach;
    private bool _listsValid;

    private TriggerPairFrame _current = new();
    private TriggerPairFrame _previous = new();

    /// <param name="host">Whose exception policy the callbacks follow.</param>
    /// <param name="layerMasks">The world's layer matrix, one mask per layer, read at each step (call <see cref="InvalidateLists"/> when it changes).</param>
    public TriggerPairFinder(Host host, uint[] layerMasks)
    {
        _layerMasks = layerMasks;
        _dispatcher = new TriggerDispatcher(host);
    }

    /// <summary>Cell size, in metres on the ground plane, of the grid that builds the neighbour lists.</summary>
    public float CellSize { get; set; } = 8f;

    /// <summary>Steps that built every neighbour list afresh (a changed set of candidates, a layer switch).</summary>
    public int ListBuilds { get; private set; }

    /// <summary>Single lists renewed on the other steps, as they aged.</summary>
    public long ListsRenewed { get; private set; }

    /// <summary>Trigger volumes at the last step.</summary>
    public int VolumeCount => _trigCount;

    /// <summary>Trigger pairs overlapping after the last reported step.</summary>
    public int PairCount => _previous.PairCount;

    /// <summary>The layer matrix changed: the next step builds the lists afresh.</summary>
    public void InvalidateLists() => _listsValid = false;

    /// <summary>Finds this step's pairs among <paramref name="colliders"/> (the world's list, sorted by id); <see cref="Report"/> then calls them out.</summary>
    public void FindPairs(List<Collider> colliders)
    {
        var frame = _current;
        var stale = frame.MemberCount;
        frame.PairCount = 0;
        _candCount = 0;
        _trigCount = 0;
        uint reach = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Registered && c.IsTriggerVolume && c.IsAlive)
            {
                reach |= _layerMasks[c.Layer];
            }
        }

        if (reach != 0)
        {
            var same = CollectCandidates(colliders, reach, frame, out var largestStep);
            if (!same || !_listsValid)
            {
                BuildLists();
            }
            else
            {
                RenewLists(largestStep);
            }

            TestPairs(frame);
        }
        else
        {
            _listsValid = false;
        }

        // Let go of colliders that were candidates when this frame was last filled.
        frame.MemberCount = _candCount;
        if (stale > _candCount)
        {
            Array.Clear(frame.Members, _candCount, stale - _candCount);
        }
    }

    /// <summary>Diffs the pairs found against the last step's and calls enter / stay / leave; this step's become the last ones even if a callback throws.</summary>
    public void Report()
    {
        try
        {
            _dispatcher.Dispatch(_previous, _current);
        }
        finally
        {
            (_previous, _current) = (_current, _previous);
            _current.PairCount = 0;
        }
    }

    /// <summary>
    /// Fills the candidates; returns whether they are still the ones the neighbour lists were built on (same set,
    /// layers, bodies and trigger flags), with <paramref name="largestStep"/> the farthest any of them went (on any
    /// axis, growth included) since the last step.
    /// </summary>
    private bool CollectCandidates(List<Collider> colliders, uint reach, TriggerPairFrame frame, out float largestStep)
    {
        var same = _listsValid;
        var cands = _cands;
        var round = _round;
        var members = frame.Members;
        var marks = _marks;
        var markCount = _markCount;
        var largest = 0f;
        var n = 0;
        var trigCount = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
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

            if (n == cands.Length)
            {
                Array.Resize(ref _cands, n * 2);
                Array.Resize(ref _round, n * 2);
                cands = _cands;
                round = _round;
            }

            if (n == members.Length)
            {
                Array.Resize(ref frame.Members, n * 2);
                members = frame.Members;
            }

            ref var info = ref members[n];
            c.GetWorldShape(out info.Shape);
            ref var shape = ref info.Shape;
            var rb = c.Body;
            info.Collider = c;
            var owner = rb?.SceneObject ?? c.ControllerOwner;
            info.Extra = owner is not null && owner != c.SceneObject ? owner : null;
            info.Serial = c.Serial;
            ref var cand = ref cands[n];
            cand.Min = shape.Min;
            cand.Max = shape.Max;
            cand.Id = c.Id;
            cand.BodyKey = owner is not null ? owner.Id : c.IsController ? c.SceneObject.Id : 0;
            cand.ObjectId = c.SceneObject.Id;
            cand.Layer = c.Layer;
            cand.LayerBit = bit;
            cand.IsTrigger = trigger;
            RoundShape.Of(shape, out round[n]);
            if (trigger)
            {
                if (trigCount == _trig.Length)
                {
                    Array.Resize(ref _trig, trigCount * 2);
                }

                _trig[trigCount++] = n;
            }

            if (same)
            {
                if (n >= markCount)
                {
                    same = false;
                }
                else
                {
                    ref var m = ref marks[n];
                    same = m.Collider == c && m.Layer == cand.Layer && m.BodyKey == cand.BodyKey && m.IsTrigger == trigger;
                    if (same)
                    {
                        var center = (shape.Min + shape.Max) * 0.5f;
                        var extent = (shape.Max - shape.Min) * 0.5f;
                        var step = Vector3.Abs(center - m.Center) + Vector3.Max(extent - m.Extent, Vector3.Zero);
                        largest = MathF.Max(largest, MathF.Max(step.X, MathF.Max(step.Y, step.Z)));
                        m.Center = center;
                        m.Extent = extent;
                    }
                }
            }

            n++;
        }

        _candCount = n;
        _trigCount = trigCount;
        largestStep = largest;
        return same && n == markCount;
    }

    /// <summary>Builds every list afresh and marks the candidates they were built from.</summary>
    private void BuildLists()
    {
        ListBuilds++;
        var n = _candCount;
        if (_marks.Length < n)
        {
            Array.Resize(ref _marks, _cands.Length);
        }

        var members = _current.Members;
        for (var i = 0; i < n; i++)
        {
            ref var c = ref _cands[i];
            ref var m = ref _marks[i];
            m.Collider = members[i].Collider;
            m.Center = (c.Min + c.Max) * 0.5f;
            m.Extent = (c.Max - c.Min) * 0.5f;
            m.Layer = c.Layer;
            m.BodyKey = c.BodyKey;
            m.IsTrigger = c.IsTrigger;
        }

        if (_markCount > n)
        {
            Array.Clear(_marks, n, _markCount - n);
        }

        _markCount = n;
        _reach = 0;
        EnsureTriggerRoom();
        _itemsUsed = 0;
        _itemsFree = 0;
        Array.Clear(_room, 0, _trigCount);
        Array.Fill(_renew, true, 0, _trigCount);
        WriteLists();
        for (var k = 0; k < _trigCount; k++)
        {
            _builtReach[k] -= k % AgeGroups * (PairMargin * 0.5 / AgeGroups);
        }

        _listsValid = true;
    }

    /// <summary>Adds this step's largest step to the reach and renews the lists it would otherwise outgrow.</summary>
    private void RenewLists(float largestStep)
    {
        _reach += largestStep;
        var count = _trigCount;
        var any = false;
        for (var k = 0; k < count; k++)
        {
            ref var t = ref _cands[_trig[k]];
            var center = (t.Min + t.Max) * 0.5f;
            var drift = Vector3.Abs(center - _builtCenter[k]) + Vector3.Max(((t.Max - t.Min) * 0.5f) - _builtExtent[k], Vector3.Zero);
            var own = MathF.Max(drift.X, MathF.Max(drift.Y, drift.Z));
            var renew = own + (_reach - _builtReach[k]) > PairMargin - DriftSlack;
            _renew[k] = renew;
            any |= renew;
        }

        if (any)
        {
            ListsRenewed += WriteLists();
        }
    }

    /// <summary>Builds the flagged lists from the grid, over their old place when they fit; returns how many.</summary>
    private int WriteLists()
    {
        var count = _trigCount;
        var cands = _cands.AsSpan(0, _candCount);
        _grid.Prepare(cands, CellSize);
        var renewed = 0;
        for (var k = 0; k < count; k++)
        {
            if (!_renew[k])
            {
                continue;
            }

            var ti = _trig[k];
            var end = _itemsUsed;
            _grid.AppendList(cands, ti, _layerMasks, PairMargin, ref _items, ref end);
            var length = end - _itemsUsed;
            if (length <= _room[k])
            {
                Array.Copy(_items, _itemsUsed, _items, _offset[k], length);
            }
            else
            {
                // Moved to the end, with room to grow by a quarter.
                _itemsFree += _room[k];
                var room = length + (length >> 2) + 4;
                if (_items.Length < _itemsUsed + room)
                {
                    Array.Resize(ref _items, Math.Max(_items.Length * 2, _itemsUsed + room));
                }

                _offset[k] = _itemsUsed;
                _room[k] = room;
                _itemsUsed += room;
            }

            _length[k] = length;
            ref var t = ref _cands[ti];
            _builtReach[k] = _reach;
            _builtCenter[k] = (t.Min + t.Max) * 0.5f;
            _builtExtent[k] = (t.Max - t.Min) * 0.5f;
            renewed++;
        }

        if (_itemsFree > _itemsUsed >> 1)
        {
            Pack();
        }

        return renewed;
    }

    /// <summary>Closes the places left by moved lists.</summary>
    private void Pack()
    {
        var w = 0;
        if (_packed.Length < _items.Length)
        {
            _packed = new int[_items.Length];
        }

        for (var k = 0; k < _trigCount; k++)
        {
            Array.Copy(_items, _offset[k], _packed, w, _length[k]);
            _offset[k] = w;
            w += _room[k];
        }

        (_items, _packed) = (_packed, _items);
        _itemsUsed = w;
        _itemsFree = 0;
    }

    private void EnsureTriggerRoom()
    {
        var count = _trigCount;
        if (_renew.Length < count)
        {
            var size = count * 2;
            Array.Resize(ref _renew, size);
            Array.Resize(ref _offset, size);
            Array.Resize(ref _length, size);
            Array.Resize(ref _room, size);
            Array.Resize(ref _builtReach, size);
            Array.Resize(ref _builtCenter, size);
            Array.Resize(ref _builtExtent, size);
        }
    }

    /// <summary>Exact tests of each trigger volume against its neighbour list; pairs come out sorted by key.</summary>
    private void TestPairs(TriggerPairFrame frame)
    {
        var cands = _cands;
        var round = _round;
        var members = frame.Members;
        var offset = _offset;
        var length = _length;
        var items = _items;
        var pairs = frame.Pairs;
        var count = 0;
        for (var k = 0; k < _trigCount; k++)
        {
            var ti = _trig[k];
            ref var t = ref cands[ti];
            ref var tr = ref round[ti];
            var end = offset[k] + length[k];
            for (var s = offset[k]; s < end; s++)
            {
                var j = items[s];
                ref var c = ref cands[j];
                if (t.Min.X > c.Max.X || t.Max.X < c.Min.X || t.Min.Z > c.Max.Z || t.Max.Z < c.Min.Z || t.Min.Y > c.Max.Y || t.Max.Y < c.Min.Y)
                {
                    continue;
                }

                ref var cr = ref round[j];
                var overlap = tr.IsRound && cr.IsRound ? RoundShape.Overlap(tr, cr) : GeneralOverlap(members[ti].Shape, members[j].Shape);
                if (!overlap)
                {
                    continue;
                }

                if (count == pairs.Length)
                {
                    Array.Resize(ref pairs, count * 2);
                    frame.Pairs = pairs;
                }

                ref var p = ref pairs[count++];
                p.Key = ((ulong)(uint)t.Id << 32) | (uint)c.Id;
                p.A = ti;
                p.B = j;
                p.Serials = ((long)members[ti].Serial << 32) | (uint)members[j].Serial;
            }
        }

        frame.PairCount = count;
    }

    /// <summary>Pairs with a box: rare next to round pairs and large once inlined, so kept out of the loop above.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool GeneralOverlap(in WorldShape a, in WorldShape b) => ShapeMath.Overlap(a, b);

    /// <summary>A candidate as it was at the last step (and what it was when the lists were all built).</summary>
    private struct StepMark
    {
        public Collider Collider;
        public Vector3 Center;
        public Vector3 Extent;
        public int Layer;
        public int BodyKey;
        public bool IsTrigger;
    }
}
