using System.Numerics;
using System.Runtime.CompilerServices;
using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// The trigger pass of the physics world. After each step every registered collider that could meet a trigger
/// volume becomes a candidate. The grid gives each trigger volume the list of candidates whose bounds come within
/// <see cref="PairMargin"/> of its own; that list is kept while no candidate has moved more than half the margin
/// (and the set of candidates and the layer matrix are unchanged), so most steps only run the exact shape tests on
/// it. The sorted pair list is then diffed against the previous step's (enter / stay / leave).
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

    private readonly uint[] _layerMasks;
    private readonly TriggerNeighbourGrid _grid = new();
    private readonly TriggerDispatcher _dispatcher;
    private TriggerCandidate[] _cands = new TriggerCandidate[64];
    private RoundShape[] _round = new RoundShape[64];
    private int _candCount;
    private int[] _trig = new int[64];
    private int _trigCount;

    // What the neighbour lists were built from.
    private BuildMark[] _marks = new BuildMark[64];
    private int _markCount;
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

    /// <summary>Neighbour lists built so far (each build runs the grid; other steps reuse the lists).</summary>
    public int ListBuilds { get; private set; }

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
            var fresh = CollectCandidates(colliders, reach, frame);
            if (!fresh || !_listsValid)
            {
                BuildLists(frame);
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

    /// <summary>Fills the candidates; returns whether they still match the neighbour lists (same set, none moved too far).</summary>
    private bool CollectCandidates(List<Collider> colliders, uint reach, TriggerPairFrame frame)
    {
        var fresh = _listsValid;
        var half = PairMargin * 0.5f;
        var cands = _cands;
        var round = _round;
        var members = frame.Members;
        var marks = _marks;
        var markCount = _markCount;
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

            if (fresh)
            {
                if (n >= markCount)
                {
                    fresh = false;
                }
                else
                {
                    ref var m = ref marks[n];
                    var center = (shape.Min + shape.Max) * 0.5f;
                    var drift = Vector3.Abs(center - m.Center) + Vector3.Max((shape.Max - shape.Min) * 0.5f - m.Extent, Vector3.Zero);
                    fresh = m.Collider == c && m.Layer == cand.Layer && m.BodyKey == cand.BodyKey && m.IsTrigger == trigger
                        && drift.X <= half && drift.Y <= half && drift.Z <= half;
                }
            }

            n++;
        }

        _candCount = n;
        _trigCount = trigCount;
        return fresh && n == markCount;
    }

    /// <summary>Runs the grid for this step's candidates and remembers what the lists were built from.</summary>
    private void BuildLists(TriggerPairFrame frame)
    {
        ListBuilds++;
        _grid.Build(_cands.AsSpan(0, _candCount), _trig.AsSpan(0, _trigCount), _layerMasks, CellSize, PairMargin);
        if (_marks.Length < _candCount)
        {
            Array.Resize(ref _marks, _cands.Length);
        }

        var members = frame.Members;
        for (var i = 0; i < _candCount; i++)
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

        if (_markCount > _candCount)
        {
            Array.Clear(_marks, _candCount, _markCount - _candCount);
        }

        _markCount = _candCount;
        _listsValid = true;
    }

    /// <summary>Exact tests of each trigger volume against its neighbour list; pairs come out sorted by key.</summary>
    private void TestPairs(TriggerPairFrame frame)
    {
        var cands = _cands;
        var round = _round;
        var members = frame.Members;
        var start = _grid.Start;
        var items = _grid.Items;
        var pairs = frame.Pairs;
        var count = 0;
        for (var k = 0; k < _trigCount; k++)
        {
            var ti = _trig[k];
            ref var t = ref cands[ti];
            ref var tr = ref round[ti];
            var end = start[k + 1];
            for (var s = start[k]; s < end; s++)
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
}
