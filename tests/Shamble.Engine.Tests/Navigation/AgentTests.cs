/*
 * Drives navigation agents through whole simulated scenes and checks where they end up and what
 * happens on the way. A test builds its own host, so no state passes between tests; it places
 * ground, walls and agents with the helpers of NavKit and runs a frame or two before it gives the
 * first destination. Run then steps the simulation at 60 frames a second. Checks on the end state
 * follow it, while anything visible only in mid-walk, such as the closest approach or the turn in
 * one frame, is gathered in the callback that Run calls after each step.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.Tests.Physics;
using static Shamble.Engine.Tests.Navigation.NavKit;

namespace Shamble.Engine.Tests.Navigation;

public class AgentTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Agents_path_around_a_blocking_wall_and_stop_at_their_stopping_distance(int count)
    {
        var host = PhysicsKit.CreateHost();
        Ground(host);
        Wall(host, new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 16f)); // x -0.5..0.5, z -8..8
        var target = new Vector3(6f, 0f, 0f);
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < count; i++)
        {
            // Starts are 1.2 m apart along z in a row centred near the target's line: one agent
            // starts at z = 0, six at z = -3.6 to 2.4.
            agents.Add(Agent(host, "a" + i, new Vector3(-6f, 0f, (i - (count / 2)) * 1.2f), a => a.StoppingDistance = 1f));
        }

        host.RunFrames(1);
        foreach (var a in agents)
        {
            Assert.True(a.SetDestination(target));
        }

        // The way round the 16 m wall is about 20 m long against 12 m straight, shared or not.
        Run(host, 0.2f);
        // After only 12 frames the agents have hardly moved, and 17 m lies between the two
        // lengths, so passing means the remaining distance is measured along the way round and not
        // straight through the wall.
        Assert.All(agents, a => Assert.True(a.RemainingDistance > 17f, $"{a.Name}: remaining {a.RemainingDistance}"));

        var crossedWall = false;
        Run(host, 20f, () =>
        {
            foreach (var a in agents)
            {
                var p = a.Transform.Position;
                // A crossing is a centre nearer to the wall's side than the agent's radius, less 5
                // cm of leeway. The z test limits this to the wall's own length, so rounding its
                // ends does not count. The flag latches, so a single bad frame fails the test
                // after the run.
                crossedWall |= MathF.Abs(p.X) < 0.5f + a.Radius - 0.05f && MathF.Abs(p.Z) < 8f;
            }
        });

        Assert.False(crossedWall, "no agent walked through the wall");
        // Only a lone agent can be held to its exact stopping distance of 1 m. It must stand quite
        // still there and yet keep its path, as arriving does not drop it. Six agents get a bound
        // of 1 + 6 * 0.6 = 4.6 m instead.
        if (count == 1)
        {
            var a = agents[0];
            Assert.InRange(Flat(a.Transform.Position, target), 0.9f, 1.1f);
            Assert.InRange(a.RemainingDistance, 0.9f, 1.1f);
            Assert.Equal(Vector3.Zero, a.Velocity);
            Assert.True(a.HasPath);
        }
        else
        {
            // Agents of one destination share the way; they crowd round it within their own sizes.
            Assert.All(agents, a => Assert.True(Flat(a.Transform.Position, target) < 1f + (count * 0.6f), $"{a.Name} at {a.Transform.Position}"));
        }
    }

    [Theory]
    [InlineData("warp")]
    [InlineData("switch off, place, switch on")]
    public void Warping_places_the_agent_at_once_and_drops_its_path(string how)
    {
        var host = PhysicsKit.CreateHost();
        Ground(host);
        var agent = Agent(host, "zombie", new Vector3(-10f, 0f, 0f));
        host.RunFrames(1);
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        host.RunFrames(30);
        // More than 1 m covered in half a second proves there is a path under way to be dropped;
        // without this the later checks could pass on an agent that never set off.
        Assert.True(agent.Transform.Position.X > -9f, "it was walking");

        var spot = new Vector3(5f, 3f, 12f);
        if (how == "warp")
        {
            Assert.True(agent.Warp(spot));
        }
        else
        {
            // The position is written while the agent is off, so that switching it on has to take
            // up the new place, with the same outcome as Warp.
            agent.Enabled = false;
            agent.Transform.Position = spot;
            agent.Enabled = true;
        }

        // No frame has run since the move, so the drop from y = 3 to the ground must have happened
        // within the call or the switching on itself.
        Assert.Equal(new Vector3(5f, 0f, 12f), agent.Transform.Position); // on the ground under the spot
        Assert.False(agent.HasPath);
        // Ten more frames would show the agent setting off again if anything of the old
        // destination were left.
        host.RunFrames(10);
        Assert.Equal(new Vector3(5f, 0f, 12f), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Theory]
    [InlineData(10, 90)]
    [InlineData(90, 10)]
    [InlineData(50, 50)]
    public void The_lower_avoidance_priority_has_right_of_way(int priorityA, int priorityB)
    {
        var host = PhysicsKit.CreateHost();
        Ground(host);
        var a = Agent(host, "a", new Vector3(-8f, 0f, 0f), x => x.AvoidancePriority = priorityA);
        var b = Agent(host, "b", new Vector3(8f, 0f, 0f), x => x.AvoidancePriority = priorityB);
        host.RunFrames(1);
        a.SetDestination(new Vector3(8f, 0f, 0f));
        b.SetDestination(new Vector3(-8f, 0f, 0f));
        // Both agents walk along z = 0 in opposite directions, so the largest |z| of each is how
        // far it moved aside. Closest starts at the largest float so that the first sample
        // replaces it.
        float sideA = 0f, sideB = 0f, closest = float.MaxValue;
        Run(host, 10f, () =>
        {
            sideA = MathF.Max(sideA, MathF.Abs(a.Transform.Position.Z));
            sideB = MathF.Max(sideB, MathF.Abs(b.Transform.Position.Z));
            closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position));
        });

        Assert.True(closest > a.Radius + b.Radius - 0.15f, $"they passed without walking through each other (closest {closest})");
        Assert.True(Flat(a.Transform.Position, new Vector3(8f, 0f, 0f)) < 0.2f && Flat(b.Transform.Position, new Vector3(-8f, 0f, 0f)) < 0.2f, "both arrived");
        if (priorityA == priorityB)
        {
            Assert.True(sideA > 0.2f && sideB > 0.2f, $"equal priorities share the detour ({sideA}, {sideB})");
        }
        else
        {
            // With priorities 90 and 10, B has the lower value, so the winner is sideB and the
            // loser sideA.
            var (winner, loser) = priorityA < priorityB ? (sideA, sideB) : (sideB, sideA);
            Assert.True(winner < 0.1f, $"the lower value keeps its line (moved aside {winner})");
            Assert.True(loser > 0.6f, $"the other gives way (moved aside {loser})");
        }
    }

    [Theory]
    [InlineData("enabled")]
    [InlineData("carving")]
    [InlineData("disabled")]
    public void Agents_walk_around_an_obstacle_while_it_is_enabled(string state)
    {
        var host = PhysicsKit.CreateHost();
        Ground(host);
        // The post is never moved, and the distances below are taken from the origin, which lies
        // on the straight line between the agent's start and its destination.
        var post = host.CreateObject("post");
        var obstacle = post.AddComponent<NavMeshObstacle>();
        obstacle.Radius = 1f;
        obstacle.Carve = state == "carving";
        obstacle.Enabled = state != "disabled";
        var agent = Agent(host, "walker", new Vector3(-6f, 0f, 0f));
        host.RunFrames(1);
        agent.SetDestination(new Vector3(6f, 0f, 0f));
        var nearest = float.MaxValue;
        // The nearest approach tells walking through from walking round, which the arrival alone
        // cannot: a straight walk passes within 0.2 m of the centre, a detour stays about the two
        // radii away.
        Run(host, 8f, () => nearest = MathF.Min(nearest, Flat(agent.Transform.Position, Vector3.Zero)));

        Assert.True(Flat(agent.Transform.Position, new Vector3(6f, 0f, 0f)) < 0.2f, "it arrived");
        if (state == "disabled")
        {
            Assert.True(nearest < 0.2f, $"a disabled obstacle is walked through (nearest {nearest})");
        }
        else
        {
            Assert.True(nearest > obstacle.Radius + agent.Radius - 0.1f, $"kept clear of the obstacle (nearest {nearest})");
        }
    }

    [Fact]
    public void Stopping_velocity_and_remaining_distance_follow_the_agent()
    {
        var host = PhysicsKit.CreateHost();
        Ground(host);
        var agent = Agent(host, "walker", new Vector3(-10f, 0f, 0f), a => a.Speed = 4f);
        host.RunFrames(1);
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        Run(host, 2f);
        Assert.Equal(4f, agent.Velocity.Length(), 2);
        // Two seconds at 4 m/s leave 20 - 8 = 12 m; the bounds are 11.5 and 13, wider above
        // because the agent starts from rest and falls behind that figure.
        Assert.InRange(agent.RemainingDistance, 20f - (2f * 4f) - 0.5f, 20f - (2f * 4f) + 1f);
        Assert.True(agent.Transform.Forward.X > 0.99f, "it faces where it walks");

        agent.IsStopped = true;
        // One frame lets the stop take effect before the position is noted; the second that
        // follows must not change it at all.
        host.RunFrames(1);
        var held = agent.Transform.Position;
        Run(host, 1f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.IsStopped = false;
        // Starting from rest makes the next speed predictable: 15 frames at 8 m/s² give 2 m/s. No
        // destination is set again, so moving off also shows that the path outlived the stop.
        agent.Velocity = Vector3.Zero;
        Run(host, 0.25f);
        Assert.InRange(agent.Velocity.Length(), 1.5f, 2.5f); // accelerating again at 8 m/s²
        agent.ResetPath();
        Run(host, 1f);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_kinematic_agent_pushes_a_dynamic_crate_and_meets_trigger_volumes()
    {
        var host = PhysicsKit.CreateHost();
        Ground(host);
        var crate = PhysicsKit.Box(host, "crate", new Vector3(3f, 0.5f, 0f), Vector3.One);
        PhysicsKit.Body(crate, mass: 1f);
        var crateLog = PhysicsKit.Log(crate);
        // The zone spans x 7 to 9 and z 5 to 7, so the first leg along z = 0 passes well clear of
        // it and only the second leg can enter.
        var zone = PhysicsKit.Box(host, "zone", new Vector3(8f, 1f, 6f), new Vector3(2f), trigger: true);
        var zoneLog = PhysicsKit.Log(zone);

        var pusher = Agent(host, "zombie", Vector3.Zero, a => a.Speed = 2f);
        // Collider and body get their settings before the deferral ends, the same way Agent
        // configures its own component.
        using (host.DeferMoments())
        {
            var capsule = pusher.SceneObject.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0f, 1f, 0f);
            capsule.Radius = 0.4f;
            var rb = pusher.SceneObject.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
        }

        host.RunFrames(2);
        pusher.SetDestination(new Vector3(8f, 0f, 0f));
        Run(host, 4f);

        Assert.True(crate.Transform.Position.X > 5f, $"the crate was shoved ahead (x = {crate.Transform.Position.X})");
        Assert.Contains("collide:zombie", crateLog.Events);

        // From near x = 8 this leg runs up z, through the zone and out to z = 12. The whole log is
        // compared, so a repeated enter or an event from the crate would fail as well.
        pusher.SetDestination(new Vector3(8f, 0f, 12f));
        Run(host, 8f);
        Assert.Equal(new[] { "enter:zombie", "exit:zombie" }, zoneLog.Events);
    }

    [Fact]
    public void Without_surfaces_the_ground_is_open_and_agents_keep_their_height()
    {
        var host = PhysicsKit.CreateHost();
        var agent = Agent(host, "floater", new Vector3(0f, 7f, 0f));
        host.RunFrames(1);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(5f, 7f, 0f)));
        Run(host, 4f);
        Assert.True(Flat(agent.Transform.Position, new Vector3(5f, 7f, 0f)) < 0.1f);
        // Flat ignores y, so the height needs its own check, and it must be exactly the 7 m the
        // agent was placed at.
        Assert.Equal(7f, agent.Transform.Position.Y);
    }

    // A turn of a few degrees a frame (well within the limit, or right at it while turning round), one of more
    // than a half turn a frame (faces its way at once), and none at all (keeps facing where it was put).
    [Theory]
    [InlineData(90f)]
    [InlineData(120f)]
    [InlineData(400f)]
    [InlineData(20000f)]
    [InlineData(0f)]
    public void Agents_turn_to_face_their_way_no_faster_than_their_turning_speed(float angularSpeed)
    {
        var host = PhysicsKit.CreateHost();
        Ground(host);
        var agent = Agent(host, "a", new Vector3(0f, 0f, -4f), a => a.AngularSpeed = angularSpeed);
        host.RunFrames(1);
        var start = agent.Transform.Rotation;

        // The destination is straight behind: the agent has a half turn to make while it sets off, then a bend.
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, -14f)));
        // Degrees allowed in one frame: 90°/s gives 1.5, while 20000°/s gives about 333, beyond
        // the largest angle two rotations can have between them.
        var maxTurn = angularSpeed * PhysicsKit.Frame;
        var before = agent.Transform.Rotation;
        var walked = 0;
        Run(host, 1.5f, () =>
        {
            var now = agent.Transform.Rotation;
            Assert.True(MathUtil.Angle(before, now) <= maxTurn + 0.01f, $"turned {MathUtil.Angle(before, now)} in a frame, limit {maxTurn}");
            before = now;
            walked++;
            // Frame 45 is half of the 90 frames run, so the bend comes after 0.75 s. At 400°/s up
            // to 300° are possible by then, enough to have finished the half turn.
            if (walked == 45)
            {
                Assert.True(agent.SetDestination(new Vector3(6f, 0f, -10f)));
            }
        });

        // The heading is derived from the velocity, so the comparison relies on the agent still
        // walking when the run ends.
        var heading = MathUtil.LookRotation(agent.Velocity, Vector3.UnitY);
        if (angularSpeed == 0f)
        {
            Assert.True(MathUtil.Angle(start, agent.Transform.Rotation) < 0.01f);
        }
        else if (angularSpeed >= 400f)
        {
            Assert.True(MathUtil.Angle(heading, agent.Transform.Rotation) < 1f, $"off its way by {MathUtil.Angle(heading, agent.Transform.Rotation)}");
        }
        else
        {
            // Still turning round after 1.5 s at 90°/s; at 120°/s the half turn is done and it follows the bend.
            Assert.True(MathUtil.Angle(start, agent.Transform.Rotation) > (angularSpeed * 1.5f) - 181f);
        }
    }
}
