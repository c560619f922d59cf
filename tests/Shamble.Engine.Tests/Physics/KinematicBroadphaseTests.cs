/*
 * Checks that a kinematic body left out of the engine's tree still behaves like any other
 * collider: queries find it, controllers stop at it, triggers report it, and crates and shots
 * collide with it. PhysicsWorld.InEngineTree tells whether a body is in the tree, and the tests
 * assert it so that they cannot pass by way of the ordinary route. The Kinematic helper supplies
 * targets of different builds with the same near face, so one set of expected distances fits them
 * all. Frames run before the tree is inspected, because membership is settled while the world
 * steps.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

/// <summary>Kinematic bodies with no dynamic body near are kept out of the engine's tree; nothing may notice.</summary>
public class KinematicBroadphaseTests
{
    private sealed class Walker : Behaviour
    {
        public CharacterController? Controller;
        public Vector3 Speed;

        /// <summary>
        /// Calling SimpleMove even at zero speed matters: the case that starts inside the target
        /// relies on it to be pushed out.
        /// </summary>
        protected override void Update() => Controller!.SimpleMove(Speed);
    }

    /// <summary>
    /// Crosses three body kinds with five queries, giving 15 cases. The strings must match those
    /// tested in Kinematic and in the query switch, where an unknown one falls into the last
    /// branch.
    /// </summary>
    public static TheoryData<string, string> KindsAndQueries()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "box", "capsule", "turned child" })
        {
            foreach (var query in new[] { "raycast", "overlap", "check", "controller", "controller inside" })
            {
                data.Add(kind, query);
            }
        }

        return data;
    }

    /// <summary>A kinematic body whose solid shape has its near face at x = 4.5, between heights 0.5 and 1.5 (a capsule: 0 and 2).</summary>
    private static (SceneObject target, Rigidbody rb) Kinematic(Host host, string kind)
    {
        if (kind == "box")
        {
            var box = Box(host, "target", new Vector3(5f, 1f, 0f), Vector3.One);
            return (box, Body(box, kinematic: true));
        }

        if (kind == "capsule")
        {
            var capsule = host.CreateObject("target");
            capsule.Transform.Position = new Vector3(5f, 0f, 0f);
            using (host.DeferMoments())
            {
                var c = capsule.AddComponent<CapsuleCollider>();
                c.Center = new Vector3(0f, 1f, 0f);
                c.Radius = 0.5f;
                c.Height = 2f;
            }

            return (capsule, Body(capsule, kinematic: true));
        }

        // The shape sits on a child one unit ahead of the body's object, which is turned a quarter about y.
        var parent = host.CreateObject("carrier");
        parent.Transform.Position = new Vector3(4f, 1f, 0f);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var child = Box(host, "target", Vector3.Zero, Vector3.One);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The quarter turn about y maps local +z to world +x, so the child lands at x = 4 + 1 = 5.
        // Code that ignored the carrier's rotation would place it at z = 1.
        child.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        // The body is added last, once the child is in place beneath it.
        return (child, Body(parent, kinematic: true));
    }

    [Theory]
    [MemberData(nameof(KindsAndQueries))]
    public void Queries_and_controllers_meet_a_kinematic_body_kept_out_of_the_tree(string kind, string query)
    {
        var host = CreateHost();
        Box(host, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var (target, rb) = Kinematic(host, kind);
        host.RunFrames(3);
        Assert.True(kind != "turned child" || Vector3.Distance(new Vector3(5f, 1f, 0f), target.Transform.Position) < 1e-4f, "the child sits ahead of its turned carrier");
        Assert.False(PhysicsWorld.InEngineTree(rb), "with nothing dynamic near, the body is out of the engine's tree");
        // One list serves all the overlap calls below. An empty result after a full one also shows
        // that OverlapSphere replaces the contents and does not append.
        var found = new List<Collider>();
        switch (query)
        {
            case "raycast":
                Assert.True(host.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out var hit));
                Assert.Same(target, hit.SceneObject);
                Assert.Equal(4.5f, hit.Distance, 3);
                Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f, $"normal {hit.Normal} faces the ray");
                // The face is 4.5 away, so a reach of 4.49 must fall just short.
                Assert.False(host.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out _, 4.49f), "the reach holds");
                Assert.False(host.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out _, layerMask: LayerMask.GetMask(3)), "and the mask");
                Assert.True(host.Physics.Raycast(new Vector3(9f, 1f, 0f), -Vector3.UnitX, out hit), "from the far side too");
                // The far face is at x = 5.5, and 9 - 5.5 = 3.5.
                Assert.Equal(3.5f, hit.Distance, 3);
                break;
            case "overlap":
                // The sphere reaches x = 3.9 + 0.65 = 4.55, just past the face at 4.5; from 3.8 it
                // reaches 4.45 and misses. Its lowest point, at 0.35, stays clear of the floor, so
                // the target is the sole hit.
                host.Physics.OverlapSphere(new Vector3(3.9f, 1f, 0f), 0.65f, found);
                Assert.Equal(new[] { target }, found.Select(c => c.SceneObject));
                host.Physics.OverlapSphere(new Vector3(3.8f, 1f, 0f), 0.65f, found);
                Assert.Empty(found);
                host.Physics.OverlapSphere(new Vector3(3.9f, 1f, 0f), 0.65f, found, LayerMask.GetMask(3));
                Assert.Empty(found);
                break;
            case "check":
                Assert.True(host.Physics.CheckSphere(new Vector3(3.9f, 1f, 0f), 0.65f));
                Assert.False(host.Physics.CheckSphere(new Vector3(3.8f, 1f, 0f), 0.65f));
                break;
            default:
                var player = host.CreateObject("player");
                // From x = 0 the player walks into the target, and would get to x = 8 if nothing
                // stopped it. From x = 4.2 its capsule reaches 4.7, so it begins 0.2 inside and
                // has to be moved out.
                player.Transform.Position = query == "controller" ? new Vector3(0f, 0.05f, 0f) : new Vector3(4.2f, 0.05f, 0f);
                var cc = player.AddComponent<CharacterController>();
                cc.Center = new Vector3(0f, 1f, 0f);
                cc.Radius = 0.5f;
                cc.Height = 2f;
                var walker = player.AddComponent<Walker>();
                walker.Controller = cc;
                walker.Speed = query == "controller" ? new Vector3(4f, 0f, 0f) : Vector3.Zero;
                host.AdvanceSeconds(2f);

                // The near face is at x = 4.5 and the capsule's radius 0.5: it stops, or is pushed back, a skin short of 4.
                Assert.InRange(player.Transform.Position.X, 4f - cc.SkinWidth - 0.03f, 4f);
                break;
        }
    }

    [Fact]
    public void A_volume_on_a_kinematic_body_meets_another_out_of_the_tree_in_order()
    {
        var host = CreateHost();
        var sensor = Sphere(host, "sensor", Vector3.Zero, 1f, trigger: true);
        Body(sensor, kinematic: true);
        var sensorLog = Log(sensor);
        var walker = Box(host, "walker", new Vector3(-4f, 0f, 0f), Vector3.One);
        var walkerRb = Body(walker, kinematic: true);
        var walkerLog = Log(walker);
        host.RunFrames(1);

        // NaN marks a crossing not seen yet, so each position is stored once, on the first step
        // after its event. If an event never came, the NaN would fail the range check.
        var enteredAt = float.NaN;
        var leftAt = float.NaN;
        for (var i = 0; i < 150; i++)
        {
            walker.Transform.Position += new Vector3(4f * Frame, 0f, 0f);
            host.Step(Frame);
            // Two kinematic bodies overlapping is no reason to join the tree, so this must hold
            // during the contact too.
            Assert.False(PhysicsWorld.InEngineTree(walkerRb));
            if (sensorLog.Enters == 1 && float.IsNaN(enteredAt))
            {
                enteredAt = walker.Transform.Position.X;
            }

            if (sensorLog.Exits == 1 && float.IsNaN(leftAt))
            {
                leftAt = walker.Transform.Position.X;
            }
        }

        // Stays are counted apart from Events, which is why the list holds just the enter and the
        // exit.
        Assert.Equal(new[] { "enter:walker", "exit:walker" }, sensorLog.Events);
        Assert.Equal(new[] { "enter:sensor", "exit:sensor" }, walkerLog.Events);
        // The sphere's radius 1 plus the box's half width 0.5 puts first and last contact at x =
        // -1.5 and 1.5. The 0.1 of slack covers the distance moved in the step that notices the
        // crossing.
        Assert.InRange(enteredAt, -1.5f, -1.5f + 0.1f);
        Assert.InRange(leftAt, 1.5f, 1.5f + 0.1f);
        // Crossing 3 units at 4 per second takes 0.75 s, which leaves ample steps for more than 30
        // stays.
        Assert.True(sensorLog.Stays > 30, $"stays between, got {sensorLog.Stays}");
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(12f)]
    public void A_kinematic_capsule_from_outside_the_tree_pushes_a_crate_and_leaves_the_tree_after(float speed)
    {
        var host = CreateHost();
        Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        var crate = Box(host, "crate", new Vector3(6f, 0.5f, 0f), Vector3.One);
        Body(crate);
        var crateLog = Log(crate);
        var pusher = host.CreateObject("pusher");
        using (host.DeferMoments())
        {
            var c = pusher.AddComponent<CapsuleCollider>();
            c.Center = new Vector3(0f, 1f, 0f);
            c.Radius = 0.45f;
            c.Height = 2f;
        }

        var rb = Body(pusher, kinematic: true);
        var pusherLog = Log(pusher);
        host.AdvanceSeconds(1f);
        Assert.False(PhysicsWorld.InEngineTree(rb), "far from the crate, the pusher is out of the tree");

        var wasInTree = false;
        // The loop is bounded by distance, not by steps, so the slow and the fast pusher cover the
        // same ground. Contact begins near x = 5.05, where the radius 0.45 meets the crate's face
        // at 5.5.
        while (pusher.Transform.Position.X < 9f)
        {
            pusher.Transform.Position += new Vector3(speed * Frame, 0f, 0f);
            host.Step(Frame);
            // Membership is gathered over all the steps, because the body may join at any point of
            // the approach.
            wasInTree |= PhysicsWorld.InEngineTree(rb);
        }

        Assert.True(wasInTree, "near the crate it joined the tree");
        var cx = crate.Transform.Position.X;
        Assert.True(cx > 9f, $"the crate was pushed ahead, at {cx}");
        // In contact the centres are 0.45 + 0.5 = 0.95 apart, so 0.9 tolerates an overlap of 0.05.
        // At the higher speed this also shows that the pusher did not pass through the crate.
        Assert.True(cx - pusher.Transform.Position.X >= 0.9f, $"and kept in front of the pusher ({cx} against {pusher.Transform.Position.X})");
        Assert.Contains("collide:crate", pusherLog.Events);
        Assert.Contains("collide:pusher", crateLog.Events);

        // The jump takes the pusher well away from the crate; a few frames later it must be out
        // again, not kept in by its earlier contact.
        pusher.Transform.Position = new Vector3(-20f, 0f, 0f);
        host.RunFrames(3);
        Assert.False(PhysicsWorld.InEngineTree(rb), "far again, it left the tree");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(40f)]
    public void A_fast_dynamic_shot_hits_a_kinematic_body_out_of_the_tree(float speed)
    {
        var host = CreateHost();
        var (target, rb) = Kinematic(host, "capsule");
        var targetLog = Log(target);
        var bullet = Sphere(host, "bullet", new Vector3(-10f, 1f, 0f), 0.15f);
        var bulletRb = Body(bullet, mass: 0.05f);
        // Without gravity the shot keeps to height 1, the middle of the capsule.
        bulletRb.UseGravity = false;
        var bulletLog = Log(bullet);
        host.RunFrames(2);
        // The shot is dynamic but still far off, so its mere presence must not bring the target
        // into the tree.
        Assert.False(PhysicsWorld.InEngineTree(rb));

        bulletRb.Velocity = new Vector3(speed, 0f, 0f);
        // Contact comes after 10 + 4.5 - 0.15 = 14.35 units, about 0.72 s at speed 20 and 0.36 s
        // at 40, so both shots have time to hit. A shot that slipped through between steps would
        // end far beyond the target.
        host.AdvanceSeconds(1.5f);

        Assert.Equal(new[] { "collide:target" }, bulletLog.Events);
        Assert.Equal(new[] { "collide:bullet" }, targetLog.Events);
        Assert.True(bullet.Transform.Position.X < 4.5f, $"the shot stopped at the target, at {bullet.Transform.Position.X}");
    }

    [Theory]
    [InlineData("made dynamic")]
    [InlineData("made dynamic and back")]
    [InlineData("body disabled and enabled")]
    [InlineData("collider disabled and enabled")]
    [InlineData("object deactivated and activated")]
    public void A_body_out_of_the_tree_that_changes_stays_solid_and_found(string change)
    {
        var host = CreateHost();
        Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var target = Box(host, "target", new Vector3(5f, 2f, 0f), Vector3.One);
        var rb = Body(target, kinematic: true);
        host.RunFrames(3);
        Assert.False(PhysicsWorld.InEngineTree(rb));

        var collider = target.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case "made dynamic":
                rb.IsKinematic = false;
                break;
            case "made dynamic and back":
                rb.IsKinematic = false;
                // One frame as a dynamic body lets the switch really reach the simulation before
                // it is undone. The small fall in that frame stays within the one-decimal
                // tolerance used below.
                host.RunFrames(1);
                rb.IsKinematic = true;
                break;
            case "body disabled and enabled":
                rb.Enabled = false;
                host.RunFrames(2);
                Assert.True(host.Physics.Raycast(new Vector3(0f, 2f, 0f), Vector3.UnitX, out var asStatic) && asStatic.SceneObject == target, "without its body it is a static collider");
                rb.Enabled = true;
                break;
            case "collider disabled and enabled":
                collider.Enabled = false;
                host.RunFrames(2);
                Assert.False(host.Physics.Raycast(new Vector3(0f, 2f, 0f), Vector3.UnitX, out _), "disabled, it is gone");
                collider.Enabled = true;
                break;
            default:
                target.SetActive(false);
                host.RunFrames(2);
                Assert.False(host.Physics.Raycast(new Vector3(0f, 2f, 0f), Vector3.UnitX, out _), "inactive, it is gone");
                target.SetActive(true);
                break;
        }

        host.AdvanceSeconds(2f);
        var p = target.Transform.Position;
        // Only the body left dynamic falls, from 2 to 0.5, where the unit box rests on the ground.
        // The others must still hang at 2.
        Assert.Equal(change == "made dynamic" ? 0.5f : 2f, p.Y, 1);
        // This checks both directions: an enabled kinematic body is out of the tree again, and the
        // one made dynamic is in it.
        Assert.Equal(rb.IsKinematic && rb.Enabled, !PhysicsWorld.InEngineTree(rb));
        Assert.True(host.Physics.Raycast(new Vector3(0f, p.Y, 0f), Vector3.UnitX, out var hit), "a ray finds it where it is");
        Assert.Same(target, hit.SceneObject);
        Assert.Equal(4.5f, hit.Distance, 2);

        // A crate dropped on it comes to rest on top.
        var crate = Box(host, "crate", p + new Vector3(0f, 3f, 0f), Vector3.One);
        Body(crate);
        host.AdvanceSeconds(2f);
        Assert.Equal(p.Y + 1f, crate.Transform.Position.Y, 1);
        Assert.Equal(5f, crate.Transform.Position.X, 1);
    }
}
