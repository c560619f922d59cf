/*
 * Checks how JoystickInput turns stick deflection into movement: easing in, stopping, the idle
 * threshold and the end of a phase. Player builds a host with ground, a joystick behind its holder
 * and a character, then runs two frames with the stick at rest. The tests set the stick on the
 * host's input, step, and compare the eased vector with what CharacterMovement received. The last
 * test builds its own host, because it needs a game manager whose phase is over.
 */
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Input;
using Shamble.Engine.Physics;
using Shamble.Game.Common;
using Shamble.Game.Stacking;

namespace Shamble.Game.Tests.Stacking;

public class JoystickInputTests
{
    private sealed record Rig(Host Host, JoystickInput Input, CharacterMovement Movement, Animator Animator);

    private static Rig Player(float acceleration = 10f, float deceleration = 100f, float walkSpeed = 6f)
    {
        var host = new Host();
        var ground = host.CreateObject("ground");
        using (host.DeferMoments())
        {
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(200f, 1f, 200f);
            // Half the box's height of 1 below the origin, which puts its top at y = 0, where the
            // character stands.
            box.Center = new Vector3(0f, -0.5f, 0f);
            var stick = host.CreateObject("joystick");
            var control = stick.AddComponent<JoystickControl>();
            stick.AddComponent<JoystickHolder>().joystick = control;
        }

        var o = host.CreateObject("player");
        using (host.DeferMoments())
        {
            o.AddComponent<CharacterController>().Center = new Vector3(0f, 1f, 0f);
            var movement = o.AddComponent<CharacterMovement>();
            var animator = o.AddComponent<Animator>();
            animator.Controller = new AnimatorController();
            // The controller starts empty, so the two flags the tests read back are declared here.
            foreach (var name in new[] { "IsRunning", "OnRunning" })
            {
                animator.Controller.Parameters.Add(new AnimatorParameter { Name = name, Kind = AnimatorParameterKind.Bool });
            }

            animator.Controller.AddLayer("Base").AddState("Idle");
            o.AddComponent<AnimationHandler>();
            var input = o.AddComponent<JoystickInput>();
            input.Acceleration = acceleration;
            input.Deceleration = deceleration;
            input.walkSpeed = walkSpeed;
            host.RunFrames(2);
            return new Rig(host, input, movement, animator);
        }
    }

    [Fact]
    public void The_eased_input_grows_toward_the_stick_at_the_acceleration()
    {
        var rig = Player();
        rig.Host.Input.SetJoystick(0f, 1f);
        rig.Host.Step(0.02f); // t = 10 · 0.02 = 0.2: the easing factor goes 0 → 0.2
        Assert.Equal(0.2f, rig.Input._acceleration, 5);
        Assert.Equal(1.2f, rig.Input._movementVector.Z, 4); // walkSpeed 6 × 0.2
        Assert.Equal(rig.Input._movementVector, rig.Movement.CurrentMovement);
        rig.Host.Step(0.02f); // 0.2 + (1 − 0.2) · 0.2 = 0.36
        Assert.Equal(0.36f, rig.Input._acceleration, 5);
        // Each step closes only a share of the remaining gap, so the factor nears 1 without
        // passing it and the speed settles at walkSpeed.
        rig.Host.RunFrames(120);
        Assert.Equal(6f, rig.Input._movementVector.Length(), 3); // never above walkSpeed
        Assert.True(rig.Animator.GetBool("IsRunning"));
        Assert.True(rig.Animator.GetBool("OnRunning"));
    }

    /// <summary>
    /// By the same product as for speeding up, a deceleration of 100 gives t = 1 at the shortest
    /// step of 0.01, and about 1.67 and 5 at the others. The whole gap closes in one frame, and the
    /// exact zero shows that a t above 1 does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0.01f)]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    public void Releasing_the_stick_stops_in_the_next_frame_and_logs_parado_once(float dt)
    {
        var rig = Player();
        rig.Host.Input.SetJoystick(1f, 0f);
        rig.Host.RunFrames(60, dt);
        // Drops what was logged while moving, so the final comparison covers only the lines since
        // the release.
        rig.Host.Log.Clear();

        rig.Host.Input.SetJoystick(0f, 0f);
        rig.Host.Step(dt);
        Assert.Equal(Vector3.Zero, rig.Input._movementVector);
        Assert.Equal(Vector3.Zero, rig.Movement.CurrentMovement);
        Assert.False(rig.Animator.GetBool("IsRunning"));
        // Idle frames after the stop must add nothing: the line belongs to the change from moving
        // to standing, not to each frame at rest.
        rig.Host.RunFrames(30, dt);
        Assert.Equal(new[] { "parado" }, rig.Host.Log.Lines);
    }

    [Fact]
    public void A_deflection_below_the_idle_threshold_moves_only_a_character_already_moving()
    {
        var rig = Player();
        rig.Host.Input.SetJoystick(0.04f, 0f); // from standstill: nothing
        rig.Host.RunFrames(30);
        Assert.Equal(Vector3.Zero, rig.Movement.CurrentMovement);
        Assert.False(rig.Input.isWalking);
        // A character that never started moving has no stop to report.
        Assert.Empty(rig.Host.Log.Lines);

        rig.Host.Input.SetJoystick(1f, 0f);
        rig.Host.RunFrames(60);
        rig.Host.Input.SetJoystick(0.04f, 0f); // while moving: it keeps moving, slowly
        rig.Host.RunFrames(30);
        // 0.04 × walkSpeed 6 = 0.24: once moving, the small deflection scales the speed and is not
        // cut to zero.
        Assert.Equal(0.24f, rig.Movement.CurrentMovement.X, 3);
        Assert.True(rig.Input.isWalking);
        Assert.DoesNotContain("parado", rig.Host.Log.Lines);
    }

    /// <summary>
    /// A zero in either rate is enough to turn easing off, so each case sets one to zero and leaves
    /// the other.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(10f, 0f)]
    public void With_no_easing_the_player_follows_the_stick_at_once(float acceleration, float deceleration)
    {
        var rig = Player(acceleration, deceleration);
        // One step gives 0.5 × walkSpeed 6 = 3 on both axes, so a partial deflection is passed on
        // as it is and not stretched to full length.
        rig.Host.Input.SetJoystick(0.5f, 0.5f);
        rig.Host.Step(1f / 60f);
        Assert.Equal(3f, rig.Input._movementVector.X, 4);
        Assert.Equal(3f, rig.Input._movementVector.Z, 4);
    }

    [Fact]
    public void Nothing_moves_once_the_phase_has_ended()
    {
        var host = Scenes.PhaseKit.Create(2);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(0);
        var gm = Scenes.PhaseKit.Manager(host);
        // The phase ends before the character exists, so its input has to look the state up and
        // cannot rely on having been told of the change.
        gm.PhaseEnded();
        var stick = host.CreateObject("joystick");
        JoystickControl control;
        using (host.DeferMoments())
        {
            control = stick.AddComponent<JoystickControl>();
            stick.AddComponent<JoystickHolder>().joystick = control;
        }

        var o = host.CreateObject("player");
        using (host.DeferMoments())
        {
            o.AddComponent<CharacterController>().Center = new Vector3(0f, 1f, 0f);
            o.AddComponent<CharacterMovement>();
            o.AddComponent<JoystickInput>().walkSpeed = 6f;
        }

        host.Input.SetJoystick(1f, 0f);
        host.RunFrames(30);
        Assert.Equal(Vector3.Zero, o.GetComponent<CharacterMovement>()!.CurrentMovement);
        Assert.Equal(0f, o.Transform.Position.X); // no ground here: it only falls
    }
}
