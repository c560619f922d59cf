/*
 * Checks CharacterMovement on a host stepped by hand: walking, facing, falling, kinematic mode and
 * impacts. Most tests place a walker on a ground box and run a few frames so that it is grounded
 * before the measured part starts. The movement is a velocity that persists until it is set again,
 * so one SetMovement call followed by advancing the host is enough to walk.
 */
using System.Numerics;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;

namespace Shamble.Engine.Tests.Characters;

public class CharacterMovementTests
{
    /// <summary>Sets the movement in its every-frame call, as game input code does.</summary>
    private sealed class Steer : Behaviour
    {
        /// <summary>
        /// Handed over again on each update, so changing the field steers the target from the next
        /// update on.
        /// </summary>
        public Vector3 Movement;
        public CharacterMovement? Target;

        protected override void Update() => Target!.SetMovement(Movement);
    }

    [Fact]
    public void Walks_at_its_movement_and_keeps_it_until_it_is_set_again()
    {
        var host = TestHost.Create();
        CharacterKit.Ground(host);
        var walker = CharacterKit.Walker(host, "w", Vector3.Zero);
        host.RunFrames(10);
        Assert.True(walker.IsGrounded);

        walker.SetMovement(new Vector3(3f, 5f, 0f)); // the vertical part is dropped
        Assert.Equal(new Vector3(3f, 0f, 0f), walker.CurrentMovement);
        host.AdvanceSeconds(1f);
        Assert.InRange(walker.Transform.Position.X, 2.9f, 3.1f);
        Assert.InRange(walker.Transform.Position.Y, -0.01f, 0.1f);
        Assert.InRange(walker.Speed, 2.9f, 3.1f);
        Assert.True(Vector3.Distance(Vector3.UnitX, walker.Transform.Forward) < 0.01f, "it turns to face its movement");

        walker.SetMovement(Vector3.Zero);
        // Two frames let the stop take effect before the reference position is read.
        host.RunFrames(2);
        var x = walker.Transform.Position.X;
        host.RunFrames(30);
        Assert.Equal(x, walker.Transform.Position.X, 3);
        Assert.True(Vector3.Distance(Vector3.UnitX, walker.Transform.Forward) < 0.01f, "standing keeps the last facing");
    }

    [Fact]
    public void A_movement_set_during_the_frame_moves_the_character_in_that_same_frame()
    {
        var host = TestHost.Create();
        CharacterKit.Ground(host);
        var walker = CharacterKit.Walker(host, "w", Vector3.Zero);
        host.RunFrames(5);
        using (host.DeferMoments())
        {
            var steer = host.CreateObject("input").AddComponent<Steer>();
            steer.Target = walker;
            steer.Movement = new Vector3(0f, 0f, 6f);
        }

        // At 6 units per second the accepted range is 15 to 18 ms of travel, one frame's worth. A
        // movement applied a frame late would leave Z at 0.
        host.Step(TestHost.Frame); // the steering's first frame call runs, then its update, then the movement
        Assert.InRange(walker.Transform.Position.Z, 0.09f, 0.11f);
    }

    [Fact]
    public void Walking_off_the_edge_falls_under_gravity_and_kinematic_stops_everything()
    {
        var host = TestHost.Create();
        CharacterKit.Ground(host, size: 4f);
        var walker = CharacterKit.Walker(host, "w", Vector3.Zero);
        host.RunFrames(5);
        walker.SetMovement(new Vector3(4f, 0f, 0f));
        // The ground ends at X = 2, which takes about half a second at speed 4; the rest of the
        // time is spent falling.
        host.AdvanceSeconds(1.5f);
        Assert.False(walker.IsGrounded);
        Assert.True(walker.Transform.Position.Y < -1f, $"fell to {walker.Transform.Position.Y}");
        Assert.True(walker.VerticalSpeed < -3f);

        walker.SetKinematic(true);
        var p = walker.Transform.Position;
        // Compared exactly, without tolerance: kinematic must stop the walk as well as the fall,
        // though the movement of 4 was never cleared.
        host.AdvanceSeconds(1f);
        Assert.Equal(p, walker.Transform.Position);
        Assert.Equal(0f, walker.VerticalSpeed);
        Assert.True(walker.IsKinematic);
    }

    [Fact]
    public void Gravity_off_keeps_height_and_an_impact_pushes_and_dies_away()
    {
        var host = TestHost.Create();
        var walker = CharacterKit.Walker(host, "w", new Vector3(0f, 5f, 0f));
        walker.UseGravity = false;
        walker.Impact(new Vector3(0f, 0f, 10f));
        host.AdvanceSeconds(2f);
        Assert.Equal(5f, walker.Transform.Position.Y, 3);
        var z = walker.Transform.Position.Z;
        // After 2 s the push has practically died out, so Z is near its limit of 1.67. Moving in
        // discrete frames can overshoot the integral a little, which the extra 0.1 allows for.
        Assert.InRange(z, 1f, 10f / 6f + 0.1f); // the integral of 10·e^(−6t) is at most 10/6
        host.AdvanceSeconds(1f);
        Assert.Equal(z, walker.Transform.Position.Z, 2);
    }
}
