/*
 * Checks AnimatorController.Validate, which adds a path and a message to a list for what is wrong
 * in a controller. Valid builds a sound controller, Break spoils one thing in it, and Broken pairs
 * the name of that fault with the expected path and message. The last test hands a broken
 * controller to a running Animator through AnimatorFixture and expects it to log the problem and
 * keep working.
 */
using Shamble.Engine.Animation;


namespace Shamble.Engine.Tests.Animation;

public class AnimatorControllerValidationTests
{
    /// <summary>A valid controller: bool "Moving", trigger "atack"; states Idle, Walk, Attack; an any-state transition.</summary>
    private static AnimatorController Valid()
    {
        // The positions matter to the expected paths: Moving is parameter 0 and atack is 1, so a
        // duplicate added later is reported at /Parameters/2.
        var c = new AnimatorController { Name = "zombie" }.AddBool("Moving").AddTrigger("atack");
        var layer = c.AddLayer("Base");
        // Walk is named here before it is added, so targets are checked by Validate and not while
        // building. Idle, Walk and Attack take the state indices 0, 1 and 2 used in the paths
        // below.
        layer.AddState("Idle").AddTransition("Walk").When("Moving", AnimatorConditionMode.If);
        layer.AddState("Walk").AddTransition("Idle").When("Moving", AnimatorConditionMode.IfNot);
        // The transition to Idle has no condition and is valid only through its exit time. The
        // event at 0.4 lies within the 0.8 seconds of the state.
        layer.AddState("Attack", 0.8f, loop: false).AddEvent(0.4f, "atkanimtrigger").AddTransition("Idle", hasExitTime: true);
        layer.AddAnyStateTransition("Attack").When("atack", AnimatorConditionMode.If);
        return c;
    }

    /// <summary>
    /// The first column must equal a case label in Break letter for letter; the other two are
    /// compared exactly with what Validate reports.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "duplicate parameter", "/Parameters/2/Name", "duplicate parameter 'Moving' (also /Parameters/0)" },
        { "transition to unknown state", "/Layers/0/States/0/Transitions/0/To", "no state 'Run' in this layer; states: Idle, Walk, Attack" },
        { "condition on undefined parameter", "/Layers/0/States/1/Transitions/0/Conditions/0/Parameter", "no parameter 'Walking'; parameters: Moving, atack" },
        { "mode that cannot test the kind", "/Layers/0/AnyStateTransitions/0/Conditions/0/Mode", "IfNot cannot test the Trigger parameter 'atack'; use If" },
        { "duplicate state", "/Layers/0/States/3/Name", "duplicate state 'Walk' (also /Layers/0/States/1)" },
        { "transition taken at once", "/Layers/0/States/2/Transitions/0/Conditions", "a transition without conditions needs HasExitTime, or it would be taken at once" },
        { "event after the end", "/Layers/0/States/2/Events/0/Time", "time 0.9 is outside the state's 0 … 0.8 seconds" },
        { "unknown default state", "/Layers/0/DefaultState", "no state 'Sleep' in this layer; states: Idle, Walk, Attack" },
        { "no layers", "/Layers", "an animator needs at least one layer" },
        { "non-positive length", "/Layers/0/States/0/Length", "length 0 must be a positive number of seconds" },
    };

    /// <summary>
    /// A name without a case changes nothing, so its row would fail with an empty problem list and
    /// not slip through.
    /// </summary>
    private static void Break(AnimatorController c, string how)
    {
        var layer = c.Layers[0];
        switch (how)
        {
            case "duplicate parameter": c.AddBool("Moving"); break;
            case "transition to unknown state": layer.States[0].Transitions[0].To = "Run"; break;
            case "condition on undefined parameter": layer.States[1].Transitions[0].Conditions[0].Parameter = "Walking"; break;
            case "mode that cannot test the kind": layer.AnyStateTransitions[0].Conditions[0].Mode = AnimatorConditionMode.IfNot; break;
            // The added Walk becomes state 3. The problem is reported on this later one, and its
            // message points back to state 1.
            case "duplicate state": layer.AddState("Walk"); break;
            case "transition taken at once": layer.States[2].Transitions[0].HasExitTime = false; break;
            // 0.9 is past the state's length of 0.8, which stays as it was.
            case "event after the end": layer.States[2].Events[0].Time = 0.9f; break;
            case "unknown default state": layer.DefaultState = "Sleep"; break;
            case "no layers": c.Layers.Clear(); break;
            case "non-positive length": layer.States[0].Length = 0f; break;
        }
    }

    [Fact]
    public void Valid_controller_has_no_problems()
    {
        var problems = new List<(string, string)>();
        Valid().Validate(problems);
        Assert.Empty(problems);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_fault_is_reported_with_its_path_and_what_was_expected(string fault, string path, string message)
    {
        var c = Valid();
        Break(c, fault);
        var problems = new List<(string RelativePath, string Message)>();

        c.Validate(problems);

        // The whole list is compared, so a fault must give exactly one problem, without follow-on
        // reports such as a missing default state once the layers are gone.
        Assert.Equal(new[] { (path, message) }, problems);
    }

    [Fact]
    public void Animator_with_a_broken_controller_logs_its_problems_and_keeps_the_sound_parts()
    {
        var c = Valid();
        // Only Idle's transition to Walk is spoiled; the any-state transition to Attack stays
        // intact and is the sound part used below.
        Break(c, "transition to unknown state");
        var (host, a, _) = AnimatorFixture.Animate(c);

        a.SetTrigger("atack");
        host.RunFrames(1, AnimatorFixture.Dt);

        // One frame is enough for the trigger to take the animator to Attack, which shows that the
        // broken transition did not disable the layer.
        Assert.Equal("Attack", a.GetCurrentStateName());
        // The line joins the controller's name, the path and the message from Validate, and it may
        // appear only once in the log.
        Assert.Single(host.Log.Lines, l => l == "Animator controller 'zombie': /Layers/0/States/0/Transitions/0/To: no state 'Run' in this layer; states: Idle, Walk, Attack");
    }
}
