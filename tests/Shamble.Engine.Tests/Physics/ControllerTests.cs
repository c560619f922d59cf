/*
 * Exercises the character controller against a floor, a wall and an optional ledge. Scene builds
 * the level and a player whose Walker calls SimpleMove in each update, so a test steers by setting
 * Speed and advancing the host. The player starts in the air with Speed at zero, so each test
 * first gives it time to land. The sliding test also calls Move directly to read the collision
 * flags.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

public class ControllerTests
{
    private sealed class Walker : Behaviour
    {
        public CharacterController? Controller;
        public Vector3 Speed;

        /// <summary>
        /// Controller has to be assigned before the first update, or this call throws; Scene does
        /// so right after adding the component.
        /// </summary>
        protected override void Update() => Controller!.SimpleMove(Speed);
    }

    private static (Host host, CharacterController cc, Walker walker) Scene(float ledgeHeight = 0f)
    {
        var host = CreateHost();
        Box(host, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        Box(host, "wall", new Vector3(6f, 2f, 0f), new Vector3(1f, 4f, 10f));
        if (ledgeHeight > 0f)
        {
            Box(host, "ledge", new Vector3(4f, ledgeHeight / 2f, 0f), new Vector3(3f, ledgeHeight, 10f)); // x 2.5 .. 5.5, against the wall
        }

        var o = host.CreateObject("player");
        o.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var cc = o.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);
        var walker = o.AddComponent<Walker>();
        walker.Controller = cc;
        return (host, cc, walker);
    }

    [Fact]
    public void SimpleMove_falls_to_the_floor_reports_ground_and_stops_at_a_wall()
    {
        var (host, cc, walker) = Scene();
        host.AdvanceSeconds(1f);
        Assert.True(cc.IsGrounded);
        Assert.Equal(cc.SkinWidth, cc.Transform.Position.Y, 1);

        walker.Speed = new Vector3(4f, 0f, 0f);
        // Three seconds at 4 would carry the player to x = 12, so it is the wall that ends the
        // walk.
        host.AdvanceSeconds(3f);

        // The wall's face is at x = 5.5; the capsule's radius is 0.5, plus its skin.
        var x = cc.Transform.Position.X;
        Assert.InRange(x, 5f - cc.SkinWidth - 0.02f, 5f);
        Assert.True(cc.IsGrounded);
        Assert.True(cc.Velocity.Length() < 0.1f, "blocked, it no longer moves");
    }

    [Fact]
    public void Move_slides_along_a_wall_it_meets_at_an_angle()
    {
        var (host, cc, _) = Scene();
        host.AdvanceSeconds(0.5f);
        // The capsule's side is now 0.1 from the wall's face, so nearly all of the x part of the
        // move is blocked while the full z part must survive.
        cc.Transform.Position = new Vector3(4.9f, cc.Transform.Position.Y, 0f);
        host.RunFrames(1);

        var flags = cc.Move(new Vector3(1f, 0f, 1f));

        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.True(cc.Transform.Position.X <= 5f);
        Assert.Equal(1f, cc.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Ledges_up_to_the_step_offset_are_climbed_taller_ones_block(float height, bool climbs)
    {
        var (host, cc, walker) = Scene(height);
        host.AdvanceSeconds(0.5f);
        // Unhindered, 1.5 s at 3 covers 4.5, short of the wall's limit at x = 5, so only the ledge
        // can block. Its face at x = 2.5 holds a capsule of radius 0.5 near x = 2.
        walker.Speed = new Vector3(3f, 0f, 0f);
        host.AdvanceSeconds(1.5f);

        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 2.6f, $"walked onto the ledge, x = {p.X}");
            Assert.InRange(p.Y, height, height + 0.15f);
        }
        else
        {
            Assert.True(p.X < 2f, $"stopped before the ledge, x = {p.X}");
            Assert.True(p.Y < 0.2f);
        }
    }
}
