/*
 * Builds a town with a walkable ground, blocks and two kinds of agents, then times whole host
 * steps while a single Driver steers them all. Build fills the Driver's two lists and gives it the
 * same seeded random that placed the agents, so placement and later goals come from one sequence.
 * Adding, removing or reordering a draw therefore changes the layout and every goal after it.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;

namespace Shamble.Bench;

/// <summary>
/// A horde on the move: 1,000 agents following one point that circles a 200 m town of 49 blocks, plus 300 agents
/// walking to destinations of their own (new ones on arrival). One frame is the whole host step.
/// </summary>
[BenchGroup("nav", 20)]
public static class NavBench
{
    private const int Followers = 1000;
    private const int Wanderers = 300;
    private const float Frame = 1f / 60f;
    private const float Half = 100f;

    public static void Run(Report report)
    {
        var host = Build();
        var nav = host.Navigation;
        var ms = Report.TimeRuns(() => host.Step(Frame), 600, 1500);
        report.Line("nav.frame_ms_median", Report.Median(ms), "ms");
        report.Line("nav.frame_ms_p99", Report.Percentile(ms, 0.99), "ms");
        // The 6000 warm-up frames last 100 s of game time, about two laps of the leader, before
        // allocation is counted.
        report.Line("nav.bytes_per_frame", Report.BytesPerRun(() => host.Step(Frame), 6000, 1500), "B");
        report.Line("nav.agents", nav.AgentCount, "agents");
    }

    private static Host Build()
    {
        var host = new Host(new HostOptions { Seed = 3 });
        var random = new Random(3);
        // Ground, blocks, agents and the Driver's lists are all set up before any creation moment
        // runs.
        using (host.DeferMoments())
        {
            var ground = host.CreateObject("ground");
            // Centred half a metre down with a height of 1, the ground has its top at y = 0, where
            // the agents are placed. The blocks, centred at 2 with a height of 4, stand on it.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            var surface = ground.AddComponent<NavSurface>();
            surface.UseCollider = false;
            surface.Size = new Vector3(2f * Half, 1f, 2f * Half);

            // Blocks of 8 m every 25 m.
            for (var x = -3; x <= 3; x++)
            {
                for (var z = -3; z <= 3; z++)
                {
                    var block = host.CreateObject("block");
                    // Centres run from -62.5 to 87.5 on both axes, so the outermost faces reach
                    // 91.5 and stay inside the ground's edge at 100. The half-step offset keeps
                    // the origin in a street.
                    block.Transform.Position = new Vector3((x * 25f) + 12.5f, 2f, (z * 25f) + 12.5f);
                    block.AddComponent<BoxCollider>().Size = new Vector3(8f, 4f, 8f);
                    block.AddComponent<NavBlocker>();
                }
            }

            var driver = host.CreateObject("driver").AddComponent<Driver>();
            driver.Random = random;
            for (var i = 0; i < Followers; i++)
            {
                var a = host.CreateObject("zombie");
                // Followers start in a 50 m square around the leader's position at time 0, which
                // is (40, 0, 0).
                a.Transform.Position = Driver.Leader(0f) + new Vector3(Spread(random, 25f), 0f, Spread(random, 25f));
                var agent = a.AddComponent<NavMeshAgent>();
                agent.Speed = 5f;
                agent.StoppingDistance = 3.5f;
                driver.Followers.Add(agent);
            }

            for (var i = 0; i < Wanderers; i++)
            {
                var a = host.CreateObject("human");
                a.Transform.Position = new Vector3(Spread(random, Half - 5f), 0f, Spread(random, Half - 5f));
                var agent = a.AddComponent<NavMeshAgent>();
                agent.StoppingDistance = 0.5f;
                driver.Wanderers.Add(agent);
            }
        }

        host.Step(Frame);
        return host;
    }

    /// <summary>
    /// Maps a draw in [0, 1) to [-half, half): with half 95, a draw of 0.75 gives 0.5 * 95 = 47.5.
    /// </summary>
    private static float Spread(Random random, float half) => (float)((random.NextDouble() * 2.0) - 1.0) * half;

    /// <summary>What the game's controllers do every frame: followers chase the leader's point, wanderers pick new goals on arrival.</summary>
    private sealed class Driver : Behaviour
    {
        public readonly List<NavMeshAgent> Followers = new();
        public readonly List<NavMeshAgent> Wanderers = new();
        public Random Random = new(1);

        /// <summary>The leader circles the town at 5 m/s, 40 m out.</summary>
        public static Vector3 Leader(float time)
        {
            // Speed over radius gives radians: after 8 s the angle is 1, which is 40 m along the
            // circle. A lap takes about 50 s.
            var angle = time * 5f / 40f;
            return new Vector3(MathF.Cos(angle) * 40f, 0f, MathF.Sin(angle) * 40f);
        }

        protected override void Update()
        {
            var point = Leader(Host.Time.Time);
            // Every follower gets a new destination each frame, so the cost of constant
            // retargeting is part of the figure.
            foreach (var agent in Followers)
            {
                agent.SetDestination(point);
            }

            foreach (var agent in Wanderers)
            {
                // A wanderer without a path gets a goal too, which covers those that have not been
                // sent anywhere yet. The extra 0.5 counts an agent as arrived within 1 m, so one
                // that halts slightly short of its stopping distance does not stand idle.
                if (!agent.HasPath || agent.RemainingDistance <= agent.StoppingDistance + 0.5f)
                {
                    agent.SetDestination(new Vector3(Spread(Random, Half - 5f), 0f, Spread(Random, Half - 5f)));
                }
            }
        }
    }
}
