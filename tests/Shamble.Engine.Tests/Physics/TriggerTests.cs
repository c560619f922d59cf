/*
 * Runs small scenes through the physics host and checks which trigger enters, stays and exits
 * reach the listeners, how often and in what order. Each test makes its own host, builds objects
 * and logs with the kit's helpers, and runs frames or seconds so that overlaps are found; several
 * then change the scene and run on before comparing the logs. Whether a physics step falls between
 * two changes matters in these tests, because a change undone before the next step can be heard or
 * not depending on its kind.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Kinematic_sphere_through_a_trigger_box_enters_once_stays_and_leaves_once()
    {
        var host = CreateHost();
        // The size is the full width, so the box reaches 1 m from its centre; the ball's radius of
        // 0.5 m makes the limit of 1.5 m used below.
        var zone = Box(host, "zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var zoneLog = Log(zone);
        var ball = Sphere(host, "ball", new Vector3(-5f, 0f, 0f), 0.5f);
        var rb = Body(ball, kinematic: true);
        var ballLog = Log(ball);
        rb.Velocity = new Vector3(2f, 0f, 0f);

        host.AdvanceSeconds(5f);

        // Overlap while |x| <= 1.5: steps 88..162 of 0.02 s at 2 m/s from x = -5, so one enter, 74 stays, one leave.
        foreach (var log in new[] { zoneLog, ballLog })
        {
            Assert.Equal(1, log.Enters);
            Assert.Equal(74, log.Stays);
            Assert.Equal(1, log.Exits);
        }

        // Events holds enters and exits but no stays, so the 74 stays show only in the counter.
        Assert.Equal(new[] { "enter:ball", "exit:ball" }, zoneLog.Events);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, ballLog.Events);
        Assert.True(ball.Transform.Position.X > 4f, "the kinematic body moved by its velocity");
    }

    /// <summary>
    /// The pair is ended from either side: by taking away the ball's whole object, only the ball's
    /// collider, or only the zone's collider. The zone's object stays active in all four cases, so
    /// its log must show the leave each time.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    [InlineData("disable trigger")]
    public void A_collider_leaving_the_world_inside_a_trigger_gives_exactly_one_leave(string how)
    {
        var host = CreateHost();
        var zone = Box(host, "zone", Vector3.Zero, new Vector3(4f), trigger: true);
        var zoneLog = Log(zone);
        var ball = Sphere(host, "ball", Vector3.Zero, 0.5f);
        Body(ball, kinematic: true);
        var ballLog = Log(ball);
        host.RunFrames(10);
        Assert.Equal(1, zoneLog.Enters);

        switch (how)
        {
            case "deactivate":
                ball.SetActive(false);
                break;
            case "destroy":
                host.Destroy(ball);
                break;
            case "disable collider":
                ball.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            default:
                zone.GetComponent<BoxCollider>()!.Enabled = false;
                break;
        }

        // Read after the change, so the comparison below covers only calls made during the
        // following frames.
        var ballCallsBefore = ballLog.Events.Count;
        host.RunFrames(30);

        Assert.Equal(1, zoneLog.Exits);
        Assert.Equal(1, zoneLog.Enters);
        if (how == "destroy" || how == "deactivate")
        {
            Assert.Equal(ballCallsBefore, ballLog.Events.Count); // a gone object hears nothing more
        }
        else
        {
            Assert.Equal(1, ballLog.Exits); // the other side, still enabled, hears the leave too
        }
    }

    [Fact]
    public void Leaving_and_returning_between_two_steps_is_a_leave_then_an_enter()
    {
        var host = CreateHost();
        var zone = Box(host, "zone", Vector3.Zero, new Vector3(4f), trigger: true);
        var zoneLog = Log(zone);
        var ball = Sphere(host, "ball", Vector3.Zero, 0.5f);
        Body(ball, kinematic: true);
        host.RunFrames(5);

        // No step runs between the two calls, so the ball is at the same place in the steps before
        // and after. Comparing overlaps alone would find nothing new; the pair must also be known
        // to have been broken.
        ball.SetActive(false);
        ball.SetActive(true);
        host.RunFrames(5);

        Assert.Equal(new[] { "enter:ball", "exit:ball", "enter:ball" }, zoneLog.Events);
    }

    [Fact]
    public void Resting_and_sleeping_bodies_inside_a_volume_get_no_false_leave()
    {
        var host = CreateHost();
        Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var zone = Box(host, "zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var zoneLog = Log(zone);
        // The crate's underside starts at y = 2.5, above the zone's top at y = 2, so it enters
        // while falling and then rests on the ground with its centre at 0.5.
        var crate = Box(host, "crate", new Vector3(0f, 3f, 0f), Vector3.One);
        var crateBody = Body(crate);
        var idle = Sphere(host, "idle", new Vector3(1f, 1f, 1f), 0.3f);
        Body(idle, kinematic: true);

        host.AdvanceSeconds(5f);

        Assert.True(crateBody.IsSleeping, "the crate came to rest and fell asleep");
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        // The crate and the idle sphere make the two enters. The ground, which has no body and
        // only meets the zone's lower face at y = 0, must not add a third.
        Assert.Equal(2, zoneLog.Enters);
        Assert.Equal(0, zoneLog.Exits);
    }

    [Fact]
    public void Callbacks_reach_every_enabled_behaviour_of_both_objects_and_the_body_owner()
    {
        var host = CreateHost();
        var zone = Box(host, "zone", Vector3.Zero, new Vector3(4f), trigger: true);
        var first = Log(zone);
        var second = Log(zone);
        var muted = Log(zone);
        muted.Enabled = false;

        // A sight volume on a child object reports to the child and to the rigidbody's object.
        var unit = host.CreateObject("unit");
        unit.Transform.Position = new Vector3(10f, 0f, 0f);
        // The unit gets a body but no collider of its own, so whatever its log hears has to come
        // through the child's sight volume.
        Body(unit, kinematic: true);
        var unitLog = Log(unit);
        var sight = host.CreateObject("sight", unit.Transform);
        var sightCollider = sight.AddComponent<SphereCollider>();
        sightCollider.Radius = 1f;
        sightCollider.IsTrigger = true;
        var sightLog = Log(sight);
        // At x = 10 the sight volume is well clear of the zone, which ends at x = 2. These frames
        // therefore log nothing, and the single enters below come from the move to x = 1.
        host.RunFrames(3);
        Assert.Same(unit.GetComponent<Rigidbody>(), sightCollider.AttachedRigidbody);

        unit.Transform.Position = new Vector3(1f, 0f, 0f);
        host.RunFrames(3);

        Assert.Equal(1, first.Enters);
        Assert.Equal(1, second.Enters);
        Assert.Equal(0, muted.Enters);
        Assert.Equal(new[] { "enter:zone" }, sightLog.Events);
        Assert.Equal(new[] { "enter:zone" }, unitLog.Events);
    }

    [Fact]
    public void Trigger_pairs_are_reported_in_collider_creation_order()
    {
        var host = CreateHost();
        var order = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The zones are laid out along z against their creation order (zone0 at 12, zone1 at
            // 6, zone2 at 0) while the walkers run with it, so an order taken from position or
            // from the walkers would give a different list.
            Log(Box(host, "zone" + i, new Vector3(0f, 0f, 6f * (2 - i)), new Vector3(2f), trigger: true)).Shared = order;
        }

        var walkers = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var w = Sphere(host, "w" + i, new Vector3(10f, 0f, 6f * i), 0.5f);
            Body(w, kinematic: true);
            Log(w).Shared = order;
            walkers.Add(w);
        }

        // The walkers wait outside first and are then moved together, so the three pairs begin in
        // the same step and only the sorting of pairs decides the order.
        host.RunFrames(2);
        foreach (var w in walkers)
        {
            w.Transform.Position = new Vector3(0f, 0f, w.Transform.Position.Z);
        }

        host.RunFrames(2);

        // Pairs go by (lower collider id, other id): zone0 was made first and overlaps w2, zone2 overlaps w0.
        Assert.Equal(new[] { "zone0<-w2", "w2<-zone0", "zone1<-w1", "w1<-zone1", "zone2<-w0", "w0<-zone2" }, order);
    }

    /// <summary>
    /// A side that hears stays gets one every step it overlaps, however the sides of the pairs before it in the step
    /// were found: a quiet ball ahead of it in the same zone, or its ball already seen by a quiet zone ahead of it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stay_listener_hears_every_step_among_quiet_pairs(bool listenerIsZone)
    {
        var host = CreateHost();
        var first = Box(host, "first", Vector3.Zero, new Vector3(4f), trigger: true);
        var quiet = Sphere(host, "quiet", new Vector3(0.5f, 0f, 0f), 0.5f);
        Body(quiet, kinematic: true);
        var second = Box(host, "second", Vector3.Zero, new Vector3(4f), trigger: true);
        var ball = Sphere(host, "ball", new Vector3(-0.5f, 0f, 0f), 0.5f);
        Body(ball, kinematic: true);
        var log = Log(listenerIsZone ? second : ball);
        // Kept as a starting value, since the expected number of stays depends on how many physics
        // steps the 30 frames really run.
        var steps = host.Physics.StepCount;

        host.RunFrames(30);

        // Pairs in key order: (first, quiet), (first, ball), (second, quiet), (second, ball); the listener is in two of them.
        steps = host.Physics.StepCount - steps;
        Assert.True(steps > 10, "the frames ran physics steps");
        Assert.Equal(2, log.Enters);
        // The first step gives both enters and no stay, and each later step gives one stay for
        // each of the two pairs: 11 steps would make 2 enters and 20 stays.
        Assert.Equal(2 * (steps - 1), log.Stays);
    }

    /// <summary>
    /// A unit with a solid collider and a sight volume on a child, both inside one zone: the unit hears the zone once
    /// per pair, and a change between two steps calls out exactly the pairs it ends, starts or breaks off and restarts.
    /// </summary>
    [Theory]
    [InlineData("ignore and meet again", "", "")]
    [InlineData("ignore", "exit:zone", "exit:unit")]
    [InlineData("ignore for a step", "exit:zone enter:zone", "exit:unit enter:unit")]
    [InlineData("collider off and on", "exit:zone enter:zone", "exit:unit enter:unit")]
    [InlineData("both off for a step", "exit:zone exit:zone enter:zone enter:zone", "exit:unit exit:sight enter:unit enter:sight")]
    [InlineData("new collider", "", "")]
    public void A_unit_with_two_colliders_in_one_zone_hears_each_pair_through_changes(string change, string unitHears, string zoneHears)
    {
        // Unit and sight lie on different layers so that ignoring UnitLayer against ZoneLayer ends
        // the solid collider's pair and leaves the sight's pair alone.
        const int UnitLayer = 1;
        const int SightLayer = 2;
        const int ZoneLayer = 3;
        var host = CreateHost();
        var zone = Box(host, "zone", Vector3.Zero, new Vector3(6f), trigger: true, layer: ZoneLayer);
        var zoneLog = Log(zone);
        var unit = Sphere(host, "unit", Vector3.Zero, 0.5f, layer: UnitLayer);
        Body(unit, kinematic: true);
        var unitLog = Log(unit);
        var sight = host.CreateObject("sight", unit.Transform);
        sight.Layer = SightLayer;
        var sightCollider = sight.AddComponent<SphereCollider>();
        sightCollider.Radius = 1f;
        sightCollider.IsTrigger = true;
        host.RunFrames(3);
        // One enter comes from the solid collider and one from the sight volume, both heard by the
        // unit as owner of the body. The two colliders overlap each other as well, but no event
        // between them is expected.
        Assert.Equal(new[] { "enter:zone", "enter:zone" }, unitLog.Events);
        unitLog.Events.Clear();
        zoneLog.Events.Clear();

        var solid = unit.GetComponent<SphereCollider>()!;
        switch (change)
        {
            case "ignore and meet again":
                // The layers are ignored and restored with no step in between, so the next step
                // sees the same rule as the last one and nothing is called.
                host.Physics.IgnoreLayerCollision(UnitLayer, ZoneLayer);
                host.Physics.IgnoreLayerCollision(UnitLayer, ZoneLayer, ignore: false);
                break;
            case "ignore":
                host.Physics.IgnoreLayerCollision(UnitLayer, ZoneLayer);
                break;
            case "ignore for a step":
                host.Physics.IgnoreLayerCollision(UnitLayer, ZoneLayer);
                // These frames let a step see the layers ignored, which turns the same two calls
                // into a leave and a new enter.
                host.RunFrames(2);
                host.Physics.IgnoreLayerCollision(UnitLayer, ZoneLayer, ignore: false);
                break;
            case "collider off and on":
                // Unlike the layer rule, a collider switched off and on breaks its pair even with
                // no step in between, so a leave and an enter are expected.
                solid.Enabled = false;
                solid.Enabled = true;
                break;
            case "both off for a step":
                solid.Enabled = false;
                sightCollider.Enabled = false;
                host.RunFrames(2);
                solid.Enabled = true;
                sightCollider.Enabled = true;
                break;
            default:
                // The new trigger overlaps nothing at x = 40. It only changes the set of
                // colliders, which must not disturb the pairs already running.
                Sphere(host, "far", new Vector3(40f, 0f, 0f), 1f, trigger: true, layer: ZoneLayer);
                break;
        }

        host.RunFrames(3);

        Assert.Equal(unitHears, string.Join(" ", unitLog.Events));
        Assert.Equal(zoneHears, string.Join(" ", zoneLog.Events));
    }

    /// <summary>The exact test of a box allows about a tenth of a millimetre; the trigger pass also needs bounds that meet, so a hair outside the face is outside.</summary>
    [Theory]
    [InlineData(-1e-3f, true)]
    [InlineData(0f, true)]
    [InlineData(2.7e-5f, false)]
    [InlineData(1e-3f, false)]
    public void A_capsule_just_past_a_box_volume_face_is_outside(float gap, bool inside)
    {
        var host = CreateHost();
        var zone = Box(host, "zone", Vector3.Zero, new Vector3(50f, 3f, 40f), trigger: true);
        var zoneLog = Log(zone);
        var unit = host.CreateObject("unit");
        // The capsule lies along z and reaches half its height, 0.9, from its centre, so its near
        // end is at z = 20 + gap, against the zone's face at z = 20. Floats near 20.9 are about
        // 2e-6 apart, so even the gap of 2.7e-5 survives the sum.
        unit.Transform.Position = new Vector3(3f, 1f, 20f + 0.9f + gap);
        Body(unit, kinematic: true);
        using (host.DeferMoments())
        {
            var capsule = unit.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Direction = 2;
        }

        host.RunFrames(3);

        // Exact contact (gap 0) counts as inside. The gap of 2.7e-5 is the telling case: it is
        // within the exact test's allowance, so only the bounds keep it out.
        Assert.Equal(inside ? new[] { "enter:unit" } : Array.Empty<string>(), zoneLog.Events);
    }
}
