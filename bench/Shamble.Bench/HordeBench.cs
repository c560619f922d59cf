using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Economy;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Bench;

/// <summary>
/// The town level scaled up: a horde of zombies following the leader on a loop through the streets while
/// humans fight them; the whole frame is measured (scripts, physics, navigation, animators).
/// Units are given life enough not to die during the run, and guns are silenced, so the run is a steady state; the
/// crowd is gathered around the leader again every <see cref="HordeRun.Cycle"/> frames, so each timed stretch holds
/// the horde meeting the crowd as well as the quiet after it. The timed runs are warmed up over one whole cycle, so
/// every code path a cycle takes has run (and been compiled) before the first timed frame.
/// </summary>
[BenchGroup("horde", 60)]
public static class HordeBench
{
    private const float Frame = HordeWorld.Frame;

    public static void Run(Report report)
    {
        CollectionsAfterLoad(report, collect: true);
        CollectionsAfterLoad(report, collect: false);
        using var full = new HordeRun(zombies: 1000, humans: 300);
        var times = Report.TimeRuns(full.Step, HordeRun.Cycle, 2 * HordeRun.Cycle);
        report.Line("horde.frame_ms_median", Report.Median(times), "ms");
        report.Line("horde.frame_ms_p99", Report.Percentile(times, 0.99), "ms");
        report.Line("horde.bytes_per_frame", Report.BytesPerRun(full.Step, 60, 600), "B");
        report.Line("horde.followers", full.Followers, "zombies");
        report.Line("horde.trigger_pairs", full.TriggerPairs, "pairs");
        var builds = full.TriggerListBuilds;
        var renewed = full.TriggerListsRenewed;
        var steps = full.PhysicsSteps;
        full.ReportStages(report, HordeRun.Cycle);
        steps = full.PhysicsSteps - steps;
        report.Line("horde.trigger_list_builds_per_100_steps", (full.TriggerListBuilds - builds) * 100.0 / steps, "builds");
        report.Line("horde.trigger_lists_renewed_per_100_list_steps", (full.TriggerListsRenewed - renewed) * 100.0 / (steps * (double)full.TriggerVolumes), "lists");

        // Humans keep ending up inside the horde over the first few gatherings, so crowds reach new highs (and their
        // storage grows) well into the run: the same measure once more after two further gatherings.
        report.Line("horde.bytes_per_frame_later", Report.BytesPerRun(full.Step, 2 * HordeRun.Cycle, HordeRun.Cycle), "B");
        report.Hash("horde.placement_hash", full.PlacementHash());

        using var quarter = new HordeRun(zombies: 250, humans: 75);
        var quarterTimes = Report.TimeRuns(quarter.Step, HordeRun.Cycle, 2 * HordeRun.Cycle);
        report.Line("horde.quarter.frame_ms_median", Report.Median(quarterTimes), "ms");
        report.Line("horde.growth_ratio", Report.Median(times) / Report.Median(quarterTimes), "x");

        using var x4 = new HordeRun(zombies: 4000, humans: 1200);
        var x4Times = Report.TimeRuns(x4.Step, 60, HordeRun.Cycle);
        report.Line("horde.x4.frame_ms_median", Report.Median(x4Times), "ms");
        report.Line("horde.x4.frame_ms_p99", Report.Percentile(x4Times, 0.99), "ms");
    }

    /// <summary>
    /// The town as shipped, from a clean heap: collections of any generation in its first <see cref="HordeRun.Cycle"/>
    /// frames after the load, then the time of a young-generation collection forced there, which is what the first
    /// collection in play would cost (without a collection at the load, it has all the load's survivors to promote).
    /// </summary>
    private static void CollectionsAfterLoad(Report report, bool collect)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var world = HordeWorld.FromShippedScene("town", seed: 3, collectAfterLoad: collect);
        var before = GC.CollectionCount(0);
        world.Frames(HordeRun.Cycle);
        var collections = GC.CollectionCount(0) - before;
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var name = collect ? "horde.load.collect" : "horde.load.no_collect";
        report.Line(name + ".collections_in_play", collections, "collections");
        report.Line(name + ".first_young_collection_ms", ms, "ms");
    }

    /// <summary>The town with its own spawners and placed people switched off, and a horde and a crowd put in.</summary>
    private sealed class HordeRun : IDisposable
    {
        /// <summary>Frames between two gatherings of the crowd; the timed runs are whole multiples of it.</summary>
        public const int Cycle = 600;

        private readonly HordeWorld _world;
        private readonly Host _host;
        private readonly PlayerHordeMaster _leader;
        private readonly List<SceneObject> _crowd = new();
        private float _angle;
        private int _frame;

        public HordeRun(int zombies, int humans)
        {
            _world = HordeWorld.FromShippedScene("town", seed: 3);
            _host = _world.Host;

            // Past the level start (which restores the saved horde), so the horde added here is not doubled.
            _world.Seconds(1f);

            BenchScene.Silence(_host);

            _leader = _world.Leader;
            MakeImmortal(_world.LeaderObject);
            var center = new Vector3(-7.5f, 0f, 20f);
            var random = new Random(5);
            for (var i = 0; i < zombies; i++)
            {
                var p = center + new Vector3((float)(random.NextDouble() * 24 - 12), 0f, (float)(random.NextDouble() * 24 - 12));
                var z = _world.AddZombie(level: (i % 3) + 1, p);
                MakeImmortal(z.SceneObject);
            }

            // Men of level 1 and women of level 2, in turn.
            for (var i = 0; i < humans; i++)
            {
                var a = i * 2.399f;
                var r = 14f + (i % 20);
                var p = center + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                var h = _world.AddHuman(level: (i % 2) + 1, p, male: i % 2 == 0);
                h.distanceToAct = 1e6f;
                MakeImmortal(h.SceneObject);
                _crowd.Add(h.SceneObject);
            }

            // The town's own people (placed, or made by its spawners before they were switched off) last too and
            // stay wherever the leader goes; the pickups lying in the streets are cleared.
            foreach (var s in _host.FindObjectsOfType<Status>())
            {
                MakeImmortal(s.SceneObject);
            }

            foreach (var h in _host.FindObjectsOfType<ControlaInimigo>())
            {
                h.distanceToAct = 1e6f;
            }

            foreach (var pickup in _host.FindObjectsOfType<MoneyCollectible>())
            {
                _host.Destroy(pickup.SceneObject);
            }

            for (var i = 0; i < 120; i++)
            {
                Step();
            }
        }

        public int Followers => _leader.followers.Count;

        public int TriggerPairs => _host.Physics.TriggerPairCount;

        public int TriggerListBuilds => _host.Physics.TriggerListBuilds;

        public long TriggerListsRenewed => _host.Physics.TriggerListsRenewed;

        public int TriggerVolumes => _host.Physics.TriggerVolumeCount;

        public int PhysicsSteps => _host.Physics.StepCount;

        /// <summary>Median time of each frame stage over <paramref name="frames"/> frames.</summary>
        public void ReportStages(Report report, int frames)
        {
            var stages = Enum.GetValues<FrameStage>();
            var ticks = new double[stages.Length][];
            for (var s = 0; s < stages.Length; s++)
            {
                ticks[s] = new double[frames];
            }

            Calibration.Begin();
            for (var f = 0; f < frames; f++)
            {
                Step();
                var t = _host.StageTicks;
                for (var s = 0; s < stages.Length; s++)
                {
                    ticks[s][f] = t[s] * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                }

                Calibration.Sample();
            }

            report.Plot("horde", Array.ConvertAll(stages, static s => s.ToString()), ticks);
            for (var s = 0; s < stages.Length; s++)
            {
                Array.Sort(ticks[s]);
                report.Line("horde.stage." + stages[s].ToString().ToLowerInvariant() + "_ms_median", Report.Median(ticks[s]), "ms");
            }
        }

        public void Dispose() => _world.Dispose();

        /// <summary>
        /// Where every live object stands and turns, its life, and the shared random's next draw (the last thing done
        /// with the run): the same figure before and after a change means the run played out bit for bit the same.
        /// </summary>
        public ulong PlacementHash()
        {
            var h = new PlacementHash();
            foreach (var o in _host.Objects)
            {
                if (!o.IsAlive)
                {
                    continue;
                }

                h.Add(o.Transform);
                if (o.GetComponent<Status>() is { } s)
                {
                    h.Add(s.Vida);
                }
            }

            h.Add(_host.Random.NextUInt());
            return h.Value;
        }

        public void Step()
        {
            // Every ten seconds the crowd is gathered again on a ring around the leader, so every stretch of
            // Cycle frames holds the horde meeting the crowd and the quiet that follows it.
            if (++_frame % Cycle == 0)
            {
                Gather();
            }

            // The leader walks a slow circle around the market square.
            _angle += Frame * 0.3f;
            _host.Input.SetJoystick(MathF.Cos(_angle), MathF.Sin(_angle));
            _host.Step(Frame);
        }

        private void Gather()
        {
            var center = _world.LeaderObject.Transform.Position;
            for (var i = 0; i < _crowd.Count; i++)
            {
                if (_crowd[i].IsAlive)
                {
                    var a = i * 2.399f;
                    var r = 14f + (i % 20);
                    HordeWorld.Teleport(_crowd[i], center + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r));
                }
            }
        }

        private static void MakeImmortal(SceneObject o)
        {
            var s = o.GetComponent<Status>();
            if (s is not null)
            {
                s.VidaInicial = BenchScene.Immortal;
                s.Vida = BenchScene.Immortal;
            }
        }
    }
}
