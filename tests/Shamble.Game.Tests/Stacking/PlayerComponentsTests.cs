/*
 * Checks the components around the player: the mapping from animation states to animator
 * parameters, the slash cycle, and what happens to movement, pose and joystick when a phase ends
 * or the player dies. AnimatorWith supplies an animator with just the parameters and layers a test
 * names. The phase tests load a scene through PhaseKit first and then raise the event on its
 * manager, and the components under test react to that event. Components are added inside
 * DeferMoments scopes, so their keys and references are set before the scope closes.
 */
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Input;
using Shamble.Engine.Physics;
using Shamble.Game.Stacking;
using Shamble.Game.Tests.Scenes;

namespace Shamble.Game.Tests.Stacking;

public class PlayerComponentsTests
{
    /// <summary>
    /// Adds an animator whose controller holds the given parameters and the given number of layers,
    /// each with a single Idle state. Parameter names must match the keys that a test assigns to
    /// the component under test, since the lookup goes by name.
    /// </summary>
    private static Animator AnimatorWith(SceneObject o, int layers, params (string Name, AnimatorParameterKind Kind)[] parameters)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = new AnimatorController();
        foreach (var (name, kind) in parameters)
        {
            animator.Controller.Parameters.Add(new AnimatorParameter { Name = name, Kind = kind });
        }

        for (var i = 0; i < layers; i++)
        {
            animator.Controller.AddLayer("L" + i).AddState("Idle");
        }

        return animator;
    }

    /// <summary>
    /// Paired states share one bool parameter, with one state setting it and the other clearing it,
    /// while the three places each have a trigger of their own. The cast value 42 checks that an
    /// unlisted state clears IsRunning.
    /// </summary>
    [Theory]
    [InlineData(EAnimationStates.Walking, "IsRunning", true)]
    [InlineData(EAnimationStates.Idle, "IsRunning", false)]
    [InlineData((EAnimationStates)42, "IsRunning", false)] // a value not listed counts as idle
    [InlineData(EAnimationStates.HasItem, "HasItem", true)]
    [InlineData(EAnimationStates.NoItem, "HasItem", false)]
    [InlineData(EAnimationStates.Bumped, "IsBumped", true)]
    [InlineData(EAnimationStates.UnBumped, "IsBumped", false)]
    [InlineData(EAnimationStates.First, "1stPlace", true)]
    [InlineData(EAnimationStates.Second, "2ndPlace", true)]
    [InlineData(EAnimationStates.Third, "3rdPlace", true)]
    public void Animation_states_map_onto_the_shared_parameters(EAnimationStates state, string parameter, bool expected)
    {
        var host = new Host();
        var o = host.CreateObject("model");
        Animator animator;
        AnimationHandler handler;
        using (host.DeferMoments())
        {
            animator = AnimatorWith(o, 1, ("IsRunning", AnimatorParameterKind.Bool), ("HasItem", AnimatorParameterKind.Bool), ("IsBumped", AnimatorParameterKind.Bool),
                ("1stPlace", AnimatorParameterKind.Trigger), ("2ndPlace", AnimatorParameterKind.Trigger), ("3rdPlace", AnimatorParameterKind.Trigger));
            handler = o.AddComponent<AnimationHandler>();
        }

        // A step of zero length lets the host process the new components without moving time.
        host.Step(0f);
        // Triggers are left alone here: they start unset and their expected value is true, so the
        // change already shows.
        if (!parameter.EndsWith("Place", StringComparison.Ordinal))
        {
            animator.SetBool(parameter, !expected); // start from the other value, so the change shows
        }

        handler.ChangeAnimation(state);
        // GetBool reads the triggers too. No step runs after ChangeAnimation, so a trigger that
        // was just set has not been consumed yet.
        Assert.Equal(expected, animator.GetBool(parameter));
    }

    [Fact]
    public void Slash_variants_cycle_and_every_operation_is_safe_without_an_animator()
    {
        var host = new Host();
        var o = host.CreateObject("player");
        var model = host.CreateObject("model", o.Transform);
        PlayerAnimations anims;
        Animator animator;
        using (host.DeferMoments())
        {
            // Two layers are needed because the test reads the weight of layer 1 after the winning
            // call.
            animator = AnimatorWith(model, 2, ("SlashIndex", AnimatorParameterKind.Float), ("Win", AnimatorParameterKind.Bool));
            anims = o.AddComponent<PlayerAnimations>();
            anims._slashAnimationsAmount = 3;
            anims._slashIndexKey = "SlashIndex";
            anims._winningKey = "Win";
        }

        // The index is raised before it is written and wraps at the amount. From 0 with an amount
        // of 3 the values are 1, 2, 0 and 1; the fourth call shows that the cycle repeats.
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            anims.ChangeSlashAnimation();
            seen.Add(animator.GetFloat("SlashIndex"));
        }

        Assert.Equal(new[] { 1f, 2f, 0f, 1f }, seen);
        anims.PlayerWinning();
        Assert.True(animator.GetBool("Win"));
        Assert.Equal(0f, animator.GetLayerWeight(1));

        // Neither this object nor a child has an animator, so _anim stays null and each call must
        // return without throwing.
        var bare = host.CreateObject("bare").AddComponent<PlayerAnimations>();
        bare.PlayerWinning();
        bare.PlayerDying();
        bare.PlayerSpecialAttack(true);
        bare.ChangeSlashAnimation();
        bare.PlayIdle();
        Assert.Null(bare._anim);
    }

    /// <summary>
    /// Winning has to stop the player in two ways: the input component is disabled so it gives no
    /// new movement, and the movement turns kinematic with its current motion set to zero so that
    /// nothing carries on.
    /// </summary>
    [Fact]
    public void Winning_freezes_the_player_plays_the_winning_pose_and_hides_the_joystick()
    {
        var host = PhaseKit.Create(2);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(0);
        var stick = host.CreateObject("joystick");
        JoystickControl control;
        using (host.DeferMoments())
        {
            control = stick.AddComponent<JoystickControl>();
            // JoystickHolder and HandleJoystick share the same control, and both its Enabled flag
            // and its object's active state are checked after the phase ends.
            stick.AddComponent<Game.Common.JoystickHolder>().joystick = control;
            stick.AddComponent<HandleJoystick>()._dynamicJoystick = control;
        }

        var o = host.CreateObject("player");
        Animator animator;
        using (host.DeferMoments())
        {
            o.AddComponent<CharacterController>().Center = new Vector3(0f, 1f, 0f);
            o.AddComponent<CharacterMovement>();
            animator = AnimatorWith(o, 2, ("Winning", AnimatorParameterKind.Bool), ("IsRunning", AnimatorParameterKind.Bool));
            var anims = o.AddComponent<PlayerAnimations>();
            anims._winningKey = "Winning";
            anims._runningKey = "IsRunning";
            o.AddComponent<JoystickInput>().walkSpeed = 6f;
            o.AddComponent<PlayerController>();
        }

        // The stick is held to the side and stays held for the rest of the test. The non-zero
        // movement after 30 frames proves that the player was running, so the later stop means
        // something.
        host.Input.SetJoystick(1f, 0f);
        host.RunFrames(30);
        Assert.NotEqual(Vector3.Zero, o.GetComponent<CharacterMovement>()!.CurrentMovement);

        PhaseKit.Manager(host).PhaseEnded();
        var movement = o.GetComponent<CharacterMovement>()!;
        Assert.False(o.GetComponent<JoystickInput>()!.Enabled);
        Assert.True(movement.IsKinematic);
        Assert.Equal(Vector3.Zero, movement.CurrentMovement);
        Assert.True(animator.GetBool("Winning"));
        Assert.False(animator.GetBool("IsRunning"));
        Assert.False(control.Enabled);
        Assert.False(stick.ActiveSelf);

        // The joystick input is still set, so an unchanged position over 30 frames shows that the
        // freeze holds against a pushed stick.
        var p = o.Transform.Position;
        host.RunFrames(30);
        Assert.Equal(p, o.Transform.Position);
    }

    [Fact]
    public void The_joystick_hides_on_death_too_and_slash_events_reach_the_players_hooks()
    {
        var host = PhaseKit.Create(2);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(0);
        var stick = host.CreateObject("joystick");
        // HandleJoystick stands alone here, without a JoystickHolder, so hiding the stick on death
        // is its own work.
        using (host.DeferMoments())
        {
            stick.AddComponent<HandleJoystick>()._dynamicJoystick = stick.AddComponent<JoystickControl>();
        }

        PhaseKit.Manager(host).PlayerDied();
        Assert.False(stick.ActiveSelf);

        var player = host.CreateObject("player");
        var model = host.CreateObject("model", player.Transform);
        FeelsPlayer feels;
        AnimatorHelper helper;
        using (host.DeferMoments())
        {
            feels = player.AddComponent<FeelsPlayer>();
            player.AddComponent<PlayerAnimations>()._slashAnimationsAmount = 2;
            // The helper sits on the model child while FeelsPlayer and PlayerAnimations sit on the
            // parent, so its calls have to reach up the hierarchy.
            helper = model.AddComponent<AnimatorHelper>();
        }

        var hits = 0;
        feels.OnHitRunning.AddListener(() => hits++);
        helper.PlayNormalSlashFeedback();
        helper.GetNextSlashAttack();
        Assert.Equal(1, hits);
        // With an amount of 2 the index goes from 0 to 1 without wrapping.
        Assert.Equal(1, player.GetComponent<PlayerAnimations>()!._currentSlashIndex);
    }
}
