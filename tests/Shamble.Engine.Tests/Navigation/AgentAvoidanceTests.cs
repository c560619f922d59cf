using System.Numerics;
using Shamble.Engine.Navigation;

namespace Shamble.Engine.Tests.Navigation;

/// <summary>The neighbour search gives the same bits whether it looks at neighbours in vector lanes or one at a time.</summary>
public class AgentAvoidanceTests
{
    /// <summary>Bit patterns, so that a last-digit difference or a sign of zero shows.</summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    /// <summary>A small generator of its own, so the layouts are the same on every run.</summary>
    private static float Next(ref uint state)
    {
        state = (state * 1664525u) + 1013904223u;
        return (state >> 8) / 16777216f;
    }

    // "lattice": 40 agents 0.3 m apart, all overlapping and over the neighbour cap; "stacked": agents on one spot
    // and pairs meeting dead on (the fallback directions); "ranks": mixed priorities and obstacles, some moving;
    // "spread": a loose crowd over 30 m, most neighbours out of reach; "still": nobody wants to move.
    [Theory]
    [InlineData("lattice")]
    [InlineData("stacked")]
    [InlineData("ranks")]
    [InlineData("spread")]
    [InlineData("still")]
    public void Vector_lanes_and_one_at_a_time_give_the_same_push_and_velocity(string layout)
    {
        var host = TestHost.Create();
        var agents = new List<NavMeshAgent>();
        var obstacles = new List<NavMeshObstacle>();
        var desired = new List<Vector3>();
        var state = 7u;
        for (var i = 0; i < 40; i++)
        {
            var a = host.CreateObject("a" + i).AddComponent<NavMeshAgent>();
            Vector3 pos;
            Vector3 want;
            switch (layout)
            {
                case "lattice":
                    pos = new Vector3((i % 7) * 0.3f, 0f, (i / 7) * 0.3f);
                    want = Vector3.Normalize(new Vector3(3f, 0f, 1f) - pos) * 3.5f;
                    break;
                case "stacked":
                    pos = i < 12 ? new Vector3(1f, 0f, 1f) : new Vector3((i % 2 == 0 ? -1f : 1f) + (i * 0.01f), 0f, 5f + (i / 2 * 0.5f));
                    want = i < 12 ? new Vector3(0f, 0f, i % 3) : new Vector3(i % 2 == 0 ? 2f : -2f, 0f, 0f);
                    break;
                case "ranks":
                    pos = new Vector3(Next(ref state) * 4f, 0f, Next(ref state) * 4f);
                    want = new Vector3((Next(ref state) * 6f) - 3f, 0f, (Next(ref state) * 6f) - 3f);
                    a.AvoidancePriority = (i % 4) switch { 0 => 1, 1 => 40, 2 => 50, _ => 50 };
                    a.Radius = 0.3f + (0.1f * (i % 3));
                    break;
                case "spread":
                    pos = new Vector3(Next(ref state) * 30f, 0f, Next(ref state) * 30f);
                    want = new Vector3((Next(ref state) * 8f) - 4f, 0f, (Next(ref state) * 8f) - 4f);
                    break;
                default:
                    pos = new Vector3((i % 5) * 0.6f, 0f, (i / 5) * 0.6f);
                    want = Vector3.Zero;
                    break;
            }

            a.Pos = pos;
            a.Vel = want * 0.5f;
            agents.Add(a);
            desired.Add(want);
        }

        if (layout == "ranks")
        {
            for (var i = 0; i < 5; i++)
            {
                var o = host.CreateObject("o" + i).AddComponent<NavMeshObstacle>();
                o.Position = new Vector3(i * 0.9f, 0f, 2f);
                o.Velocity = new Vector3(i % 2, 0f, 0f);
                o.Radius = 0.4f;
                obstacles.Add(o);
            }
        }

        var lanes = new AgentAvoidance(agents, obstacles);
        var single = new AgentAvoidance(agents, obstacles) { OneAtATime = true };
        lanes.Sort();
        single.Sort();
        for (var i = 0; i < agents.Count; i++)
        {
            var byLanes = lanes.Avoid(agents[i], desired[i], i);
            var pushLanes = agents[i].Push;
            var bySingle = single.Avoid(agents[i], desired[i], i);
            Assert.Equal(Bits(bySingle), Bits(byLanes));
            Assert.Equal(Bits(agents[i].Push), Bits(pushLanes));
        }

        // The layouts do push and bend: the comparison is not between two zeros.
        Assert.Contains(agents, a => a.Push != Vector3.Zero);
    }

    // Cases for adding a whole vector of shares at once: "zeros" puts agents at +0 and −0 and in line (shares of
    // ±0, desired velocities with −0 parts); "crowded" has more than the cap in reach in every group of four, so
    // the cap falls inside a group; "heaped" has a dozen on one spot (fallback directions) behind nearer ones, so
    // a fallback lane may lie past the cap or before it.
    [Theory]
    [InlineData("zeros")]
    [InlineData("crowded")]
    [InlineData("heaped")]
    [InlineData("lattice")]
    public void Shares_added_all_at_once_lane_by_lane_and_one_at_a_time_agree(string layout)
    {
        var host = TestHost.Create();
        var agents = new List<NavMeshAgent>();
        var desired = new List<Vector3>();
        var state = 11u;
        for (var i = 0; i < 48; i++)
        {
            var a = host.CreateObject("a" + i).AddComponent<NavMeshAgent>();
            Vector3 pos;
            Vector3 want;
            switch (layout)
            {
                case "zeros":
                    pos = new Vector3(i % 2 == 0 ? -0f : 0f, 0f, (i / 4) * 0.35f);
                    want = new Vector3(i % 3 == 0 ? -0f : 0f, -0f, i % 4 == 0 ? 2f : -0f);
                    break;
                case "crowded":
                    pos = new Vector3(Next(ref state) * 1.2f, 0f, Next(ref state) * 1.2f);
                    want = new Vector3((Next(ref state) * 4f) - 2f, 0f, (Next(ref state) * 4f) - 2f);
                    a.AvoidancePriority = i % 3 == 0 ? 30 : 50;
                    break;
                case "heaped":
                    pos = i % 4 == 3 ? new Vector3(0.5f, 0f, 0.5f) : new Vector3(Next(ref state) * 2f, 0f, Next(ref state) * 2f);
                    want = new Vector3(1f, 0f, (i % 5) - 2f);
                    break;
                default:
                    pos = new Vector3((i % 8) * 0.25f, 0f, (i / 8) * 0.25f);
                    want = Vector3.Normalize(new Vector3(-2f, 0f, 3f) - pos) * 3f;
                    break;
            }

            a.Pos = pos;
            a.Vel = want * 0.25f;
            agents.Add(a);
            desired.Add(want);
        }

        var obstacles = new List<NavMeshObstacle>();
        var wide = new AgentAvoidance(agents, obstacles);
        var byLane = new AgentAvoidance(agents, obstacles) { Wide = false };
        var single = new AgentAvoidance(agents, obstacles) { OneAtATime = true };
        wide.Sort();
        byLane.Sort();
        single.Sort();
        var pushed = 0;
        for (var i = 0; i < agents.Count; i++)
        {
            var bySingle = single.Avoid(agents[i], desired[i], i);
            var pushSingle = agents[i].Push;
            var byLanes = byLane.Avoid(agents[i], desired[i], i);
            var pushLanes = agents[i].Push;
            var byWide = wide.Avoid(agents[i], desired[i], i);
            Assert.Equal(Bits(bySingle), Bits(byLanes));
            Assert.Equal(Bits(bySingle), Bits(byWide));
            Assert.Equal(Bits(pushSingle), Bits(pushLanes));
            Assert.Equal(Bits(pushSingle), Bits(agents[i].Push));
            pushed += pushSingle != Vector3.Zero ? 1 : 0;
        }

        Assert.True(pushed > 0, "the layout pushes agents apart");
    }
}
