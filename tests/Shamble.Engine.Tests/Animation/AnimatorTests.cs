/*
 * Exercises the Animator, which plays the state machine described by an AnimatorController. A
 * typical test builds a controller in code, attaches it with Animate, then alternates parameter
 * writes with host.Frames, because a write alone moves no state: transitions are examined when a
 * frame runs. A frame lasts 1/64 s, so frame counts are picked to end just before or just after
 * the moment under test. Outcomes are read from state names, normalized times, the calls that
 * receiver components record, and the host log, where misuse is reported instead of thrown.
 */
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using static Shamble.Engine.Tests.Animation.AnimatorFixture;

namespace Shamble.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The arguments after the mode are the threshold, the value written, and whether the state
    /// should change. Float 0.5 Greater 0.5 and Int 3 Less 3 must stay put, so both comparisons are
    /// strict. If and IfNot rows leave the threshold at 0 and test only whether the value is set.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterKind.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterKind.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterKind.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorParameterKind.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    [InlineData(AnimatorParameterKind.Trigger, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterKind.Trigger, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterKind.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorParameterKind.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterKind.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorParameterKind.Int, AnimatorConditionMode.Equal, 3f, 3f, true)]
    [InlineData(AnimatorParameterKind.Int, AnimatorConditionMode.Equal, 3f, 2f, false)]
    [InlineData(AnimatorParameterKind.Int, AnimatorConditionMode.NotEqual, 3f, 2f, true)]
    [InlineData(AnimatorParameterKind.Int, AnimatorConditionMode.Greater, 3f, 4f, true)]
    [InlineData(AnimatorParameterKind.Int, AnimatorConditionMode.Less, 3f, 3f, false)]
    public void Transition_tests_each_parameter_kind(AnimatorParameterKind kind, AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var (host, a, _) = Animate(TwoStates(kind, mode, threshold));
        Set(a, kind, value);

        // Checked before a frame has run: writing the parameter must not switch the state by
        // itself.
        Assert.Equal("A", a.GetCurrentStateName());
        host.Frames(1);
        Assert.Equal(moves ? "B" : "A", a.GetCurrentStateName());
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void Trigger_stays_set_until_a_transition_that_tests_it_is_taken()
    {
        var c = new AnimatorController().AddTrigger("go").AddBool("ready");
        var layer = c.AddLayer("Base");
        // Both conditions must hold, so "go" alone meets a transition that looks at it and fails.
        // That is the case in which the trigger has to survive.
        layer.AddState("A").AddTransition("B").When("go", AnimatorConditionMode.If).When("ready", AnimatorConditionMode.If);
        layer.AddState("B").AddTransition("A").When("go", AnimatorConditionMode.If);
        var (host, a, _) = Animate(c);

        a.SetTrigger("go");
        host.Frames(10);
        Assert.Equal("A", a.GetCurrentStateName());
        Assert.True(a.GetBool("go"), "a trigger no transition took is still set");

        a.SetBool("ready", true);
        host.Frames(1);
        Assert.Equal("B", a.GetCurrentStateName());
        Assert.False(a.GetBool("go"), "the transition consumed the trigger");
        // An odd count matters here. With "ready" still true, a trigger that was not consumed
        // would swap the state on each frame, B to A to B, and five swaps would end in A; an even
        // count would end in B and hide it.
        host.Frames(5);
        Assert.Equal("B", a.GetCurrentStateName());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Exit_time_transition_waits_for_the_normalized_time(bool withCondition)
    {
        var c = new AnimatorController().AddBool("go");
        var layer = c.AddLayer("Base");
        var t = layer.AddState("Attack", length: 1f, loop: false).AddTransition("Idle", hasExitTime: true, exitTime: 0.75f);
        if (withCondition)
        {
            t.When("go", AnimatorConditionMode.If);
        }

        layer.AddState("Idle");
        var (host, a, _) = Animate(c);
        // Set before the first frame in both rows, so the condition holds from the start and only
        // the exit time can delay the transition.
        a.SetBool("go", true);

        // 47/64 is below 0.75 and 49/64 is above it. Frame 48 lands exactly on 0.75 and is stepped
        // over, so the test leaves open whether the limit itself counts.
        host.Frames(47); // 0.734 s
        Assert.Equal("Attack", a.GetCurrentStateName());
        host.Frames(2); // 0.766 s
        Assert.Equal("Idle", a.GetCurrentStateName());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Any_state_transition_leaves_every_state_and_restarts_its_target_only_if_allowed(bool toSelf)
    {
        var c = new AnimatorController().AddBool("Moving").AddBool("Dead");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle").AddTransition("Walk").When("Moving", AnimatorConditionMode.If);
        layer.AddState("Walk");
        layer.AddState("Die", length: 2f, loop: false);
        layer.AddAnyStateTransition("Die").When("Dead", AnimatorConditionMode.If).CanTransitionToSelf = toSelf;
        var (host, a, _) = Animate(c);

        // Moves the layer on to Walk first, so the any-state transition is taken from a state that
        // has no transition of its own.
        a.SetBool("Moving", true);
        host.Frames(3);
        Assert.Equal("Walk", a.GetCurrentStateName());
        a.SetBool("Dead", true);
        host.Frames(1);
        Assert.True(a.IsInState("Die"));

        // "Dead" stays true throughout, so the any-state condition holds on each of these frames.
        // Only CanTransitionToSelf decides whether Die restarts or plays on. The entering frame
        // leaves the time at 0, which is why 32 further frames give exactly 0.5 s / 2 s = 0.25.
        host.Frames(32);
        var t = a.GetCurrentStateInfo(0).NormalizedTime;
        if (toSelf)
        {
            Assert.Equal(0f, t); // re-entered on every frame
        }
        else
        {
            Assert.Equal(0.25f, t, 4); // 32 frames of 1/64 s into a 2 s state
        }
    }

    [Fact]
    public void Event_calls_its_operation_at_its_time_once_per_pass()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Attack", length: 1f, loop: true).AddEvent(0.5f, "atkanimtrig");
        var (host, _, r) = Animate(c);

        host.Frames(31); // 0.484 s
        Assert.Empty(r.Calls);
        host.Frames(2); // 0.516 s
        Assert.Equal(new[] { "atkanimtrig" }, r.Calls);
        host.Frames(62); // 1.484 s: the second pass has not reached its event yet
        Assert.Single(r.Calls);
        host.Frames(2);
        Assert.Equal(2, r.Calls.Count);
        // The total is now 31 + 2 + 62 + 2 + 192 = 289 frames, or 4.516 s. The event time has been
        // crossed at 0.5, 1.5, 2.5, 3.5 and 4.5 s, hence five calls.
        host.Frames(64 * 3);
        Assert.Equal(5, r.Calls.Count);
    }

    [Fact]
    public void Event_of_a_state_that_does_not_loop_fires_once_and_events_at_zero_fire_on_entry()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Getup", length: 0.5f, loop: false).AddEvent(0f, "atkanimtrig").AddEvent(0.5f, "atkanimtrig");
        var (host, _, r) = Animate(c);

        // One frame is enough for the event at 0, which would be lost if only times strictly after
        // the entry were considered.
        host.Frames(1);
        Assert.Single(r.Calls);
        // 200 frames are over 3 s for a state of 0.5 s. A state that wrapped round would repeat
        // both events several times; this one adds only the second.
        host.Frames(200);
        Assert.Equal(2, r.Calls.Count);
    }

    [Fact]
    public void Event_reaches_every_component_that_has_the_operation_with_its_argument()
    {
        var c = new AnimatorController();
        var walk = c.AddLayer("Base").AddState("Walk", length: 1f);
        walk.Events.Add(new AnimationEvent { Time = 0.1f, Operation = "animStep", StringParameter = "left" });
        walk.Events.Add(new AnimationEvent { Time = 0.2f, Operation = "Count", IntParameter = 7 });
        walk.Events.Add(new AnimationEvent { Time = 0.3f, Operation = "Scale", FloatParameter = 1.5f });
        var (host, a, r1) = Animate(c);
        // Added next to the receiver that Animate returned, before a frame runs. Both must get the
        // same calls in the same order, so dispatch may not stop at the first component that has
        // the operation.
        var r2 = a.SceneObject.AddComponent<Receiver>();

        // Half a second of a 1 s state passes all three events once. The recorded texts show that
        // the string, int or float argument is matched to what the operation takes.
        host.Frames(32);

        var expected = new[] { "animStep:left", "Count:7", "Scale:1.5" };
        Assert.Equal(expected, r1.Calls);
        Assert.Equal(expected, r2.Calls);
    }

    [Fact]
    public void Missing_operation_and_missing_parameter_are_reported_once_and_never_thrown()
    {
        var c = new AnimatorController { Name = "zombie" };
        c.AddLayer("Base").AddState("Attack", length: 0.25f).AddEvent(0.1f, "nobodyHome");
        var (host, a, _) = Animate(c);

        // A pass of 0.25 s takes 16 frames, so 120 frames reach the event eight times and write
        // the unknown parameter 120 times. The log must still hold just one line for each problem.
        for (var i = 0; i < 120; i++)
        {
            a.SetBool("Dancing", true);
            host.Frames(1);
        }

        Assert.Equal(2, host.Log.Lines.Count);
        Assert.Contains(host.Log.Lines, l => l.Contains("'nobodyHome'") && l.Contains("state 'Attack'"));
        Assert.Contains(host.Log.Lines, l => l.Contains("no parameter 'Dancing'"));
        // Writing an unknown name does not create the parameter: it still reads false after all
        // those attempts to set it.
        Assert.False(a.GetBool("Dancing"));
    }

    [Fact]
    public void Layer_of_weight_zero_plays_on_but_fires_no_events()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Idle");
        c.AddLayer("Upper", weight: 0.5f).AddState("Slash", length: 0.25f).AddEvent(0.1f, "atkanimtrig");
        var (host, a, r) = Animate(c);

        Assert.Equal(2, a.LayerCount);
        Assert.Equal(0.5f, a.GetLayerWeight(1));
        a.SetLayerWeight(1, 0f);
        // 64 frames are 1 s, four passes of the 0.25 s state. NormalizedTime counts whole passes
        // and does not wrap, so it reads 4 although no event was fired.
        host.Frames(64);
        Assert.Empty(r.Calls);
        Assert.Equal(4f, a.GetCurrentStateInfo(1).NormalizedTime, 3);

        // Weights are limited to 1 at the top. The next four passes bring exactly four calls, so
        // events passed while the weight was 0 are not delivered late.
        a.SetLayerWeight(1, 1.5f);
        Assert.Equal(1f, a.GetLayerWeight(1));
        host.Frames(64);
        Assert.Equal(4, r.Calls.Count);

        // An index past the last layer is logged and otherwise ignored.
        a.SetLayerWeight(5, 1f);
        Assert.Single(host.Log.Lines, l => l.Contains("no layer 5"));
    }

    [Fact]
    public void Play_moves_a_layer_to_a_named_state_at_a_normalized_time()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Idle");
        c.Layers[0].AddState("Attack", length: 1f, loop: false).AddEvent(0.25f, "atkanimtrig").AddEvent(0.75f, "atkanimtrig");
        c.AddLayer("Face").AddState("Blink");
        c.Layers[1].AddState("Smile");
        var (host, a, r) = Animate(c);

        // Takes effect at once, with no frame needed, as the asserts below show. Entering at 0.5
        // skips the event at 0.25, and 20 frames add 0.3125, which crosses only the one at 0.75.
        a.Play("Attack", 0, 0.5f);
        Assert.Equal("Attack", a.GetCurrentStateName());
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Attack") && info.IsName("Base.Attack"));
        Assert.Equal((0.5f, 1f, false), (info.NormalizedTime, info.Length, info.Loop));
        host.Frames(20); // to 0.81: only the later event
        Assert.Single(r.Calls);

        // Layer -1 searches the layers for the state. "Smile" exists only in the second, so the
        // first must keep playing Attack.
        a.Play("Smile", -1);
        Assert.Equal("Smile", a.GetCurrentStateName(1));
        Assert.Equal("Attack", a.GetCurrentStateName(0));

        // Called twice to show that an unknown state is reported once and leaves the current state
        // alone.
        a.Play("Nowhere");
        a.Play("Nowhere");
        Assert.Equal("Attack", a.GetCurrentStateName());
        Assert.Single(host.Log.Lines, l => l.Contains("no state 'Nowhere'"));
    }

    /// <summary>
    /// The expected value is 32/64 s times time scale times speed: 0.5 · 1 · 2 = 1 in the third
    /// row. A time scale of 0 freezes the transition too, so the trigger is set but the layer is
    /// still in A.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.5f, 1f, 0.25f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(0f, 1f, 0f)]
    public void State_time_runs_in_scaled_game_time_times_the_animator_speed(float timeScale, float speed, float expected)
    {
        var c = TwoStates(AnimatorParameterKind.Trigger, AnimatorConditionMode.If, 0f);
        var (host, a, _) = Animate(c);
        a.Speed = speed;
        host.Time.TimeScale = timeScale;
        a.SetTrigger("p");
        host.Frames(1);
        var moved = a.GetCurrentStateName();
        host.Frames(32);

        Assert.Equal(timeScale == 0f ? "A" : "B", moved);
        Assert.Equal(expected, a.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Clone_shares_the_controller_and_starts_from_its_defaults()
    {
        var c = TwoStates(AnimatorParameterKind.Bool, AnimatorConditionMode.If, 0f);
        var (host, a, _) = Animate(c);
        a.SetBool("p", true);
        host.Frames(2);

        // Cloned while the source is in B with "p" true, so copied runtime state would show. The
        // controller is shared, while the current state and parameter values belong to each
        // animator.
        var clone = host.Instantiate(a.SceneObject).GetComponent<Animator>()!;

        Assert.Same(c, clone.Controller);
        Assert.Equal("A", clone.GetCurrentStateName());
        Assert.False(clone.GetBool("p"));
        Assert.Equal("B", a.GetCurrentStateName());
    }

    [Fact]
    public void Animator_without_a_controller_ignores_calls_and_says_so_once()
    {
        var host = TestHost.Create();
        var a = host.CreateObject("x").AddComponent<Animator>();

        // Two different calls and three frames each meet the missing controller, yet a single line
        // is expected.
        a.SetTrigger("atack");
        a.Play("Idle");
        host.Frames(3);

        Assert.Equal(string.Empty, a.GetCurrentStateName());
        Assert.Equal(0, a.LayerCount);
        Assert.Single(host.Log.Lines, l => l.Contains("has no controller"));
    }

    [Theory]
    [InlineData(AnimatorParameterKind.Bool, AnimatorConditionMode.If, 0f, 1f)]
    [InlineData(AnimatorParameterKind.Trigger, AnimatorConditionMode.If, 0f, 1f)]
    [InlineData(AnimatorParameterKind.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f)]
    [InlineData(AnimatorParameterKind.Int, AnimatorConditionMode.NotEqual, 0f, 2f)]
    public void Transition_that_kept_failing_is_taken_in_the_frame_after_its_parameter_changes(AnimatorParameterKind kind, AnimatorConditionMode mode, float threshold, float value)
    {
        var (host, a, _) = Animate(TwoStates(kind, mode, threshold));
        // Lets the transition fail for several frames first, so an animator that stops testing a
        // failed transition must notice the later change. Each row starts from a value that fails,
        // such as 0 NotEqual 0.
        host.Frames(5);

        // The same value again changes nothing.
        switch (kind)
        {
            case AnimatorParameterKind.Float:
                a.SetFloat("p", 0f);
                break;
            case AnimatorParameterKind.Int:
                a.SetInteger("p", 0);
                break;
            // Bool and Trigger share this arm: SetBool with false also serves to write a trigger
            // as unset.
            default:
                a.SetBool("p", false);
                break;
        }

        host.Frames(5);
        Assert.Equal("A", a.GetCurrentStateName());

        Set(a, kind, value);

        host.Frames(1);
        Assert.Equal("B", a.GetCurrentStateName());
    }

    /// <summary>
    /// The last argument is the final frame that still ends in Attack. An exit time of 0.51 lies
    /// between 32/64 = 0.5 and 33/64 = 0.516, so the state is left on frame 33; 0.13 lies between
    /// 8/64 and 9/64. A setGoAfter of -1 matches no frame, as the loop counts from 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0.51f, "Two", 32)] // "go" never set: the later, unconditional exit time is still reached
    [InlineData(20, 0.51f, "One", 20)] // "go" set while the first exit time has passed: taken in the next frame
    [InlineData(-1, 0.13f, "Two", 8)] // the unconditional transition opens first
    public void State_with_several_exit_times_leaves_by_the_first_transition_that_holds(int setGoAfter, float secondExit, string target, int leftAfter)
    {
        var c = new AnimatorController().AddBool("go");
        var layer = c.AddLayer("Base");
        var attack = layer.AddState("Attack", length: 1f, loop: false);
        attack.AddTransition("One", hasExitTime: true, exitTime: 0.25f).When("go", AnimatorConditionMode.If);
        attack.AddTransition("Two", hasExitTime: true, exitTime: secondExit);
        layer.AddState("One");
        layer.AddState("Two");
        var (host, a, _) = Animate(c);

        for (var frame = 1; frame <= 40; frame++)
        {
            host.Frames(1);
            if (frame == setGoAfter)
            {
                a.SetBool("go", true);
            }

            Assert.Equal(frame <= leftAfter ? "Attack" : target, a.GetCurrentStateName());
        }
    }

    [Fact]
    public void Play_into_a_state_with_an_exit_time_takes_it_after_a_state_with_no_transitions()
    {
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        layer.AddState("Idle");
        layer.AddState("Attack", length: 1f, loop: false).AddTransition("Rest", hasExitTime: true, exitTime: 0.51f);
        layer.AddState("Rest");
        var (host, a, _) = Animate(c);

        // Idle has nothing to test on these frames, so whatever the animator keeps about upcoming
        // transitions must be renewed by Play. Idle's 10 frames must not count for Attack either:
        // the exit comes 33 frames after Play.
        host.Frames(10);
        a.Play("Attack");
        host.Frames(32); // 0.5 s
        Assert.Equal("Attack", a.GetCurrentStateName());
        host.Frames(1);
        Assert.Equal("Rest", a.GetCurrentStateName());
    }

    [Fact]
    public void Event_reaches_inherited_overridden_and_value_returning_operations()
    {
        var c = new AnimatorController();
        var walk = c.AddLayer("Base").AddState("Walk", length: 1f);
        walk.AddEvent(0.1f, "Hit");
        walk.Events.Add(new AnimationEvent { Time = 0.2f, Operation = "Step", IntParameter = 3 });
        walk.AddEvent(0.3f, "Tally");
        var host = TestHost.Create();
        var o = host.CreateObject("Zumbi");
        DerivedReceiver r;
        // The controller is assigned and the receiver added within one deferred scope, so the
        // object is complete when the scope ends.
        using (host.DeferMoments())
        {
            o.AddComponent<Animator>().Controller = c;
            r = o.AddComponent<DerivedReceiver>();
        }

        host.Frames(32);

        // Hit runs as its override and only once, the protected Step is reached through the base
        // class, and Tally is called although it returns a value, which nothing reads.
        Assert.Equal(new[] { "Derived.Hit", "Base.Step:3", "Tally" }, r.Calls);
        Assert.Empty(host.Log.Lines);
    }

    private class BaseReceiver : Behaviour
    {
        public List<string> Calls = new();

        public virtual void Hit() => Calls.Add("Base.Hit");

        protected void Step(int n) => Calls.Add("Base.Step:" + n);
    }

    private sealed class DerivedReceiver : BaseReceiver
    {
        public override void Hit() => Calls.Add("Derived.Hit");

        public int Tally()
        {
            Calls.Add("Tally");
            return Calls.Count;
        }
    }

    /// <summary>Sets parameter "p" of its kind to <paramref name="value"/> (a bool or trigger is set by any value but 0).</summary>
    private static void Set(Animator a, AnimatorParameterKind kind, float value)
    {
        // A trigger with value 0 matches no arm and is left as it is, since SetTrigger can only
        // set it.
        switch (kind)
        {
            case AnimatorParameterKind.Bool:
                a.SetBool("p", value != 0f);
                break;
            case AnimatorParameterKind.Trigger when value != 0f:
                a.SetTrigger("p");
                break;
            case AnimatorParameterKind.Float:
                a.SetFloat("p", value);
                break;
            case AnimatorParameterKind.Int:
                a.SetInteger("p", (int)value);
                break;
        }
    }
}
