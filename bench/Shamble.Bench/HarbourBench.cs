using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.Game.World;
using Shamble.TestKit;

namespace Shamble.Bench;

/// <summary>
/// The harbour district with a horde of 300, a fifth of it carriers (level 4), and no humans or cages left (an enemy
/// in sight keeps a carrier from carrying): the leader walks a small circle by the south brick pile, so bricks are made, carried and laid on the south bridge site (whose need is raised so that it
/// never completes), and crates set beside the circle are shoved by the horde and put back every
/// <see cref="Cycle"/> frames. Units last the whole run and guns are silenced; the whole frame is measured.
/// </summary>
[BenchGroup("level2", 61)]
public static class HarbourBench
{
    private const int Cycle = 600;
    private const float Frame = HordeWorld.Frame;
    private static readonly Vector3 Centre = new(-2f, 0f, -35f);

    public static void Run(Report report)
    {
        using var run = new HarbourRun(zombies: 300);
        var times = Report.TimeRuns(run.Step, 300, 2 * Cycle);
        report.Line("horde.level2.frame_ms_median", Report.Median(times), "ms");
        report.Line("horde.level2.frame_ms_p99", Report.Percentile(times, 0.99), "ms");
        report.Line("horde.level2.followers", run.Followers, "zombies");
        report.Line("horde.level2.bricks_laid", run.BricksLaid, "bricks");
        report.Line("horde.level2.frames_shoving", run.FramesShoving, "frames");
    }

    private sealed class HarbourRun : IDisposable
    {
        private readonly HordeWorld _world;
        private readonly Host _host;
        private readonly BridgeConstruct _site;
        private readonly List<(Pushable Crate, Vector3 At)> _crates = new();
        private float _angle;
        private int _frame;

        public HarbourRun(int zombies)
        {
            _world = HordeWorld.FromShippedScene("harbour", seed: 3);
            _host = _world.Host;
            _world.Seconds(1f);
            BenchScene.Silence(_host);

            // Nobody to fight near the pile: a carrier with an enemy in sight fights instead of carrying.
            foreach (var h in _host.FindObjectsOfType<ControlaInimigo>())
            {
                _host.Destroy(h.SceneObject);
            }

            foreach (var c in _host.FindObjectsOfType<Cage>())
            {
                _host.Destroy(c.SceneObject);
            }

            _site = _host.FindByName("South Bridge")!.GetComponent<BridgeConstruct>()!;
            _site.neededBricks = 1_000_000;

            HordeWorld.Teleport(_world.LeaderObject, Centre);
            var random = new Random(5);
            for (var i = 0; i < zombies; i++)
            {
                var p = Centre + new Vector3((float)(random.NextDouble() * 16 - 8), 0f, (float)(random.NextDouble() * 12 - 6));
                _world.AddZombie(level: i % 5 == 0 ? 4 : (i % 3) + 1, p, male: i % 2 == 0);
            }

            var crate = _world.Template("horde/templates/pushable-crate.template.json");
            foreach (var at in new[] { Centre + new Vector3(6f, 0f, -2f), Centre + new Vector3(-6f, 0f, -4f) })
            {
                var p = _host.Instantiate(crate, at, Quaternion.Identity).GetComponent<Pushable>()!;
                p.distanceMax = 1e6f;
                _crates.Add((p, at));
            }

            foreach (var s in _host.FindObjectsOfType<Status>())
            {
                s.VidaInicial = BenchScene.Immortal;
                s.Vida = BenchScene.Immortal;
            }

            for (var i = 0; i < 120; i++)
            {
                Step();
            }
        }

        public int Followers => _world.Leader.followers.Count;

        public int BricksLaid => _site.currentBriks;

        public int FramesShoving { get; private set; }

        public void Dispose() => _world.Dispose();

        public void Step()
        {
            if (++_frame % Cycle == 0)
            {
                foreach (var (crate, at) in _crates)
                {
                    HordeWorld.Teleport(crate.SceneObject, at);
                }
            }

            foreach (var (crate, _) in _crates)
            {
                if (crate.canGo && crate.zombiesNeededAux <= 0)
                {
                    FramesShoving++;
                    break;
                }
            }

            // A small circle (radius about 3) by the pile, so that the horde stays near enough to keep following.
            _angle += Frame * 2.4f;
            _host.Input.SetJoystick(MathF.Cos(_angle), MathF.Sin(_angle));
            _host.Step(Frame);
        }
    }
}
