/*
 * Drives PatrolObject and TreeSwinger in small scenes built by hand and compares their poses with
 * motion worked out in the test. Patrol and Grove add the component inside a deferral, so its
 * first moments see its settings. The tests then step the host and read the component's state and
 * transforms. Since time is simulated, expected positions follow from speeds and elapsed time.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Common;

namespace Shamble.Game.Tests.Common;

/// <summary>Patrolling bodies and swinging trees.</summary>
public class MovingObstacleTests
{
    /// <summary>
    /// Builds a kinematic patroller with speed 5 and an arrival distance of 0.1. The waypoints are
    /// objects without a parent, so they stay put while the patroller moves.
    /// </summary>
    private static PatrolObject Patrol(Host host, Vector3 start, float wait, params Vector3[] waypoints)
    {
        var targets = new Transform?[waypoints.Length];
        for (var i = 0; i < waypoints.Length; i++)
        {
            var w = host.CreateObject("waypoint" + i);
            w.Transform.Position = waypoints[i];
            targets[i] = w.Transform;
        }

        var o = host.CreateObject("patrol");
        o.Transform.Position = start;
        using (host.DeferMoments())
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            o.AddComponent<BoxCollider>();
            var p = o.AddComponent<PatrolObject>();
            p.speed = 5f;
            p.waitTime = wait;
            p.minDistanceToTarget = 0.1f;
            p.patrolTargets = targets;
            return p;
        }
    }

    [Fact]
    public void With_two_waypoints_it_goes_back_and_forth_pausing_on_each_arrival()
    {
        var host = new Host();
        var p = Patrol(host, new Vector3(0f, 0f, 0f), 1f, new Vector3(0f, 0f, 0f), new Vector3(5f, 0f, 0f));
        host.RunFrames(3);
        Assert.True(p.isWating); // it starts on the first waypoint: a pause, then the second is next
        Assert.Equal(1, p.currentPatrolTarget);
        host.AdvanceSeconds(0.9f);
        Assert.Equal(0f, p.Transform.Position.X, 3); // still pausing
        // Three frames, 0.9 s and 0.6 s make 1.55 s; less the 1 s pause that leaves about 0.55 s
        // of travel, or 2.75 units.
        host.AdvanceSeconds(0.6f);
        Assert.InRange(p.Transform.Position.X, 1.5f, 3.5f); // about 5 units per second after the pause
        // Stops on the step where the pause begins, so the 0.9 s below counts from the arrival
        // itself.
        while (!p.isWating)
        {
            host.Step(1f / 60f);
        }

        Assert.Equal(0, p.currentPatrolTarget); // arrived at B: A is next
        var arrived = p.Transform.Position;
        // Arrival counts from 0.1 units away, so the body may stop short of 5.
        Assert.InRange(arrived.X, 4.8f, 5f);
        host.AdvanceSeconds(0.9f);
        Assert.Equal(arrived, p.Transform.Position); // pausing at B
        // 2.1 s after arriving at B, the rest of the 1 s pause and about 1 s of travel are over,
        // and the next pause, at A, has only begun.
        host.AdvanceSeconds(1.2f);
        Assert.InRange(p.Transform.Position.X, -0.01f, 0.2f); // back at A
        Assert.Equal(1, p.currentPatrolTarget);
    }

    [Fact]
    public void With_one_waypoint_it_pauses_again_each_time_a_pause_ends_and_stays_there()
    {
        var host = new Host();
        var p = Patrol(host, new Vector3(-2f, 0f, 0f), 0.5f, new Vector3(0f, 0f, 0f));
        host.AdvanceSeconds(1f);
        Assert.True(p.isWating);
        // With a single waypoint the next index comes round to the same one.
        Assert.Equal(0, p.currentPatrolTarget);
        var at = p.Transform.Position;
        Assert.InRange(at.X, -0.1f, 0f);
        var pauses = 0;
        var was = true;
        for (var i = 0; i < 120; i++)
        {
            host.Step(1f / 60f);
            // Counts only changes from moving to waiting, so the pause already running is left
            // out. 120 steps are 2 s, room for four half-second pauses at most.
            pauses += p.isWating && !was ? 1 : 0;
            was = p.isWating;
            // The comparison is exact: between two pauses the body must not creep closer to the
            // waypoint either.
            Assert.Equal(at, p.Transform.Position);
        }

        Assert.InRange(pauses, 3, 4); // a new pause every half second
    }

    [Fact]
    public void In_smooth_mode_the_speed_grows_with_the_distance_to_the_waypoint()
    {
        var host = new Host();
        var p = Patrol(host, new Vector3(0f, 0f, 0f), 0f, new Vector3(10f, 0f, 0f));
        // Set after Patrol has returned but before the first step, so the first move already uses
        // these values.
        p.speed = 1f;
        p.minSpeed = 0.5f;
        p.distanceSpeedMultiplier = 0.2f;
        p.useSmoothMovement = true;
        var dt = host.Time.FixedDeltaTime;
        // Ends after the first step that moves the body, so X below is the length of exactly one
        // move.
        while (p.Transform.Position.X == 0f)
        {
            host.Step(dt);
        }

        // The first step measured 10 units: 0.5 + 1 + 10 × 0.2 = 3.5 units per second.
        Assert.Equal(10f, p.targetDistance, 3);
        Assert.Equal(3.5f * dt, p.Transform.Position.X, 4);
        var x = p.Transform.Position.X;
        host.Step(dt);
        // The second move measures the distance again, now 10 - x, so it is slightly slower than
        // the first.
        Assert.Equal(0.5f + 1f + ((10f - x) * 0.2f), (p.Transform.Position.X - x) / dt, 2);
    }

    /// <summary>
    /// Parents the trees before adding the swinger, which collects its children when it starts. The
    /// transforms are returned in order of creation.
    /// </summary>
    private static (TreeSwinger Swinger, Transform[] Trees) Grove(Host host, int trees, Action<TreeSwinger> set)
    {
        var root = host.CreateObject("grove");
        var children = new Transform[trees];
        for (var i = 0; i < trees; i++)
        {
            var t = host.CreateObject("tree" + i);
            t.Transform.SetParent(root.Transform);
            children[i] = t.Transform;
        }

        using (host.DeferMoments())
        {
            var s = root.AddComponent<TreeSwinger>();
            set(s);
            return (s, children);
        }
    }

    [Fact]
    public void Without_randomness_every_child_swings_in_phase_and_keeps_the_fixed_heading()
    {
        var host = new Host();
        var (_, trees) = Grove(host, 3, s =>
        {
            s.swingSpeedX = 2f;
            s.swingMaxAngleX = 10f;
            s.direction = 30f;
        });
        host.AdvanceSeconds(0.7f);
        var t = host.Time.Time;
        // The tilt is the maximum angle times the sine of time × speed: at about 0.7 s, 10 ×
        // sin(1.4) is close to 9.9 degrees. The heading stays at 30.
        var expected = MathUtil.FromEulerDegrees(10f * MathF.Sin(t * 2f), 30f, 0f);
        foreach (var tree in trees)
        {
            // The dot product is the cosine of half the angle between the rotations, so 0.99999
            // allows about half a degree.
            Assert.True(Quaternion.Dot(expected, tree.Rotation) > 0.99999f, $"{tree.SceneObject.Name} is out of phase");
        }
    }

    [Fact]
    public void With_y_swinging_on_the_heading_swings_too_and_randomness_stays_within_its_range()
    {
        var host = new Host(new HostOptions { Seed = 3 });
        var (swinger, _) = Grove(host, 6, s =>
        {
            s.swingSpeedX = 1f;
            s.swingSpeedRandomnessX = 0.5f;
            s.swingMaxAngleY = 20f;
            s.swingMaxAngleRandomnessY = 5f;
            s.swingSpeedY = 3f;
            s.direction = 90f;
            s.directionRandomness = 45f;
            s.enableYAxisSwinging = true;
        });
        // The first step fills Trees and draws each tree's values, so they can't be read before
        // it.
        host.Step(1f / 60f);
        Assert.Equal(6, swinger.Trees.Count);
        foreach (var r in swinger.Trees)
        {
            // Each value lies within its base plus or minus its randomness: 1 ± 0.5, 20 ± 5 and 90
            // ± 45.
            Assert.InRange(r.speedX, 0.5f, 1.5f);
            Assert.InRange(r.maxAngleY, 15f, 25f);
            Assert.InRange(r.direction, 45f, 135f);
        }

        Assert.True(swinger.Trees.Select(r => r.speedX).Distinct().Count() > 1);
        host.AdvanceSeconds(0.4f);
        var first = swinger.Trees[0];
        // With y swinging on, the yaw is the swing angle alone; the drawn direction has no part in
        // it.
        var yaw = first.maxAngleY * MathF.Sin(host.Time.Time * first.speedY);
        var expected = MathUtil.FromEulerDegrees(first.maxAngleX * MathF.Sin(host.Time.Time * first.speedX), yaw, 0f);
        Assert.True(Quaternion.Dot(expected, first.tree.Rotation) > 0.99999f);
    }

    [Fact]
    public void A_swinger_without_randomness_draws_nothing_from_the_random_numbers()
    {
        var host = new Host(new HostOptions { Seed = 9 });
        // Comparing the generator's state also catches a draw whose result is never used.
        var before = host.Random.State;
        Grove(host, 4, s =>
        {
            s.swingSpeedX = 2f;
            s.swingMaxAngleX = 10f;
        });
        host.RunFrames(3);
        Assert.Equal(before, host.Random.State);

        Grove(host, 1, s => s.directionRandomness = 10f);
        host.RunFrames(1);
        Assert.NotEqual(before, host.Random.State); // one with randomness does draw
    }

    [Fact]
    public void Children_added_after_the_first_frame_do_not_swing()
    {
        var host = new Host();
        var (swinger, _) = Grove(host, 2, s =>
        {
            s.swingSpeedX = 2f;
            s.swingMaxAngleX = 10f;
        });
        host.Step(1f / 60f);
        var late = host.CreateObject("late");
        late.Transform.SetParent(swinger.Transform);
        // At about 1 s the swing would be near 10 × sin(2), or 9 degrees, so identity can't be a
        // chance zero crossing.
        host.AdvanceSeconds(1f);
        Assert.Equal(2, swinger.Trees.Count);
        Assert.Equal(Quaternion.Identity, late.Transform.Rotation);
    }
}
