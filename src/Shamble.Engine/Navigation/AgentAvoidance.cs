using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Shamble.Engine.Navigation;

/// <summary>
/// How agents give way to each other and to obstacles: each bends its desired velocity away from predicted
/// closest approaches within <see cref="Horizon"/> seconds and is pushed out of overlaps, looking at no more than
/// <see cref="MaxNeighbours"/> of the nearest. Right of way: the agent with the lower priority value does not give
/// way to the other; equal values share. Neighbours are found in a grid of <see cref="HashCell"/> cells, sorted
/// once a frame by <see cref="Sort"/>, which also copies what the search reads of each neighbour into one array in
/// cell order (and once more as one array per field, which the search loads a few neighbours at a time), so the
/// search walks memory in step instead of visiting agent objects all over the heap.
/// </summary>
internal sealed class AgentAvoidance
{
    private const float HashCell = 2f;
    private const float Horizon = 1.5f;
    private const float Margin = 0.1f;
    private const int MaxNeighbours = 10;
    private const int Lanes = 4;

    private readonly List<NavMeshAgent> _agents;
    private readonly List<NavMeshObstacle> _obstacles;
    private int[] _hashStart = new int[65];
    private int[] _hashFill = new int[64];
    private Entry[] _entries = new Entry[64];

    // The entries sorted by cell, one array per field (padded by a vector's width), for the vector scan.
    private float[] _soaX = new float[64 + Lanes];
    private float[] _soaZ = new float[64 + Lanes];
    private float[] _soaVelX = new float[64 + Lanes];
    private float[] _soaVelZ = new float[64 + Lanes];
    private float[] _soaRadius = new float[64 + Lanes];
    private int[] _soaItem = new int[64 + Lanes];
    private int[] _soaPriority = new int[64 + Lanes];
    private int[] _cellOf = new int[64];
    private float _hashMinX;
    private float _hashMinZ;
    private int _hashNx;
    private int _hashNz;
    private float _maxRadius;

    public AgentAvoidance(List<NavMeshAgent> agents, List<NavMeshObstacle> obstacles)
    {
        _agents = agents;
        _obstacles = obstacles;
    }

    /// <summary>The sorted entries' items in cell order (agents by index, obstacles as −index − 1), as of the last <see cref="Sort"/>.</summary>
    public ReadOnlySpan<int> Order => _soaItem.AsSpan(0, _agents.Count + _obstacles.Count);

    /// <summary>Look at neighbours one at a time even where vectors are fast (for checking the two ways agree).</summary>
    internal bool OneAtATime { get; set; }

    /// <summary>Add the lanes' shares all at once (see <see cref="AddShares"/>) where the processor can; off, lane by lane.</summary>
    internal bool Wide { get; set; } = Avx.IsSupported;

    /// <summary>Sorts agents (by index) and obstacles (as −index − 1) into a grid of <see cref="HashCell"/> cells; once a frame, before <see cref="Avoid"/>.</summary>
    public void Sort()
    {
        var agents = _agents;
        var obstacles = _obstacles;
        var total = agents.Count + obstacles.Count;
        if (_entries.Length < total)
        {
            _entries = new Entry[total * 2];
            _cellOf = new int[total * 2];
        }

        // One read of every agent and obstacle, into its slot of the entries (agents first, then obstacles).
        var entries = _entries;
        var minX = float.PositiveInfinity;
        var minZ = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxZ = float.NegativeInfinity;
        _maxRadius = 0f;
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            ref var e = ref entries[i];
            e.Item = i;
            e.X = a.Pos.X;
            e.Z = a.Pos.Z;
            e.VelX = a.Vel.X;
            e.VelZ = a.Vel.Z;
            e.Radius = a.Radius;
            e.Priority = a.AvoidancePriority;
            minX = MathF.Min(minX, e.X);
            minZ = MathF.Min(minZ, e.Z);
            maxX = MathF.Max(maxX, e.X);
            maxZ = MathF.Max(maxZ, e.Z);
            _maxRadius = MathF.Max(_maxRadius, e.Radius);
        }

        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            ref var e = ref entries[agents.Count + i];
            e.Item = -i - 1;
            e.X = o.Position.X;
            e.Z = o.Position.Z;
            e.VelX = o.Velocity.X;
            e.VelZ = o.Velocity.Z;
            e.Radius = o.Radius;
            e.Priority = 0;
            minX = MathF.Min(minX, e.X);
            minZ = MathF.Min(minZ, e.Z);
            maxX = MathF.Max(maxX, e.X);
            maxZ = MathF.Max(maxZ, e.Z);
            _maxRadius = MathF.Max(_maxRadius, e.Radius);
        }

        _hashMinX = minX;
        _hashMinZ = minZ;
        _hashNx = Math.Clamp((int)((maxX - minX) / HashCell) + 1, 1, 1024);
        _hashNz = Math.Clamp((int)((maxZ - minZ) / HashCell) + 1, 1, 1024);
        var cells = _hashNx * _hashNz;
        if (_hashStart.Length < cells + 1)
        {
            _hashStart = new int[(cells * 2) + 1];
            _hashFill = new int[_hashStart.Length];
        }

        if (_soaX.Length < total + Lanes)
        {
            var n = _entries.Length + Lanes;
            _soaX = new float[n];
            _soaZ = new float[n];
            _soaVelX = new float[n];
            _soaVelZ = new float[n];
            _soaRadius = new float[n];
            _soaItem = new int[n];
            _soaPriority = new int[n];
        }

        Array.Clear(_hashStart, 0, cells + 1);
        var cellOf = _cellOf;
        for (var i = 0; i < total; i++)
        {
            var c = (HashZ(entries[i].Z) * _hashNx) + HashX(entries[i].X);
            cellOf[i] = c;
            _hashStart[c + 1]++;
        }

        for (var k = 1; k <= cells; k++)
        {
            _hashStart[k] += _hashStart[k - 1];
        }

        // Within a cell, agents by index, then obstacles by index: the order the neighbour search meets them in.
        Array.Copy(_hashStart, _hashFill, cells);
        for (var i = 0; i < total; i++)
        {
            var at = _hashFill[cellOf[i]]++;
            ref readonly var e = ref entries[i];
            _soaX[at] = e.X;
            _soaZ[at] = e.Z;
            _soaVelX[at] = e.VelX;
            _soaVelZ[at] = e.VelZ;
            _soaRadius[at] = e.Radius;
            _soaItem[at] = e.Item;
            _soaPriority[at] = e.Priority;
        }
    }

    /// <summary>Bends agent <paramref name="index"/>'s desired velocity away from predicted contacts and sets its push out of overlaps.</summary>
    public Vector3 Avoid(NavMeshAgent a, Vector3 desired, int index)
    {
        var bent = Bend(index, a.AvoidancePriority, a.Pos.X, a.Pos.Z, a.Radius, desired, out var push);
        a.Push = push;
        return bent;
    }

    /// <summary>
    /// <see cref="Avoid"/> for the agent of sorted entry <paramref name="s"/> (see
    /// <see cref="Order"/>), taking its position, radius and priority from the entry (copied there by
    /// <see cref="Sort"/>) and giving its push back in <paramref name="push"/> instead of setting it on the agent.
    /// </summary>
    public Vector3 AvoidSorted(int s, Vector3 desired, out Vector3 push) =>
        Bend(_soaItem[s], _soaPriority[s], _soaX[s], _soaZ[s], _soaRadius[s], desired, out push);

    private Vector3 Bend(int index, int priority, float px, float pz, float radius, Vector3 desired, out Vector3 push)
    {
        var r = MathF.Max(radius, 0.01f);
        var speed = desired.Length();
        var reach = r + _maxRadius + (MathF.Min(speed, 4f) * Horizon * 0.5f) + Margin;
        var probe = new Probe
        {
            Index = index,
            Priority = priority,
            X = px,
            Z = pz,
            R = r,
            Reach = reach,
            DesiredX = desired.X,
            DesiredY = desired.Y,
            DesiredZ = desired.Z,
            Speed = speed,
            PushSpare = 0f,
            SteerSpare = 0f,
        };
        var hx = HashX(px);
        var hz = HashZ(pz);
        var span = Math.Max(1, (int)MathF.Ceiling(reach / HashCell));

        // Nearest cells first (own cell, then rings), so a capped neighbour list keeps the closest ones. The cells
        // of a row are neighbours in the sorted entries too: a ring's top and bottom rows are one run each, its
        // other rows a cell at either end.
        var start = _hashStart;
        for (var ring = 0; ring <= span && probe.Seen < MaxNeighbours; ring++)
        {
            var x0 = Math.Max(hx - ring, 0);
            var x1 = Math.Min(hx + ring, _hashNx - 1);
            for (var z = hz - ring; z <= hz + ring && probe.Seen < MaxNeighbours; z++)
            {
                if ((uint)z >= (uint)_hashNz)
                {
                    continue;
                }

                var row = z * _hashNx;
                if (z == hz - ring || z == hz + ring)
                {
                    Scan(ref probe, start[row + x0], start[row + x1 + 1]);
                    continue;
                }

                if (hx - ring >= 0)
                {
                    var cell = row + hx - ring;
                    Scan(ref probe, start[cell], start[cell + 1]);
                }

                if (hx + ring < _hashNx)
                {
                    var cell = row + hx + ring;
                    Scan(ref probe, start[cell], start[cell + 1]);
                }
            }
        }

        push = new Vector3(probe.PushX, probe.PushY, probe.PushZ);
        var steer = new Vector3(probe.SteerX, probe.SteerY, probe.SteerZ);
        if (speed < 1e-4f || steer == Vector3.Zero)
        {
            return desired;
        }

        var bent = desired + (steer * (speed * 1.5f));
        var len = bent.Length();
        return len > speed ? bent / len * speed : bent;
    }

    /// <summary>
    /// Looks at the sorted entries from <paramref name="from"/> up to <paramref name="to"/> while fewer than
    /// <see cref="MaxNeighbours"/> are seen: what <see cref="Neighbour"/> does for each in turn, with the same result.
    /// <para>Where vectors are fast, the entries are worked out <see cref="Lanes"/> at a time, each lane doing the
    /// very operations <see cref="Neighbour"/> does (IEEE sums, products, quotients and roots are the same in a lane
    /// as alone), and their shares are then added in entry order. A share that does not apply is added as +0, which
    /// leaves the sums as they are (a push minus +0 is itself; a steer sum starts at +0 and so is never −0, and
    /// x + 0 = x for every other x). An entry needing a fallback direction goes through <see cref="Neighbour"/>.</para>
    /// </summary>
    private void Scan(ref Probe probe, int from, int to)
    {
        if (OneAtATime || !Vector128.IsHardwareAccelerated)
        {
            for (var s = from; s < to && probe.Seen < MaxNeighbours; s++)
            {
                if (_soaItem[s] != probe.Index)
                {
                    var e = SortedEntry(s);
                    Neighbour(ref probe, in e);
                }
            }

            return;
        }

        for (var s = from; s < to && probe.Seen < MaxNeighbours; s += Lanes)
        {
            ScanLanes(ref probe, s, to);
        }
    }

    /// <summary>The entries from <paramref name="s"/> (up to <see cref="Lanes"/> of them, none from <paramref name="to"/> on) for <see cref="Scan"/>.</summary>
    private void ScanLanes(ref Probe probe, int s, int to)
    {
        var x = Vector128.LoadUnsafe(ref _soaX[0], (nuint)s);
        var z = Vector128.LoadUnsafe(ref _soaZ[0], (nuint)s);
        var velX = Vector128.LoadUnsafe(ref _soaVelX[0], (nuint)s);
        var velZ = Vector128.LoadUnsafe(ref _soaVelZ[0], (nuint)s);
        var rj = Vector128.LoadUnsafe(ref _soaRadius[0], (nuint)s);
        var item = Vector128.LoadUnsafe(ref _soaItem[0], (nuint)s);
        var priority = Vector128.LoadUnsafe(ref _soaPriority[0], (nuint)s);

        var zero = Vector128<float>.Zero;
        var one = Vector128.Create(1f);
        var inRun = Vector128.LessThan(Vector128.Create(s) + Vector128.Create(0, 1, 2, 3), Vector128.Create(to));
        var other = ~Vector128.Equals(item, Vector128.Create(probe.Index));
        var own = Vector128.Create(probe.Priority);

        // The share of giving way, as in Neighbour: all of it to obstacles and to a lower priority value, none to a higher one, half between equals.
        var w = Vector128.ConditionalSelect(
            Vector128.LessThan(item, Vector128<int>.Zero).AsSingle(),
            one,
            Vector128.ConditionalSelect(
                Vector128.LessThan(own, priority).AsSingle(),
                zero,
                Vector128.ConditionalSelect(Vector128.GreaterThan(own, priority).AsSingle(), one, Vector128.Create(0.5f))));
        var dx = x - Vector128.Create(probe.X);
        var dz = z - Vector128.Create(probe.Z);
        var dist2 = (dx * dx) + (dz * dz);
        var rr = Vector128.Create(probe.R) + rj;
        var reachJ = Vector128.Create(probe.Reach) + rj;
        var counted = (inRun & other).AsSingle() & ~Vector128.Equals(w, zero) & ~Vector128.GreaterThan(dist2, reachJ * reachJ);
        if (counted == Vector128<float>.Zero)
        {
            return;
        }

        // Overlapping: step apart now, each side by its share.
        var overlap = Vector128.LessThan(dist2, rr * rr);
        var dist = Vector128.Sqrt(dist2);
        var k = (rr - dist) * w;
        var pushX = Vector128.ConditionalSelect(overlap, (dx / dist) * k, zero);
        var pushY = Vector128.ConditionalSelect(overlap, (zero / dist) * k, zero);
        var pushZ = Vector128.ConditionalSelect(overlap, (dz / dist) * k, zero);
        var rare = overlap & ~Vector128.GreaterThan(dist, Vector128.Create(1e-4f));

        var steerX = zero;
        var steerY = zero;
        var steerZ = zero;
        if (!(probe.Speed < 1e-4f))
        {
            var dvx = Vector128.Create(probe.DesiredX) - velX;
            var dvy = Vector128.Create(probe.DesiredY - 0f);
            var dvz = Vector128.Create(probe.DesiredZ) - velZ;
            var dv2 = ((dvx * dvx) + (dvy * dvy)) + (dvz * dvz);
            var t = ((dx * dvx) + (zero * dvy) + (dz * dvz)) / dv2;
            var horizon = Vector128.Create(Horizon);
            var cx = dx - (dvx * t);
            var cy = zero - (dvy * t);
            var cz = dz - (dvz * t);
            var cd2 = ((cx * cx) + (cy * cy)) + (cz * cz);
            var limit = rr + Vector128.Create(Margin);
            var steers = ~Vector128.LessThan(dv2, Vector128.Create(1e-6f))
                & ~(Vector128.LessThanOrEqual(t, zero) | Vector128.GreaterThan(t, horizon))
                & ~Vector128.GreaterThanOrEqual(cd2, limit * limit);
            var cd = Vector128.Sqrt(cd2);
            rare |= steers & ~Vector128.GreaterThan(cd, Vector128.Create(1e-3f));
            var sign = Vector128.Create(-0f);
            var gain = (one - (t / horizon)) * (limit - cd) / limit * w;
            steerX = Vector128.ConditionalSelect(steers, ((cx ^ sign) / cd) * gain, zero);
            steerY = Vector128.ConditionalSelect(steers, ((cy ^ sign) / cd) * gain, zero);
            steerZ = Vector128.ConditionalSelect(steers, ((cz ^ sign) / cd) * gain, zero);
        }

        // The shares in entry order, up to the neighbour cap.
        var countedBits = counted.ExtractMostSignificantBits();
        var rareBits = rare.ExtractMostSignificantBits();
        if (Wide)
        {
            var taken = countedBits;
            var room = MaxNeighbours - probe.Seen;
            while (BitOperations.PopCount(taken) > room)
            {
                taken &= ~(1u << (31 - BitOperations.LeadingZeroCount(taken)));
            }

            if ((taken & rareBits) == 0)
            {
                probe.Seen += BitOperations.PopCount(taken);
                AddShares(ref probe, taken, pushX, pushY, pushZ, steerX, steerY, steerZ);
                return;
            }
        }

        while (countedBits != 0)
        {
            if (probe.Seen >= MaxNeighbours)
            {
                return;
            }

            var lane = BitOperations.TrailingZeroCount(countedBits);
            countedBits &= countedBits - 1;
            if ((rareBits & (1u << lane)) != 0)
            {
                var e = SortedEntry(s + lane);
                Neighbour(ref probe, in e);
                continue;
            }

            probe.Seen++;
            probe.PushX -= pushX.GetElement(lane);
            probe.PushY -= pushY.GetElement(lane);
            probe.PushZ -= pushZ.GetElement(lane);
            probe.SteerX += steerX.GetElement(lane);
            probe.SteerY += steerY.GetElement(lane);
            probe.SteerZ += steerZ.GetElement(lane);
        }
    }

    /// <summary>
    /// Adds the shares of the lanes in <paramref name="taken"/> to the probe's sums, lane by lane in order, as the
    /// lane loop of <see cref="ScanLanes"/> does, but all lanes at once: the lanes are turned into one vector each
    /// (push negated, then steer), and the four are added to the sums held as one vector. A push is taken off by
    /// adding its negation, the same operation; and a lane not taken adds +0 throughout, which leaves every sum as
    /// it is, since a sum never becomes −0 (it starts at +0, and only −0 + −0 gives −0).
    /// </summary>
    private static void AddShares(
        ref Probe probe,
        uint taken,
        Vector128<float> pushX,
        Vector128<float> pushY,
        Vector128<float> pushZ,
        Vector128<float> steerX,
        Vector128<float> steerY,
        Vector128<float> steerZ)
    {
        var bit = Vector128.Create(1u, 2u, 4u, 8u);
        var keep = Vector128.Equals(Vector128.Create(taken) & bit, bit).AsSingle();
        var sign = Vector128.Create(-0f);
        var x = Vector256.Create((pushX ^ sign) & keep, steerX & keep);
        var y = Vector256.Create((pushY ^ sign) & keep, steerY & keep);
        var z = Vector256.Create((pushZ ^ sign) & keep, steerZ & keep);
        var xy01 = Avx.UnpackLow(x, y);
        var xy23 = Avx.UnpackHigh(x, y);
        var z01 = Avx.UnpackLow(z, Vector256<float>.Zero);
        var z23 = Avx.UnpackHigh(z, Vector256<float>.Zero);
        ref var at = ref probe.PushX;
        var sums = Vector256.LoadUnsafe(ref at);
        sums += Avx.Shuffle(xy01, z01, 0b01_00_01_00);
        sums += Avx.Shuffle(xy01, z01, 0b11_10_11_10);
        sums += Avx.Shuffle(xy23, z23, 0b01_00_01_00);
        sums += Avx.Shuffle(xy23, z23, 0b11_10_11_10);
        sums.StoreUnsafe(ref at);
    }

    /// <summary>
    /// What one neighbour adds to the probe's push and steer. The vectors lie on the ground plane and are worked in
    /// their components, each sum and product being the one the <see cref="Vector3"/> forms would do, in the same
    /// order (<c>Dot</c> adds x, y, then z), height terms included: the same results, without packing three floats
    /// into a vector register and out again for every neighbour.
    /// </summary>
    private static void Neighbour(ref Probe q, in Entry e)
    {
        var rj = e.Radius;
        var w = e.Item < 0 ? 1f : q.Priority < e.Priority ? 0f : q.Priority > e.Priority ? 1f : 0.5f;
        var dx = e.X - q.X;
        var dz = e.Z - q.Z;
        var dist2 = (dx * dx) + (dz * dz);
        var rr = q.R + rj;
        if (w == 0f || dist2 > (q.Reach + rj) * (q.Reach + rj))
        {
            return;
        }

        q.Seen++;
        if (dist2 < rr * rr)
        {
            // Overlapping: step apart now, each side by its share.
            var dist = MathF.Sqrt(dist2);
            var n = dist > 1e-4f ? new Vector3(dx, 0f, dz) / dist : new Vector3(MathF.Cos(q.Index), 0f, MathF.Sin(q.Index));
            var k = (rr - dist) * w;
            q.PushX -= n.X * k;
            q.PushY -= n.Y * k;
            q.PushZ -= n.Z * k;
        }

        if (q.Speed < 1e-4f)
        {
            return;
        }

        var dvx = q.DesiredX - e.VelX;
        var dvy = q.DesiredY - 0f;
        var dvz = q.DesiredZ - e.VelZ;
        var dv2 = ((dvx * dvx) + (dvy * dvy)) + (dvz * dvz);
        if (dv2 < 1e-6f)
        {
            return;
        }

        var t = ((dx * dvx) + (0f * dvy) + (dz * dvz)) / dv2;
        if (t <= 0f || t > Horizon)
        {
            return;
        }

        var cx = dx - (dvx * t);
        var cy = 0f - (dvy * t);
        var cz = dz - (dvz * t);
        var cd2 = ((cx * cx) + (cy * cy)) + (cz * cz);
        var limit = rr + Margin;
        if (cd2 >= limit * limit)
        {
            return;
        }

        var cd = MathF.Sqrt(cd2);
        var away = cd > 1e-3f ? -new Vector3(cx, cy, cz) / cd : Vector3.Normalize(new Vector3(dvz, 0f, -dvx));
        var gain = (1f - (t / Horizon)) * (limit - cd) / limit * w;
        q.SteerX += away.X * gain;
        q.SteerY += away.Y * gain;
        q.SteerZ += away.Z * gain;
    }

    /// <summary>One agent's look around: what it brings to the neighbour search and what it gathers there.</summary>
    private struct Probe
    {
        public int Index;
        public int Priority;
        public float X;
        public float Z;
        public float R;
        public float Reach;
        public float DesiredX;
        public float DesiredY;
        public float DesiredZ;
        public float Speed;
        public int Seen;

        // The sums, in this order (a spare after each three), so that AddShares can work on them as one vector.
        public float PushX;
        public float PushY;
        public float PushZ;
        public float PushSpare;
        public float SteerX;
        public float SteerY;
        public float SteerZ;
        public float SteerSpare;
    }

    /// <summary>What the neighbour search reads of an agent (<see cref="Item"/> its index) or obstacle (−index − 1) this frame.</summary>
    private struct Entry
    {
        public int Item;
        public float X;
        public float Z;
        public float VelX;
        public float VelZ;
        public float Radius;
        public int Priority;
    }

    /// <summary>The entry at <paramref name="s"/> in cell order, put back together from the per-field arrays.</summary>
    private Entry SortedEntry(int s) => new()
    {
        Item = _soaItem[s],
        X = _soaX[s],
        Z = _soaZ[s],
        VelX = _soaVelX[s],
        VelZ = _soaVelZ[s],
        Radius = _soaRadius[s],
        Priority = _soaPriority[s],
    };

    private int HashX(float x) => Math.Clamp((int)((x - _hashMinX) / HashCell), 0, _hashNx - 1);

    private int HashZ(float z) => Math.Clamp((int)((z - _hashMinZ) / HashCell), 0, _hashNz - 1);
}
