/*
 * Times whole frames of a sword-fighting scene and reports their median, p99, allocations and cost
 * by stage. SwordRun's constructor loads the scene, swaps its enemies for its own crowd and fills
 * the sword; from then on Step drives input and advances the host by one frame. Run warms a
 * crowded instance, measures it through Report's helpers, and reads its piece, chase and super
 * figures afterwards, since these describe the state the frames have led to. A second instance
 * without enemies or crates then gives the cost of the bare frame.
 */
using System.Numerics;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Input;
using Shamble.Game.Stacking;

namespace Shamble.Bench;

/// <summary>
/// A sword phase crowded: 100 enemies chasing the player, 200 crates, a 30-piece sword, and the super spin fired
/// whenever it is ready (fed by defeats), so it runs part of the time. The whole frame is measured. The player walks
/// a circle and cannot lose pieces; enemies are giants that shrug off every cut (stunned, then chasing again), and
/// crates drop nothing, so the run is a steady state.
/// </summary>
[BenchGroup("sword", 60)]
public static class SwordBench
{
    private const float Frame = 1f / 60f;

    public static void Run(Report report)
    {
        var run = new SwordRun(enemies: 100, crates: 200, pieces: 30);
        // Two simulated seconds, on top of the warm-up that TimeRuns does itself.
        run.Warm(120);
        var times = Report.TimeRuns(run.Step, 300, 1200);
        report.Line("sword.frame_ms_median", Report.Median(times), "ms");
        report.Line("sword.frame_ms_p99", Report.Percentile(times, 0.99), "ms");
        report.Line("sword.bytes_per_frame", Report.BytesPerRun(run.Step, 60, 600), "B");
        report.Line("sword.pieces", run.Pieces, "pieces");
        report.Line("sword.enemies_chasing", run.Chasing, "enemies");
        // Covers every frame stepped so far, the warm-ups included: 120 + 1,500 + 660 = 2,280 at
        // this point.
        report.Line("sword.super_share", run.SuperShare, "of frames");
        run.ReportStages(report, 600);

        // The same phase with nothing to cut or dodge: the frame's own cost, which must not allocate.
        var quiet = new SwordRun(enemies: 0, crates: 0, pieces: 30, feedSuper: false);
        quiet.Warm(120);
        report.Line("sword.quiet.frame_ms_median", Report.Median(Report.TimeRuns(quiet.Step, 300, 1200)), "ms");
        report.Line("sword.quiet.bytes_per_frame", Report.BytesPerRun(quiet.Step, 60, 600), "B");
    }

    private sealed class SwordRun
    {
        private readonly Host _host;
        private readonly StackingWeapon _weapon;
        private readonly KorvashManager _korvash;
        /// <summary>
        /// Kept in a field so that lifting the finger allocates no new array during a measured
        /// frame.
        /// </summary>
        private readonly Touch[] _lift = { new(1, Vector2.Zero, TouchPhase.Ended) };
        private int _frame;
        private int _superFrames;
        private readonly bool _feedSuper;
        private int _frames;

        public SwordRun(int enemies, int crates, int pieces, bool feedSuper = true)
        {
            _feedSuper = feedSuper;
            var library = ContentLibrary.Default(typeof(StackingWeapon).Assembly);
            _host = new Host(new HostOptions { Seed = 3 });
            library.LoadSceneList(_host, "sword/scenes.json");
            _host.LoadSceneNow(4); // phase-4
            // Clears out the enemies the scene brings along, so the crowd is exactly the number
            // asked for.
            foreach (var e in _host.FindObjectsOfType<SliceableEnemy>())
            {
                _host.Destroy(e.SceneObject);
            }

            var floor = _host.CreateObject("BenchFloor");
            using (_host.DeferMoments())
            {
                var box = floor.AddComponent<Engine.Physics.BoxCollider>();
                // 1 m thick and centred at -0.5, so the floor's surface is at height 0, where
                // enemies and crates are placed.
                box.Size = new Vector3(80f, 1f, 80f);
                box.Center = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<Engine.Navigation.NavSurface>();
            }

            var random = new Random(5);
            var giant = library.LoadTemplate(_host, "sword/templates/enemy-giant.template.json");
            for (var i = 0; i < enemies; i++)
            {
                var at = new Vector3((float)(random.NextDouble() * 60 - 30), 0f, (float)(random.NextDouble() * 60 - 30));
                var o = _host.Instantiate(giant, at, Quaternion.Identity);
                var s = o.GetComponent<SliceableEnemyGiant>()!;
                s._hitsToDie = int.MaxValue;
                s._stunTime = 0.5f;
                // Enemies start within 30 m of the centre on either axis, at most about 42 m away
                // from it, so a radius of 100 has the player in range from the start.
                o.GetComponent<EnemyController>()!._playerDetectionRadius = 100f;
            }

            var crate = library.LoadTemplate(_host, "sword/templates/crate.template.json");
            for (var i = 0; i < crates; i++)
            {
                var at = new Vector3((float)(random.NextDouble() * 70 - 35), 0f, (float)(random.NextDouble() * 70 - 35));
                _host.Instantiate(crate, at, Quaternion.Identity).GetComponent<SliceableObject>()!._swordPieceDropAmount = 0;
            }

            _host.RunFrames(2, Frame);
            _weapon = _host.FindObjectOfType<StackingWeapon>()!;
            // Set before any piece is collected, because the loops below end only when the sword
            // holds this many.
            _weapon.maxPieces = pieces;
            // Must be in place before GetDamaged is called below, as that one hit is what starts
            // the invincibility.
            _weapon.invincibilityTimeAfterDamage = 1e9f;
            _weapon.Transform.Position = Vector3.Zero;
            var template = library.LoadTemplate(_host, "sword/templates/sword-piece.template.json");
            using (_host.MakeCurrent())
            {
                while (_weapon.currentPieces.Count < pieces)
                {
                    var clone = _host.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                    _weapon.CollectPiece(clone.GetComponentInChildren<SwordPiece>()!);
                }

                _weapon.GetDamaged(); // spends the one split; the damage invincibility then lasts the run
                // Tops the sword up again in case the hit cost it pieces, so the measured run
                // starts with the full count.
                while (_weapon.currentPieces.Count < pieces)
                {
                    var clone = _host.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                    _weapon.CollectPiece(clone.GetComponentInChildren<SwordPiece>()!);
                }
            }

            _korvash = _host.FindObjectOfType<KorvashManager>()!;
        }

        public int Pieces => _weapon.currentPieces.Count;

        public int Chasing => _host.FindObjectsOfType<EnemyController>().Count(e => !e._enemyIsStopped);

        /// <summary>
        /// Returns 0 before the first step, where the division would give NaN.
        /// </summary>
        public double SuperShare => _frames == 0 ? 0 : (double)_superFrames / _frames;

        public void ReportStages(Report report, int frames)
        {
            // The position in this array doubles as the index into StageTicks, so the enum's
            // values must run from 0 without gaps, in the order of the ticks.
            var stages = Enum.GetValues<FrameStage>();
            var ms = new double[stages.Length][];
            for (var s = 0; s < stages.Length; s++)
            {
                ms[s] = new double[frames];
            }

            for (var f = 0; f < frames; f++)
            {
                Step();
                var t = _host.StageTicks;
                for (var s = 0; s < stages.Length; s++)
                {
                    // Copies the tick counts out as milliseconds before the next step: at
                    // 10,000,000 ticks a second, 25,000 ticks are 2.5 ms.
                    ms[s][f] = t[s] * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                }
            }

            for (var s = 0; s < stages.Length; s++)
            {
                // Sorting stage by stage breaks the link between entries of one frame. The medians
                // may come from different frames and need not add up to the median frame time.
                Array.Sort(ms[s]);
                report.Line("sword.stage." + stages[s].ToString().ToLowerInvariant() + "_ms_median", Report.Median(ms[s]), "ms");
            }
        }

        public void Warm(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Step();
            }
        }

        public void Step()
        {
            _frame++;
            // The stick turns by 0.01 radians a frame at full deflection, a full circle in about
            // 628 frames or 10.5 seconds.
            var a = _frame * 0.01f;
            _host.Input.SetJoystick(MathF.Cos(a), MathF.Sin(a));
            // An ended touch is sent on the frames where the super is ready, which sets it off; on
            // other frames the touches are cleared, so no old lift lingers.
            if (_korvash._superReady)
            {
                _host.Input.SetTouches(_lift);
            }
            else
            {
                _host.Input.ClearTouches();
                // Tried every 700 frames, about 11.7 seconds. If the super is running or ready on
                // such a frame, the feeding is skipped and the next chance is 700 frames later.
                // The quiet run turns this off.
                if (_feedSuper && !_korvash._superOn && _frame % 700 == 0)
                {
                    using (_host.MakeCurrent())
                    {
                        for (var i = 0; i < 5; i++)
                        {
                            _korvash.EnemyDefeatedEffects(); // stands in for defeats, so the spin comes round
                        }
                    }
                }
            }

            _host.Step(Frame);
            _frames++;
            // Read after the host's step, so a frame counts by the state it ends in.
            if (_korvash._superOn)
            {
                _superFrames++;
            }
        }
    }
}
