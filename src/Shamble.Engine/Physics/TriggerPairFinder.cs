using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// The trigger pass of the physics world. After each step every registered collider that could meet a trigger
/// volume becomes a candidate. The grid gives each trigger volume the list of candidates whose bounds came within
/// <see cref="PairMargin"/> of its own when the list was built, and the exact shape tests run on the lists; the
/// sorted pair list is then diffed against the previous step's (enter / stay / leave).
/// <para>A list stays good while the volume's own drift since it was built, plus the farthest any candidate it may
/// list may have come since (its reach: the sum, over the steps since, of the largest step taken near the list's
/// built bounds by a candidate on a layer the volume meets, see <see cref="TriggerReachGrid"/>), stays within the
/// margin. So a volume among slow walkers keeps its list however fast candidates move elsewhere or on layers it
/// ignores, lists age one by one and each step renews only those running out. Lists built together are told apart
/// by age (the k-th counts as older by k mod 8 eighths of half the margin), so a horde that started together renews
/// an eighth of its lists a step rather than all of them on one. A renewed list is written over the old one when it
/// fits (lists get some room to grow), else at the end. A changed set of candidates (or of their layers, bodies or
/// trigger flags, or of the layer matrix) renews them all.</para>
/// <para>A candidate that jumps (moves more than <see cref="JumpStep"/> in one step, say a teleport) is left out of
/// the reaches and put straight into each kept list whose volume it may now come near, so one jump does not age
/// every list around it at once.</para>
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

    /// <summary>
    /// A candidate moving farther than this in one step is a jump: it is checked against every kept list on its own
    /// (a pass over the lists' bounds) instead of adding its step to every list's age. Walkers and runners stay under it.
    /// </summary>
    public const float JumpStep = PairMargin / 6f;

    /// <summary>Age groups that lists built together are spread over.</summary>
    private const int AgeGroups = 8;

    /// <summary>Room kept under the margin for rounding in the drift sums.</summary>
    private const float DriftSlack = 1e-3f;

    /// <summary>Jumpers in one step from which they are checked against eight lists at a time rather than list by list.</summary>
    private const int ManyJumpers = 8;

    /// <summary>Lists checked against a jumper at once.</summary>
    private const int Lanes = 8;

    /// <summary>What a jumper is checked against per list, besides the layer mask: the reach's min and max on each axis.</summary>
    private const int JumpFields = 6;

    private readonly uint[] _layerMasks;
    private readonly TriggerNeighbourGrid _grid = new();
    private readonly TriggerListStore _lists = new();
    private readonly TriggerDispatcher _dispatcher;
    private TriggerCandidate[] _cands = new TriggerCandidate[64];
    private RoundShape[] _round = new RoundShape[64];
    private TriggerTestShape[] _tests = new TriggerTestShape[64];
    private int _candCount;
    private int[] _trig = new int[64];
    private int _trigCount;

    // Each list: its reach since it was built, and its volume's bounds then.
    private float[] _listReach = new float[64];
    private Vector3[] _builtCenter = new Vector3[64];
    private Vector3[] _builtExtent = new Vector3[64];
    private bool[] _renew = new bool[64];

    // Every candidate as it was at the last step and how far it went since (jumps left out, as 0); per layer, the
    // largest such step on it, and per layer of trigger volumes, the largest on the layers it meets; per candidate
    // layer, the volume layers that meet it.
    private StepMark[] _marks = new StepMark[64];
    private float[] _moved = new float[64];
    private int _markCount;
    private readonly float[] _layerStep = new float[32];
    private readonly float[] _volumeStep = new float[32];
    private readonly uint[] _metBy = new uint[32];
    private readonly TriggerReachGrid _reachGrid = new();
    private uint _triggerLayers;
    private bool _listsValid;

    // The candidates that jumped this step, in index order, and room for those going into one list.
    private int[] _jumpers = new int[64];
    private int _jumperCount;
    private int[] _adds = new int[64];

    // For the jumpers: the kept lists' reaches and layer masks, field by field in blocks of eight lists, and per
    // list the jumpers of a batch that reach it.
    private float[] _jumpRows = new float[(64 + Lanes) * JumpFields];
    private uint[] _jumpMasks = new uint[64 + Lanes];
    private ulong[] _jumpHits = new ulong[64];
    private int[] _touched = new int[64];

    // Bumped by every build of all lists, which may number the candidates afresh.
    private int _numbering;

    private TriggerPairFrame _current = new();
    private TriggerPairFrame _previous = new();

    /// <param name="host">Whose exception policy the callbacks follow.</param>
    /// <param name="layerMasks">The world's layer matrix, one mask per layer, read at each step (call <see cref="InvalidateLists"/> when it changes).</param>
    public TriggerPairFinder(Host host, uint[] layerMasks)
    {
        _layerMasks = layerMasks;
        _dispatcher = new TriggerDispatcher(host);
    }

    /// <summary>
    /// Cell size, in metres on the ground plane, of the grid that builds the neighbour lists: about a common volume
    /// with its margins (a sight sphere of 6 m and 3 m each side walks 2 to 3 cells a side; smaller cells cost more
    /// cells walked than the candidates they spare).
    /// </summary>
    public float CellSize { get; set; } = 12f;

    /// <summary>Steps that built every neighbour list afresh (a changed set of candidates, a layer switch).</summary>
    public int ListBuilds { get; private set; }

    /// <summary>Single lists renewed on the other steps, as they aged.</summary>
    public long ListsRenewed { get; private set; }

    /// <summary>Trigger volumes at the last step.</summary>
    public int VolumeCount => _trigCount;

    /// <summary>Trigger pairs overlapping after the last reported step.</summary>
    public int PairCount => _previous.PairCount;

    /// <summary>Pairs a step can find at most: the items of the neighbour lists, which the pair storage is sized from.</summary>
    public int PairCapacity => _lists.Capacity;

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
            EnsureCandidateRoom(colliders.Count);
            var same = CollectCandidates(colliders, reach, frame);
            if (!same || !_listsValid)
            {
                BuildLists();
                _numbering++;
            }
            else
            {
                RenewLists();
            }

            TestPairs(frame);
        }
        else
        {
            _listsValid = false;
        }

        frame.Numbering = _numbering;

        // Let go of colliders that were candidates when this frame was last filled.
        frame.MemberCount = _candCount;
        if (stale > _candCount)
        {
            Array.Clear(frame.Members, _candCount, stale - _candCount);
            Array.Clear(frame.Hearers, _candCount, stale - _candCount);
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
    /// layers, bodies and trigger flags); notes per layer the farthest any of them went (on any axis, growth included)
    /// since the last step, those that jumped left out (and listed apart).
    /// </summary>
    private bool CollectCandidates(List<Collider> colliders, uint reach, TriggerPairFrame frame)
    {
        var same = _listsValid;
        var cands = _cands;
        var round = _round;
        var members = frame.Members;
        var hearers = frame.Hearers;
        var marks = _marks;
        var markCount = _markCount;
        var layerStep = _layerStep;
        Array.Clear(layerStep);
        var triggerLayers = 0u;
        var n = 0;
        var trigCount = 0;
        var jumpers = 0;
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

            ref var info = ref members[n];
            c.GetWorldShape(out info.Shape);
            ref var shape = ref info.Shape;
            var rb = c.Body;
            info.Collider = c;
            var owner = rb?.SceneObject ?? c.ControllerOwner;
            ref var hearer = ref hearers[n];
            hearer.Collider = c;
            hearer.Own = c.SceneObject;
            hearer.Extra = owner is not null && owner != c.SceneObject ? owner : null;

            // Made with the candidate rather than at its first pair, so pairs in play find it there.
            hearer.Receivers = c.Receivers ??= new TriggerReceivers();
            frame.Ids[n] = c.Id;
            frame.Serials[n] = c.Serial;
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
            TriggerTestShape.Of(shape, round[n], out _tests[n]);
            if (trigger)
            {
                _trig[trigCount++] = n;
                triggerLayers |= bit;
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
                        var moved = MathF.Max(step.X, MathF.Max(step.Y, step.Z));
                        if (moved > JumpStep)
                        {
                            _jumpers[jumpers++] = n;
                            moved = 0f;
                        }
                        else
                        {
                            layerStep[cand.Layer] = MathF.Max(layerStep[cand.Layer], moved);
                        }

                        _moved[n] = moved;

                        m.Center = center;
                        m.Extent = extent;
                    }
                }
            }

            n++;
        }

        _candCount = n;
        _trigCount = trigCount;
        _jumperCount = jumpers;
        _triggerLayers = triggerLayers;
        return same && n == markCount;
    }

    /// <summary>Builds every list afresh and marks the candidates they were built from.</summary>
    private void BuildLists()
    {
        ListBuilds++;
        var n = _candCount;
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
        EnsureTriggerRoom();
        _lists.Reset(_trigCount);
        Array.Fill(_renew, true, 0, _trigCount);
        WriteLists();
        _lists.ReserveAfterBuild();
        for (var k = 0; k < _trigCount; k++)
        {
            _listReach[k] = k % AgeGroups * (PairMargin * 0.5f / AgeGroups);
        }

        _listsValid = true;
    }

    /// <summary>Adds this step's largest steps near each list to its reach, renews the lists it would otherwise outgrow and puts the jumpers into the others.</summary>
    private void RenewLists()
    {
        Array.Clear(_metBy);
        for (var layers = _triggerLayers; layers != 0; layers &= layers - 1)
        {
            var layer = BitOperations.TrailingZeroCount(layers);
            var step = 0f;
            for (var met = _layerMasks[layer]; met != 0; met &= met - 1)
            {
                var l = BitOperations.TrailingZeroCount(met);
                step = MathF.Max(step, _layerStep[l]);
                _metBy[l] |= 1u << layer;
            }

            _volumeStep[layer] = step;
        }

        _reachGrid.Clear();
        for (var i = 0; i < _candCount; i++)
        {
            ref var c = ref _cands[i];
            _reachGrid.Note(c.Min, c.Max, _moved[i], _metBy[c.Layer]);
        }

        var count = _trigCount;
        var any = false;
        for (var k = 0; k < count; k++)
        {
            ref var t = ref _cands[_trig[k]];
            var center = (t.Min + t.Max) * 0.5f;
            var drift = Vector3.Abs(center - _builtCenter[k]) + Vector3.Max(((t.Max - t.Min) * 0.5f) - _builtExtent[k], Vector3.Zero);
            var own = MathF.Max(drift.X, MathF.Max(drift.Y, drift.Z));
            var layerStep = _volumeStep[t.Layer];
            if (layerStep > 0f)
            {
                _listReach[k] += _reachGrid.Largest(t.Layer, _builtCenter[k] - _builtExtent[k], _builtCenter[k] + _builtExtent[k], PairMargin + DriftSlack, layerStep);
            }

            var renew = own + _listReach[k] > PairMargin - DriftSlack;
            _renew[k] = renew;
            any |= renew;
        }

        if (_jumperCount > 0)
        {
            AddJumpers();
        }

        if (any)
        {
            ListsRenewed += WriteLists();
        }
    }

    /// <summary>
    /// Puts each jumper into the kept lists it may now be missing from. A candidate outside a list was farther from
    /// the volume's bounds at the list's build than the margin, and has come at most the reach since (the volume's
    /// own drift is counted apart), so a list stays good while its volume drifts less than what is left: margin
    /// less reach since the build. A jumper broke that count; wherever it is now farther than what is left from
    /// the bounds the list was built at, the count holds for it again from here, and elsewhere it joins the list.
    /// A few jumpers are checked list by list; many go through <see cref="AddManyJumpers"/>, which finds the same,
    /// where the processor has 256-bit vectors.
    /// </summary>
    private void AddJumpers()
    {
        if (_jumperCount >= ManyJumpers && Vector256.IsHardwareAccelerated)
        {
            AddManyJumpers();
            return;
        }

        var cands = _cands;
        var jumpers = _jumpers.AsSpan(0, _jumperCount);
        for (var k = 0; k < _trigCount; k++)
        {
            if (_renew[k])
            {
                continue;
            }

            ref var t = ref cands[_trig[k]];
            var mask = _layerMasks[t.Layer];
            Reach(k, out var min, out var max);
            var list = _lists.List(k);
            var adds = 0;
            foreach (var j in jumpers)
            {
                ref var c = ref cands[j];
                if (TriggerCandidate.Listed(mask, min, max, t, c) && list.BinarySearch(j) < 0)
                {
                    _adds[adds++] = j;
                }
            }

            if (adds > 0)
            {
                _lists.Insert(k, _adds.AsSpan(0, adds));
            }
        }
    }

    /// <summary>
    /// <see cref="AddJumpers"/> for many jumpers (a crowd where some always run or leap): the kept lists' reaches
    /// (their built bounds grown by what is left) are laid out field by field, and their layer masks apart, so each
    /// jumper is checked against eight lists at a time; the lists it reaches are noted per list, for 64 jumpers at a
    /// time, and each such list then takes its jumpers in index order.
    /// </summary>
    private void AddManyJumpers()
    {
        var cands = _cands;
        var count = _trigCount;
        var padded = (count + Lanes - 1) & -Lanes;
        var rows = _jumpRows;
        var masks = _jumpMasks;
        for (var k = 0; k < padded; k++)
        {
            // Field f of list k at (k / 8 * fields + f) * 8 + k % 8.
            var at = ((k & -Lanes) * JumpFields) + (k & (Lanes - 1));
            if (k >= count || _renew[k])
            {
                // Reaches nothing: renewed lists are written afresh, jumpers and all.
                rows[at] = float.PositiveInfinity;
                rows[at + Lanes] = float.NegativeInfinity;
                masks[k] = 0;
                continue;
            }

            ref var t = ref cands[_trig[k]];
            Reach(k, out var min, out var max);
            rows[at] = min.X;
            rows[at + Lanes] = max.X;
            rows[at + (2 * Lanes)] = min.Y;
            rows[at + (3 * Lanes)] = max.Y;
            rows[at + (4 * Lanes)] = min.Z;
            rows[at + (5 * Lanes)] = max.Z;
            masks[k] = _layerMasks[t.Layer];
        }

        for (var first = 0; first < _jumperCount; first += 64)
        {
            var chunk = Math.Min(64, _jumperCount - first);
            var touched = 0;
            for (var b = 0; b < chunk; b++)
            {
                ref var c = ref cands[_jumpers[first + b]];
                var maxX = Vector256.Create(c.Max.X);
                var maxY = Vector256.Create(c.Max.Y);
                var maxZ = Vector256.Create(c.Max.Z);
                var minX = Vector256.Create(c.Min.X);
                var minY = Vector256.Create(c.Min.Y);
                var minZ = Vector256.Create(c.Min.Z);
                var bit = Vector256.Create(c.LayerBit);
                for (var k = 0; k < padded; k += Lanes)
                {
                    // Eight lists' reaches, one field to a vector.
                    ref var row = ref rows[k * JumpFields];
                    var near = Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref row, 0 * Lanes), maxX)
                        & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref row, 1 * Lanes), minX)
                        & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref row, 2 * Lanes), maxY)
                        & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref row, 3 * Lanes), minY)
                        & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref row, 4 * Lanes), maxZ)
                        & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref row, 5 * Lanes), minZ);
                    var met = ~Vector256.Equals(Vector256.LoadUnsafe(ref masks[k]) & bit, Vector256<uint>.Zero);
                    for (var hits = (near.AsUInt32() & met).ExtractMostSignificantBits(); hits != 0; hits &= hits - 1)
                    {
                        var kk = k + BitOperations.TrailingZeroCount(hits);
                        if (_jumpHits[kk] == 0)
                        {
                            _touched[touched++] = kk;
                        }

                        _jumpHits[kk] |= 1ul << b;
                    }
                }
            }

            for (var h = 0; h < touched; h++)
            {
                var k = _touched[h];
                var hits = _jumpHits[k];
                _jumpHits[k] = 0;
                ref var t = ref cands[_trig[k]];
                var list = _lists.List(k);
                var adds = 0;
                for (; hits != 0; hits &= hits - 1)
                {
                    var j = _jumpers[first + BitOperations.TrailingZeroCount(hits)];
                    if (TriggerCandidate.MayPair(t, cands[j]) && list.BinarySearch(j) < 0)
                    {
                        _adds[adds++] = j;
                    }
                }

                if (adds > 0)
                {
                    _lists.Insert(k, _adds.AsSpan(0, adds));
                }
            }
        }
    }

    /// <summary>Where a jumper must now be to join kept list <paramref name="k"/>: its built bounds grown by what is left of the margin.</summary>
    private void Reach(int k, out Vector3 min, out Vector3 max)
    {
        var left = PairMargin - _listReach[k] + DriftSlack;
        min = _builtCenter[k] - _builtExtent[k] - new Vector3(left);
        max = _builtCenter[k] + _builtExtent[k] + new Vector3(left);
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
            var at = _lists.BeginWrite(_candCount + 1);
            var length = _grid.AppendList(cands, ti, _layerMasks, PairMargin, _lists.Items.AsSpan(at, _candCount + 1));
            _lists.Commit(k, length);
            ref var t = ref _cands[ti];
            _listReach[k] = 0f;
            _builtCenter[k] = (t.Min + t.Max) * 0.5f;
            _builtExtent[k] = (t.Max - t.Min) * 0.5f;
            renewed++;
        }

        _lists.PackIfSparse();
        return renewed;
    }

    /// <summary>Per-list storage for this step's trigger volumes (only builds of all lists change their number).</summary>
    private void EnsureTriggerRoom()
    {
        var count = _trigCount;
        if (_renew.Length < count)
        {
            var size = count * 2;
            Array.Resize(ref _renew, size);
            Array.Resize(ref _listReach, size);
            Array.Resize(ref _builtCenter, size);
            Array.Resize(ref _builtExtent, size);
            Array.Resize(ref _jumpHits, size);
            Array.Resize(ref _touched, size);
            _jumpRows = new float[(size + Lanes) * JumpFields];
            _jumpMasks = new uint[size + Lanes];
        }
    }

    /// <summary>
    /// Per-candidate storage for up to <paramref name="bound"/> candidates (the world's colliders), in both frames;
    /// grown to twice the bound when short, so a growing world grows it seldom and never mid-pass.
    /// </summary>
    private void EnsureCandidateRoom(int bound)
    {
        if (_cands.Length < bound)
        {
            var size = bound * 2;
            Array.Resize(ref _cands, size);
            Array.Resize(ref _round, size);
            Array.Resize(ref _tests, size);
            Array.Resize(ref _trig, size);
            Array.Resize(ref _marks, size);
            Array.Resize(ref _moved, size);
            Array.Resize(ref _jumpers, size);
            Array.Resize(ref _adds, size);
        }

        _current.EnsureMembers(bound);
        _previous.EnsureMembers(bound);
    }

    /// <summary>Exact tests of each trigger volume against its neighbour list; pairs come out sorted by key.</summary>
    private void TestPairs(TriggerPairFrame frame)
    {
        var tests = _tests;
        var round = _round;
        var members = frame.Members;
        var items = _lists.Items;

        // No more pairs than list items, which the list storage bounds: pairs grow only with it, and both frames
        // together, so the next step finds room too.
        frame.EnsurePairs(_lists.Capacity);
        _previous.EnsurePairs(_lists.Capacity);
        var pairs = frame.Pairs;
        var count = 0;
        for (var k = 0; k < _trigCount; k++)
        {
            var ti = _trig[k];
            var tb = tests[ti].Bounds;
            ref var tr = ref round[ti];
            var start = _lists.Offset(k);
            var end = start + _lists.Length(k);
            if (tr.IsRound && tr.A == tr.B)
            {
                count = TriggerSphereTest.Test(tests, members, ti, items.AsSpan(start, end - start), pairs, count, lanes: true);
                continue;
            }

            for (var s = start; s < end; s++)
            {
                var j = items[s];
                if (TriggerBounds.Apart(tb, tests[j].Bounds))
                {
                    continue;
                }

                ref var cr = ref round[j];
                var overlap = tr.IsRound && cr.IsRound ? RoundShape.Overlap(tr, cr) : GeneralOverlap(members[ti].Shape, members[j].Shape);
                if (!overlap)
                {
                    continue;
                }

                ref var p = ref pairs[count++];
                p.A = ti;
                p.B = j;
            }
        }

        frame.PairCount = count;
    }

    /// <summary>Pairs with a box: rare next to round pairs and large once inlined, so kept out of the test loops.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static bool GeneralOverlap(in WorldShape a, in WorldShape b) => ShapeMath.Overlap(a, b);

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
