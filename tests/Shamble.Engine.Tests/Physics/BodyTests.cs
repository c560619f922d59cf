/*
 * Checks how rigid bodies respond to contacts, forces, axis locks and child colliders. Each test
 * builds its own host, adds shapes and bodies through the PhysicsKit helpers, advances time and
 * then reads transforms, velocities or event logs. Several tests run a short time before they act,
 * so that the bodies are already simulated when an impulse or a move arrives. Kinematic bodies are
 * driven by their transform, position or velocity, while dynamic ones are left to the solver.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Solid_contact_calls_collision_enter_once_on_both_objects()
    {
        var host = CreateHost();
        var ground = Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var groundLog = Log(ground);
        var crate = Box(host, "crate", new Vector3(0f, 2f, 0f), Vector3.One);
        Body(crate);
        var crateLog = Log(crate);

        host.AdvanceSeconds(2f);

        // The whole list is compared, so a second enter caused by a bounce or by resting contact
        // would fail here.
        Assert.Equal(new[] { "collide:ground" }, crateLog.Events);
        Assert.Equal(new[] { "collide:crate" }, groundLog.Events);
        // Each log gets the normal that points towards its own object: up for the crate, down for
        // the ground beneath it.
        Assert.True(crateLog.LastNormal.Y > 0.99f, $"the crate is pushed up, got {crateLog.LastNormal}");
        Assert.True(groundLog.LastNormal.Y < -0.99f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_crate_and_both_hear_it()
    {
        var host = CreateHost();
        Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var crate = Box(host, "crate", new Vector3(2f, 0.5f, 0f), Vector3.One);
        Body(crate);
        var crateLog = Log(crate);
        var pusher = Box(host, "pusher", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Body(pusher, kinematic: true);
        var pusherLog = Log(pusher);
        host.AdvanceSeconds(1f);

        for (var i = 0; i < 120; i++)
        {
            // The facing sides start 1 apart (x = 0.5 and x = 1.5), so the pusher first closes
            // that gap and only then moves the crate.
            pusher.Transform.Position += new Vector3(1.5f * Frame, 0f, 0f);
            host.Step(Frame);
        }

        Assert.True(crate.Transform.Position.X > 3.5f, $"the crate was pushed ahead, at {crate.Transform.Position.X}");
        // Two unit boxes in contact have centres 1 apart, so 0.95 allows the pusher to sink in by
        // 0.05 at most.
        Assert.True(crate.Transform.Position.X - pusher.Transform.Position.X >= 0.95f, "and kept in front of the pusher");
        Assert.Contains("collide:crate", pusherLog.Events);
        Assert.Contains("collide:pusher", crateLog.Events);
    }

    [Fact]
    public void Impulses_forces_and_velocity_changes_follow_mass_and_kinematic_bodies_ignore_them()
    {
        var host = CreateHost();
        var heavy = Body(Sphere(host, "heavy", Vector3.Zero, 0.5f), mass: 4f);
        var kinematic = Body(Sphere(host, "kinematic", new Vector3(5f, 0f, 0f), 0.5f), kinematic: true);
        heavy.UseGravity = false;
        host.RunFrames(1);

        // The velocity is read with no step in between, so an impulse must act at once: 8 / mass 4
        // = 2.
        heavy.AddImpulse(new Vector3(8f, 0f, 0f));
        Assert.Equal(2f, heavy.Velocity.X, 4);
        // VelocityChange leaves mass out of the sum: 3 is added as it is, not 3 / 4.
        heavy.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        Assert.Equal(3f, heavy.Velocity.Z, 4);
        kinematic.AddForce(new Vector3(100f, 0f, 0f), ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);

        heavy.Velocity = Vector3.Zero;
        heavy.AddForce(new Vector3(40f, 0f, 0f)); // 10 m/s² for one 0.02 s step
        // Unlike the impulse, a plain force takes effect through a step. The length is given here
        // so that the sum is exact: 40 / 4 * 0.02 = 0.2.
        host.Physics.Step(0.02f);
        Assert.Equal(0.2f, heavy.Velocity.X, 3);
    }

    [Fact]
    public void Gravity_flag_and_frozen_axes_hold_the_body()
    {
        var host = CreateHost();
        var floating = Body(Sphere(host, "floating", new Vector3(0f, 10f, 0f), 0.5f));
        floating.UseGravity = false;

        // 122 = freeze x and z position and every rotation: the pushable lock.
        var locked = Body(Box(host, "locked", new Vector3(5f, 10f, 0f), Vector3.One));
        locked.Constraints = (RigidbodyConstraints)122;
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation, locked.Constraints);
        host.RunFrames(1);
        // Both the impulse and the spin come after the lock is set, so the lock has to cancel
        // motion handed to the body directly as well as motion from contacts.
        locked.AddImpulse(new Vector3(3f, 0f, 3f));
        locked.AngularVelocity = new Vector3(1f, 2f, 3f);

        host.AdvanceSeconds(1f);

        Assert.Equal(10f, floating.Transform.Position.Y, 4);
        var p = locked.Transform.Position;
        Assert.Equal(5f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        Assert.True(p.Y < 6f, "y stays free and falls");
        Assert.True(MathUtil.Angle(Quaternion.Identity, locked.Transform.Rotation) < 0.01f, "no rotation");

        // Clearing the lock on a live body must take effect without recreating it. The next
        // impulse then has to carry it more than 0.5 along x in half a second.
        locked.Constraints = RigidbodyConstraints.None;
        locked.AddImpulse(new Vector3(2f, 0f, 0f));
        host.AdvanceSeconds(0.5f);
        Assert.True(locked.Transform.Position.X > 5.5f, "released, it moves along x again");
    }

    [Fact]
    public void A_body_frozen_in_height_hovers_and_a_frozen_kinematic_body_goes_where_it_is_placed()
    {
        var host = CreateHost();
        Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var hover = Body(Box(host, "hover", new Vector3(0f, 3f, 0f), Vector3.One));
        hover.Constraints = RigidbodyConstraints.FreezePositionY;
        var mover = Body(Box(host, "mover", new Vector3(5f, 0.5f, 0f), Vector3.One), kinematic: true);
        mover.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        host.RunFrames(1);
        // The upward part of the impulse must be dropped along with gravity, which is why the
        // vertical velocity is later compared with exactly 0.
        hover.AddImpulse(new Vector3(1f, 2f, 0f));
        // The move goes against the body's own frozen x. A lock restrains the solver, not explicit
        // placement, so the target must be reached exactly.
        mover.Position = new Vector3(8f, 0.5f, 1f);

        host.AdvanceSeconds(2f);

        Assert.Equal(3f, hover.Transform.Position.Y, 4);
        Assert.Equal(0f, hover.Velocity.Y);
        Assert.True(hover.Transform.Position.X > 1.5f, "x stays free");
        Assert.Equal(new Vector3(8f, 0.5f, 1f), mover.Transform.Position);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0f, true)]
    [InlineData(25f, false)]
    [InlineData(45f, true)]
    [InlineData(70f, false)]
    public void A_crate_frozen_but_for_height_stays_down_when_kinematic_capsules_press_it(float degrees, bool byVelocity)
    {
        // The pushable lock (122): only y is free. Capsules walk into the crate at an angle to its face and through it.
        var host = CreateHost();
        Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var crate = host.CreateObject("crate");
        var rb = Body(crate, mass: 10f);
        rb.Constraints = (RigidbodyConstraints)122;
        var box = crate.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.6f);
        box.Center = new Vector3(0f, 1.3f, 0f);

        // Turning -z about y gives (-sin, 0, -cos): 0 degrees heads along -z, and 45 degrees heads
        // along (-0.71, 0, -0.71).
        var heading = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
        var pushers = new Rigidbody[3];
        for (var i = 0; i < pushers.Length; i++)
        {
            var o = host.CreateObject("pusher" + i);
            // Backing off 2.5 along the heading leaves the capsules clear of the face at z = 1.3
            // when the angle is 0. At 70 degrees the first one stands at x = 1.45 and already
            // overlaps the side at x = 1.3 by 0.3.
            o.Transform.Position = new Vector3(-0.9f + (0.9f * i), 0f, 0f) - (heading * 2.5f);
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0f, 1f, 0f);
            capsule.Radius = 0.45f;
            capsule.Height = 2f;
            pushers[i] = Body(o, kinematic: true);
            pushers[i].UseGravity = false;
        }

        host.AdvanceSeconds(0.5f);
        var top = 0f;
        for (var f = 0; f < 150; f++)
        {
            foreach (var p in pushers)
            {
                if (byVelocity)
                {
                    // The velocity is set again before each step, so the pushers keep their pace
                    // whatever a step does to it. The other branch covers the same 2 per second by
                    // moving the transform.
                    p.Velocity = heading * 2f;
                }
                else
                {
                    p.Transform.Position += heading * (2f / 60f);
                }
            }

            host.Step(Frame);
            // The pivot is at the crate's base, so y = 0 at rest. Taking the absolute value
            // catches sinking as well as rising, and the maximum keeps a peak from any step.
            top = MathF.Max(top, MathF.Abs(crate.Transform.Position.Y));
        }

        Assert.True(top < 0.05f, $"the crate left the ground: |y| reached {top}");
        Assert.Equal(0f, crate.Transform.Position.X, 4);
        Assert.Equal(0f, crate.Transform.Position.Z, 4);
        Assert.True(MathUtil.Angle(Quaternion.Identity, crate.Transform.Rotation) < 0.01f, "no rotation");
        // The middle pusher starts at -2.5 along the heading and covers 150 * 2 / 60 = 5, ending
        // near 2.5. This proves that the crate was really crossed and the pushers were not held at
        // its face.
        Assert.True(Vector3.Dot(pushers[1].Transform.Position, heading) > 2f, "the pushers walked on through it");
    }

    [Fact]
    public void A_child_collider_joins_the_parent_body_and_the_pivot_keeps_its_offset()
    {
        var host = CreateHost();
        Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var character = host.CreateObject("character");
        character.Transform.Position = new Vector3(0f, 3f, 0f);
        var rb = Body(character);
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var bodyPart = host.CreateObject("body", character.Transform);
        bodyPart.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var capsule = bodyPart.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;

        host.AdvanceSeconds(3f);

        Assert.Same(rb, capsule.AttachedRigidbody);
        Assert.Equal(0f, character.Transform.Position.Y, 1); // feet on the ground: the capsule spans 0..2 above the pivot
        Assert.Equal(1f, bodyPart.Transform.Position.Y, 1);

        // Without its body the child's collider belongs to no rigidbody and acts as a static one,
        // so the character must not fall on.
        rb.Enabled = false;
        Assert.Null(capsule.AttachedRigidbody);
        host.AdvanceSeconds(0.5f);
        Assert.Equal(0f, character.Transform.Position.Y, 1); // static now: it stays put
    }
}
