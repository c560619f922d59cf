/*
 * Times the physics step of a seeded crowd scene and writes the figures through Report. Run first
 * steps the full scene with Measure, hashes a separate seeded run and times queries. It then has
 * MeasurePair step two worlds in alternating blocks, once for the facade against raw Jitter2 and
 * once for the two solver modes. Timed steps go through TimeStep, which hands its stamps to a
 * StepSplit where there is one; that object also listens to the world's step events, so it must
 * exist and be switched on before the steps it is to record. BuildFacade and BuildRaw draw from
 * equally seeded generators in the same order, which is what makes their bodies comparable.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Bench;

/// <summary>
/// The physics step with a horde: 2,000 kinematic capsules walking on a 200 m plane, each carrying a radius-6
/// sight volume that reports to a behaviour, plus 200 dynamic crates and the ground. The same bodies without sight
/// volumes are stepped through the facade and by raw Jitter2 in alternating blocks of the same run, for the facade's
/// overhead. Each facade step is also split into the simulation's own step and the facade's work around it.
/// </summary>
[BenchGroup("physics", 10)]
public static class PhysicsBench
{
    private const int Units = 2000;
    private const int Crates = 200;
    /// <summary>
    /// Both the edge length of the ground box and, halved, the line where walkers turn: with 200
    /// they turn at 100 on either side.
    /// </summary>
    private const float Side = 200f;
    private const float Dt = 1f / 60f;
    /// <summary>
    /// At 60 steps a second this is 50 simulated seconds, none of which enter the step times.
    /// </summary>
    private const int Warmup = 3000;
    private const int Steps = 500;
    /// <summary>
    /// Must divide Steps without remainder. 500 / 25 gives 20 rounds; with a Block of 30 the last
    /// round would begin at 480 and write past the end of the 500-long arrays in MeasurePair.
    /// </summary>
    private const int Block = 25;
    private const int UnitLayer = 8;
    private const int GroundLayer = 9;
    private const int SightLayer = 11;
    private const int PropLayer = 12;

    /// <summary>
    /// Figures are written straight after the measurement they come from, because Report.Line sets
    /// each time against the calibration runs taken during it. Keep that order when adding a
    /// measurement.
    /// </summary>
    public static void Run(Report report)
    {
        var full = BuildFacade(withSight: true, out var fullUnits);
        var split = new StepSplit(full.Physics.Simulation);
        // The split is filled by this call as a side effect, so its own-time and byte totals can
        // be read only afterwards.
        var fullMs = Measure(() => full.Physics.Step(Dt), () => Steer(fullUnits), out var bytes, split);
        report.Line("physics.step_ms_median", Report.Median(fullMs), "ms");
        report.Line("physics.step_ms_p99", Report.Percentile(fullMs, 0.99), "ms");
        report.Line("physics.own_ms_median", Report.Median(split.SortedOwnMs()), "ms");
        report.Line("physics.trigger_pairs", full.Physics.TriggerPairCount, "pairs");
        // The counter is read once with nothing subtracted, so the divisor takes in the warm-up:
        // 70 builds over 3,500 steps print as 2.
        report.Line("physics.trigger_list_builds_per_100_steps", full.Physics.TriggerListBuilds * 100.0 / (Warmup + Steps), "builds");
        report.Line("physics.bytes_per_step", bytes, "B");
        report.Line("physics.own_bytes_per_step", split.OwnBytes / (double)Steps, "B");
        report.Line("physics.jitter_bytes_per_step", split.JitterBytes / (double)Steps, "B");
        // Runs on a host of its own, so the hash doesn't depend on how many steps were measured
        // above.
        report.Hash("physics.placement_hash", SeededRunHash());
        // Uses the host that has already been stepped 3,500 times, so the queries meet a crowd
        // that has walked, not the starting layout.
        Queries(report, full);

        // The facade and raw Jitter2 run the same bodies in alternating blocks of steps, so a slower or faster
        // time slot of the machine falls on both alike.
        var plain = BuildFacade(withSight: false, out var plainUnits);
        var raw = BuildRaw(out var rawUnits);
        var plainSplit = new StepSplit(plain.Physics.Simulation);
        // The second argument of the raw Step turns Jitter2's multithreading off. The work then
        // stays on the calling thread, the one whose allocations TimeStep counts.
        MeasurePair(
            () => plain.Physics.Step(Dt), () => Steer(plainUnits), plainSplit,
            () => raw.Step(Dt, false), () => SteerRaw(rawUnits),
            out var facadeSorted, out var rawSorted, out var rawBytes);
        var facadeMs = Report.Median(facadeSorted);
        var rawMs = Report.Median(rawSorted);
        report.Line("physics.raw_step_ms_median", rawMs, "ms");
        report.Line("physics.raw_bytes_per_step", rawBytes, "B");
        report.Line("physics.facade_step_ms_median", facadeMs, "ms");
        report.Line("physics.facade_own_ms_median", Report.Median(plainSplit.SortedOwnMs()), "ms");
        // A ratio of two medians, not a median of per-step ratios: 2.2 ms against 2.0 ms prints
        // 1.1.
        report.Line("physics.facade_over_raw_ratio", facadeMs / rawMs, "x");
        raw.Dispose();

        // The solver's two modes side by side where contacts dominate: piles that never fall asleep, so every
        // contact is solved every step. The facade runs the deterministic one (the same placements in every process).
        var fixedOrder = BuildPiles(SolveMode.Deterministic);
        var regular = BuildPiles(SolveMode.Regular);
        // MeasurePair requires a split for its first side. The one passed here serves just that,
        // and its figures are not read.
        MeasurePair(
            () => fixedOrder.Step(Dt, false), static () => { }, new StepSplit(fixedOrder),
            () => regular.Step(Dt, false), static () => { },
            out var fixedSorted, out var regularSorted, out _);
        report.Line("physics.piles.deterministic_step_ms_median", Report.Median(fixedSorted), "ms");
        report.Line("physics.piles.regular_step_ms_median", Report.Median(regularSorted), "ms");
        report.Line("physics.piles.deterministic_over_regular_ratio", Report.Median(fixedSorted) / Report.Median(regularSorted), "x");
        fixedOrder.Dispose();
        regular.Dispose();
    }

    /// <summary>Twenty piles of eight 1 m crates on the ground, awake for good.</summary>
    private static World BuildPiles(SolveMode mode)
    {
        // With deactivation allowed, settled piles would go to sleep and their contacts would drop
        // out of the solver's work.
        var world = new World { Gravity = new JVector(0f, -9.81f, 0f), SolveMode = mode, AllowDeactivation = false };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(Side, 1f, Side));
        // The box is 1 thick, so a centre at -0.5 puts its top face at height 0, where all the
        // scenes here expect the ground.
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        for (var p = 0; p < 20; p++)
        {
            for (var k = 0; k < 8; k++)
            {
                var crate = world.CreateRigidBody();
                crate.AddShape(new BoxShape(1f));
                // Piles stand in a grid of 5 by 4, 3 m apart; p / 5 is an integer division and
                // gives the row. Pile 7 is column 2, row 1, so x = 0 and z = -1.5. The step of
                // 1.001 leaves a 1 mm gap between crates, so they don't start out overlapping; the
                // top one, k = 7, is centred at 7.507.
                crate.Position = new JVector((p % 5 * 3f) - 6f, 0.5f + (k * 1.001f), (p / 5 * 3f) - 4.5f);
                crate.Damping = (0f, 0f);
                crate.SetMassInertia(1f);
            }
        }

        return world;
    }

    /// <summary>
    /// The horde scene stepped 1,500 times, then <see cref="PlacementHash"/>: equal for two builds that simulate
    /// alike, and for every run of one build.
    /// </summary>
    private static ulong SeededRunHash()
    {
        // Placement depends on the seeds inside BuildFacade and on steering before each step, the
        // same order the measured runs use. Changing either changes the hash.
        var host = BuildFacade(withSight: true, out var units);
        for (var i = 0; i < 1500; i++)
        {
            Steer(units);
            host.Physics.Step(Dt);
        }

        return PlacementHash(host, units);
    }

    /// <summary>Where every object stands and turns, and how many trigger calls the sight lists took.</summary>
    private static ulong PlacementHash(Host host, Rigidbody[] units)
    {
        // The hash is a mutable struct, so Add must be called on this local; adding to a copy
        // would be lost. Its constructor sets the starting value, which default would leave at
        // zero.
        var h = new PlacementHash();
        // Order counts in this hash: the same placements visited in another order give another
        // value.
        foreach (var o in host.Objects)
        {
            h.Add(o.Transform);
        }

        foreach (var rb in units)
        {
            // Units built without sight have no list and add nothing, so hashes of scenes with and
            // without sight can't be compared.
            if (rb.SceneObject.GetComponent<SightList>() is { } sight)
            {
                h.Add((ulong)sight.Calls);
            }
        }

        return h.Value;
    }

    /// <summary>Ray casts and sphere overlaps among the horde (2,000 sight volumes included, as queries see them).</summary>
    private static void Queries(Report report, Host host)
    {
        var physics = host.Physics;
        // One list serves all the overlap calls, so its storage isn't allocated anew for every
        // query.
        var hits = new List<Collider>(256);
        var random = new Random(11);
        var origins = new Vector3[256];
        for (var i = 0; i < origins.Length; i++)
        {
            origins[i] = Spot(random, 1f);
        }

        var k = 0;
        // Neither mask names the sight or ground layer: the sight volumes are present in the
        // queried world but are not among the layers asked for.
        var rayMask = LayerMask.GetMask(UnitLayer, PropLayer);
        var unitMask = LayerMask.GetMask(UnitLayer);
        // The mask 255 wraps the index and works because there are 256 origins, a power of two: k
        // = 300 reads origin 44. Both local functions advance the same k, so in the byte
        // measurement below, where they alternate, one reads even entries and the other odd ones.
        void Ray() => physics.Raycast(origins[k++ & 255], Heading(random), out _, 20f, rayMask);
        void Overlap() => physics.OverlapSphere(origins[k++ & 255], 6f, hits, unitMask);
        // TimeRuns returns milliseconds, hence the factor 1000 for microseconds.
        report.Line("physics.raycast_us", Report.Median(Report.TimeRuns(Ray, 1000, 5000)) * 1000.0, "us");
        report.Line("physics.overlap_sphere_us", Report.Median(Report.TimeRuns(Overlap, 1000, 5000)) * 1000.0, "us");
        // One run is a ray cast and an overlap together, so this is the sum for the two, not bytes
        // per query.
        report.Line("physics.query_bytes", Report.BytesPerRun(() =>
        {
            Ray();
            Overlap();
        }, 1000, 5000), "B");
    }

    /// <summary>Steps after a warm-up long enough for the engine's internal sets to reach their size; returns sorted step times.</summary>
    private static double[] Measure(Action step, Action steer, out double bytesPerStep, StepSplit? split = null)
    {
        for (var i = 0; i < Warmup; i++)
        {
            steer();
            step();
        }

        var ms = new double[Steps];
        long allocated = 0;
        // Switched on after the warm-up, so the split holds exactly the measured steps and its
        // byte totals can be divided by Steps.
        split?.Start();
        Calibration.Begin();
        for (var i = 0; i < Steps; i++)
        {
            // Steering and the calibration sample stay outside TimeStep, so neither counts towards
            // the step's time or bytes.
            steer();
            ms[i] = TimeStep(step, split, ref allocated);
            Calibration.Sample();
        }

        split?.Stop();
        // Report.Median and Report.Percentile index into sorted data. For p99 of 500 steps that is
        // index 494, the 495th smallest.
        Array.Sort(ms);
        bytesPerStep = allocated / (double)Steps;
        return ms;
    }

    /// <summary>Two steppers measured in alternating blocks of <see cref="Block"/> steps, after a warm-up of both.</summary>
    private static void MeasurePair(
        Action stepA, Action steerA, StepSplit splitA, Action stepB, Action steerB,
        out double[] sortedA, out double[] sortedB, out double bytesPerStepB)
    {
        // The two sides take turns within the warm-up too, so both enter the first block after the
        // same number of steps.
        for (var i = 0; i < Warmup; i++)
        {
            steerA();
            stepA();
            steerB();
            stepB();
        }

        var a = new double[Steps];
        var b = new double[Steps];
        long allocatedA = 0, allocatedB = 0;
        Calibration.Begin();
        for (var done = 0; done < Steps; done += Block)
        {
            // The split is switched on again for every block and adds to what it has, so after 20
            // blocks it covers all 500 steps of the first side.
            splitA.Start();
            for (var i = done; i < done + Block; i++)
            {
                steerA();
                a[i] = TimeStep(stepA, splitA, ref allocatedA);
                Calibration.Sample();
            }

            splitA.Stop();
            for (var i = done; i < done + Block; i++)
            {
                steerB();
                // The second side has no split. Its bytes are summed here and returned, while the
                // first side's can be had from its split.
                b[i] = TimeStep(stepB, null, ref allocatedB);
                Calibration.Sample();
            }
        }

        Array.Sort(a);
        Array.Sort(b);
        sortedA = a;
        sortedB = b;
        bytesPerStepB = allocatedB / (double)Steps;
    }

    /// <summary>
    /// Measures one step. The allocation counter is read outside the two timestamps so that reading
    /// it isn't timed, and Record comes last because it needs the values the step's events have
    /// just left in the split.
    /// </summary>
    private static double TimeStep(Action step, StepSplit? split, ref long allocated)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        step();
        var t1 = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        allocated += bytes;
        split?.Record(t0, t1, bytes);
        return Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
    }

    /// <summary>
    /// A horizontal vector of length 1.5 turned by a random angle about the vertical axis. It takes
    /// one number from the generator, which matters for the draw order the two scene builders
    /// share.
    /// </summary>
    private static Vector3 Heading(Random random) =>
        Vector3.Transform(new Vector3(1.5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(random.NextDouble() * Math.Tau)));

    /// <summary>
    /// Takes two numbers, x before z, each mapped to -100 up to 100: a draw of 0.75 becomes 50.
    /// </summary>
    private static Vector3 Spot(Random random, float y) =>
        new((float)((random.NextDouble() - 0.5) * Side), y, (float)((random.NextDouble() - 0.5) * Side));

    // ---------------- facade ----------------

    private static Host BuildFacade(bool withSight, out Rigidbody[] units)
    {
        var host = new Host(new HostOptions { Seed = 7 });
        var physics = host.Physics;
        // With sight against sight, ground and props ignored, units remain as the layer of this
        // scene that sight volumes report.
        physics.IgnoreLayerCollision(SightLayer, SightLayer);
        physics.IgnoreLayerCollision(SightLayer, GroundLayer);
        physics.IgnoreLayerCollision(SightLayer, PropLayer);
        var random = new Random(7);
        using (host.DeferMoments())
        {
            var ground = host.CreateObject("ground");
            ground.Layer = GroundLayer;
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(Side, 1f, Side);

            units = new Rigidbody[Units];
            for (var i = 0; i < Units; i++)
            {
                var unit = host.CreateObject("unit");
                unit.Layer = UnitLayer;
                // Half of the capsule's height of 1.8, so the unit stands on the ground at height
                // 0.
                unit.Transform.Position = Spot(random, 0.9f);
                var capsule = unit.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.4f;
                capsule.Height = 1.8f;
                var rb = unit.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.Constraints = RigidbodyConstraints.FreezeRotation;
                units[i] = rb;
                if (withSight)
                {
                    unit.AddComponent<SightList>();
                    // The sphere needs an object of its own because layers are set per object: the
                    // capsule stays on the unit layer while the sphere gets the sight layer. The
                    // list sits on the unit, where PlacementHash looks for it beside the
                    // Rigidbody.
                    var sight = host.CreateObject("sight", unit.Transform);
                    sight.Layer = SightLayer;
                    var volume = sight.AddComponent<SphereCollider>();
                    volume.Radius = 6f;
                    volume.IsTrigger = true;
                }
            }

            for (var i = 0; i < Crates; i++)
            {
                var crate = host.CreateObject("crate");
                crate.Layer = PropLayer;
                crate.Transform.Position = Spot(random, 0.5f);
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>();
            }
        }

        // Headings are drawn after all the spots of units and crates. BuildRaw does the same, and
        // drawing them inside the unit loop would shift every later number and part the two
        // scenes.
        foreach (var rb in units)
        {
            rb.Velocity = Heading(random);
        }

        return host;
    }

    /// <summary>Turns walkers back at the edge of the plane.</summary>
    private static void Steer(Rigidbody[] units)
    {
        foreach (var rb in units)
        {
            var p = rb.Position;
            var v = rb.Velocity;
            // Reverses just a velocity that still points outwards. A walker at 100.02 with v.X =
            // 1.2 gets -1.2 and is then left alone, even if it is still past the edge on the next
            // step; without the sign test it would flip back and forth there. In a corner x is
            // turned first and z on the next call.
            if ((p.X > Side * 0.5f && v.X > 0f) || (p.X < -Side * 0.5f && v.X < 0f))
            {
                rb.Velocity = new Vector3(-v.X, 0f, v.Z);
            }
            else if ((p.Z > Side * 0.5f && v.Z > 0f) || (p.Z < -Side * 0.5f && v.Z < 0f))
            {
                rb.Velocity = new Vector3(v.X, 0f, -v.Z);
            }
        }
    }

    /// <summary>What a fighter does with its sight volume: keep the list of what is inside.</summary>
    private sealed class SightList : Behaviour
    {
        private readonly List<Collider> _seen = new(64);

        /// <summary>
        /// Counts entries and exits alike, so a unit that comes and goes adds two. It feeds the
        /// placement hash, which thereby also notices a change in callbacks that moves no body.
        /// </summary>
        public int Calls { get; private set; }

        protected override void OnTriggerEnter(Collider other)
        {
            _seen.Add(other);
            Calls++;
        }

        protected override void OnTriggerExit(Collider other)
        {
            _seen.Remove(other);
            Calls++;
        }
    }

    /// <summary>
    /// Splits each measured facade step into the simulation's own step (timed by its start and end events) and the
    /// rest, the facade's own work: syncing bodies and colliders, trigger pairs, callbacks. Bytes likewise.
    /// </summary>
    private sealed class StepSplit
    {
        private readonly List<double> _ownMs = new(Steps);
        private long _simStart;
        private long _simEnd;
        private long _simBytesStart;
        private long _simBytes;
        /// <summary>
        /// While false, the event handlers and Record do nothing, so warm-up steps leave no trace.
        /// </summary>
        private bool _on;

        public StepSplit(World world)
        {
            // The byte counter is read before the start stamp here and after the end stamp below,
            // which keeps those reads out of the simulation's time.
            world.PreStep += _ =>
            {
                if (_on)
                {
                    _simBytesStart = GC.GetAllocatedBytesForCurrentThread();
                    _simStart = Stopwatch.GetTimestamp();
                }
            };
            world.PostStep += _ =>
            {
                if (_on)
                {
                    _simEnd = Stopwatch.GetTimestamp();
                    _simBytes = GC.GetAllocatedBytesForCurrentThread() - _simBytesStart;
                }
            };
        }

        public long OwnBytes { get; private set; }

        public long JitterBytes { get; private set; }

        /// <summary>
        /// Clears nothing: times and bytes pile up over repeated Start and Stop pairs, as
        /// MeasurePair needs.
        /// </summary>
        public void Start() => _on = true;

        public void Stop() => _on = false;

        public void Record(long stepStart, long stepEnd, long stepBytes)
        {
            if (!_on)
            {
                return;
            }

            // Own time is the whole step less the simulation inside it: 3.0 ms with 2.2 ms of
            // simulation leaves 0.8 ms. This relies on exactly one simulation step per recorded
            // step, since the fields hold just the latest pair of events.
            _ownMs.Add(Stopwatch.GetElapsedTime(stepStart, stepEnd).TotalMilliseconds - Stopwatch.GetElapsedTime(_simStart, _simEnd).TotalMilliseconds);
            JitterBytes += _simBytes;
            OwnBytes += stepBytes - _simBytes;
        }

        /// <summary>
        /// Sorts a copy, so the recorded list keeps its step order and can go on growing.
        /// </summary>
        public double[] SortedOwnMs()
        {
            var a = _ownMs.ToArray();
            Array.Sort(a);
            return a;
        }
    }

    // ---------------- raw Jitter2 ----------------

    private static World BuildRaw(out RigidBody[] units)
    {
        // The solver mode the facade sets, so the two differ only by the facade's own work.
        var world = new World { Gravity = new JVector(0f, -9.81f, 0f), SolveMode = SolveMode.Deterministic };
        // The same seed as in BuildFacade, drawn in the same order: unit spots, crate spots,
        // headings.
        var random = new Random(7);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(Side, 1f, Side));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        units = new RigidBody[Units];
        for (var i = 0; i < Units; i++)
        {
            var body = world.CreateRigidBody();
            // Jitter2 takes the length of the cylindrical part without the round ends: 1 + 2 * 0.4
            // gives the 1.8 that the facade's capsule states as its height.
            body.AddShape(new CapsuleShape(0.4f, 1f));
            body.Position = Spot(random, 0.9f);
            body.Damping = (0f, 0f);
            body.MotionType = MotionType.Kinematic;
            // The counterpart of FreezeRotation in BuildFacade.
            body.AllowedMotion = MotionAxes.Linear;
            units[i] = body;
        }

        for (var i = 0; i < Crates; i++)
        {
            var crate = world.CreateRigidBody();
            crate.AddShape(new BoxShape(1f));
            crate.Position = Spot(random, 0.5f);
            crate.Damping = (0f, 0f);
            crate.SetMassInertia(1f);
        }

        foreach (var body in units)
        {
            body.Velocity = Heading(random);
        }

        return world;
    }

    /// <summary>
    /// The same turning rule as Steer, on Jitter2 bodies. The two must change together, or the
    /// compared crowds would walk differently.
    /// </summary>
    private static void SteerRaw(RigidBody[] units)
    {
        foreach (var body in units)
        {
            Vector3 p = body.Position;
            Vector3 v = body.Velocity;
            if ((p.X > Side * 0.5f && v.X > 0f) || (p.X < -Side * 0.5f && v.X < 0f))
            {
                body.Velocity = new Vector3(-v.X, 0f, v.Z);
            }
            else if ((p.Z > Side * 0.5f && v.Z > 0f) || (p.Z < -Side * 0.5f && v.Z < 0f))
            {
                body.Velocity = new Vector3(v.X, 0f, -v.Z);
            }
        }
    }
}
