/*
 * Drives PlayerMove with simulated stick and button input and checks its walking speed, facing,
 * animator value and vertical velocity. Walker builds the ground and the character and runs 30
 * frames, so each test starts with a character that has settled. A test then sets input, steps the
 * host and reads the results; input stays as set until it is changed.
 */
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Common;

namespace Shamble.Game.Tests.Common;

public class PlayerMoveTests
{
    private static (Host host, PlayerMove move, Animator animator) Walker(bool jump)
    {
        var host = new Host();
        var ground = host.CreateObject("ground");
        using (host.DeferMoments())
        {
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(50, 1, 50);
            // Half the box's height below zero, which puts the top of the ground at y = 0.
            box.Center = new Vector3(0, -0.5f, 0);
        }

        var o = host.CreateObject("walker");
        PlayerMove move;
        Animator animator;
        using (host.DeferMoments())
        {
            var cc = o.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
            animator = o.AddComponent<Animator>();
            animator.Controller = new AnimatorController();
            // The tests read this parameter back to see the stick's strength reach the animator.
            animator.Controller.Parameters.Add(new AnimatorParameter { Name = "Velocity", Kind = AnimatorParameterKind.Float });
            animator.Controller.AddLayer("Base").AddState("Idle");
            move = o.AddComponent<PlayerMove>();
            move.animator = animator;
            move.HasJump = jump;
        }

        host.RunFrames(30);
        return (host, move, animator);
    }

    [Fact]
    public void The_stick_walks_and_turns_the_character_and_release_keeps_its_facing()
    {
        var (host, move, animator) = Walker(jump: false);
        var start = move.Transform.Position;
        host.Input.SetJoystick(1f, 0f);
        host.RunFrames(60);
        var moved = move.Transform.Position - start;
        Assert.InRange(moved.X, 1.9f, 2.1f); // 2 units per second at full stick
        Assert.True(Vector3.Distance(Vector3.UnitX, move.Transform.Forward) < 1e-3f);
        Assert.Equal(1f, animator.GetFloat("Velocity"));

        host.Input.SetJoystick(0f, 0f);
        host.RunFrames(5);
        Assert.True(Vector3.Distance(Vector3.UnitX, move.Transform.Forward) < 1e-3f);
        Assert.Equal(0f, animator.GetFloat("Velocity"));
    }

    [Fact]
    public void Grounded_vertical_speed_never_builds_up_and_a_jump_starts_at_the_root_of_29_43()
    {
        var (host, move, _) = Walker(jump: true);
        Assert.True(move.groundedPlayer);
        // One frame of gravity is 9.81 / 60, about 0.16. Left to build up over the 30 frames, the
        // speed would be near -4.9.
        Assert.InRange(move.playerVelocity.Y, -9.81f / 60f - 1e-4f, 0f);

        host.Input.SetButton("Jump", true);
        host.Step(1f / 60f);
        // The jump sets about 5.42 and the same step's gravity takes off 0.16, leaving about 5.26.
        Assert.Equal(MathF.Sqrt(29.43f) - (9.81f / 60f), move.playerVelocity.Y, 3);
        host.Input.SetButton("Jump", false);
        // Over ten frames the speed falls from about 5.3 to 3.6, a climb of roughly 0.7, well past
        // the limit below.
        host.RunFrames(10);
        Assert.True(move.Transform.Position.Y > 0.3f);
    }
}
