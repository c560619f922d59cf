/*
 * Checks that a feedback player turns its list of steps into sounds, texts, particles, shakes,
 * flashes and punches at the right game time and strength. Each test builds its own host, fills a
 * player with steps, plays it and advances frames of 1/64 s. The results are read from the host's
 * Presentation, where the steps leave their effects, and sounds are taken off a queue. Steps
 * without a delay take effect inside the play call; delayed ones need frames to run.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Tests.Presentation;

public class FeedbackPlayerTests
{
    private const float Dt = 1f / 64f;

    private static FeedbackPlayer MakePlayer(Host host, params FeedbackStep[] steps)
    {
        var o = host.CreateObject("feel");
        // The steps go in while the component's start-up moments are held back, so these find the
        // list filled. Returning from inside the using still closes the scope before the caller
        // gets the player.
        using (host.DeferMoments())
        {
            var p = o.AddComponent<FeedbackPlayer>();
            p.Steps.AddRange(steps);
            return p;
        }
    }

    /// <summary>
    /// Empties the queue as it reads, so a second call returns only the cues queued since the
    /// first. Each entry joins name and frame, as in "coin@19", which lets one comparison check
    /// both what played and when.
    /// </summary>
    private static List<string> DrainSounds(Host host)
    {
        var names = new List<string>();
        while (host.Presentation.TryDequeueSoundCue(out var cue))
        {
            names.Add($"{cue.Name}@{cue.Frame}");
        }

        return names;
    }

    [Fact]
    public void Chain_fires_its_steps_in_order_of_their_delays()
    {
        var host = TestHost.Create();
        // The coin is listed last but due before the text: delays count from the play call, not
        // from the step before, and list order does not decide the firing order.
        var p = MakePlayer(
            host,
            new FeedbackStep { Kind = FeedbackKind.Sound, Sound = "hit" },
            new FeedbackStep { Kind = FeedbackKind.FloatingText, Delay = 0.5f, Text = "+1", Duration = 0.3f },
            new FeedbackStep { Kind = FeedbackKind.Sound, Delay = 0.25f, Sound = "coin" });
        host.RunFrames(3, Dt);

        p.Play();
        Assert.Equal(new[] { "hit@3" }, DrainSounds(host)); // no delay: inside the play call
        host.RunFrames(15, Dt); // 0.23 s
        Assert.Empty(DrainSounds(host));
        host.RunFrames(2, Dt); // 0.27 s: due at 0.25, in frame 3 + 16
        Assert.Equal(new[] { "coin@19" }, DrainSounds(host));
        Assert.Equal(0, host.Presentation.FloatingTexts.Length);
        host.RunFrames(17, Dt); // 0.53 s
        Assert.Equal("+1", host.Presentation.FloatingTexts[0].Text);
        // The last step has fired by now, yet the chain counts as playing until that step's own
        // duration is over too.
        Assert.True(p.IsPlaying);
        host.RunFrames(20, Dt); // 0.84 s: past the text's 0.5 + 0.3
        Assert.False(p.IsPlaying);
        Assert.Equal(0, host.Presentation.FloatingTexts.Length);
    }

    [Fact]
    public void Play_at_a_position_multiplies_every_step_by_the_intensity()
    {
        var host = TestHost.Create();
        var target = host.CreateObject("body").Transform;
        var p = MakePlayer(
            host,
            new FeedbackStep { Kind = FeedbackKind.Burst, Count = 10, Color = Color.Red },
            new FeedbackStep { Kind = FeedbackKind.CameraShake, Amount = 2f, Duration = 1f },
            new FeedbackStep { Kind = FeedbackKind.Sound, Sound = "boom", Amount = 0.4f },
            new FeedbackStep { Kind = FeedbackKind.FloatingText, Text = "x{0}", Offset = new Vector3(0, 2, 0) },
            new FeedbackStep { Kind = FeedbackKind.Flash, Target = target, Amount = 0.5f, Color = Color.White },
            new FeedbackStep { Kind = FeedbackKind.ScalePunch, Target = target, Amount = 0.2f, Duration = 1f });
        var at = new Vector3(4, 0, -3);

        // Strengths are the step's amount times 1.5: 10 particles become 15, a shake of 2 becomes
        // 3, a volume of 0.4 becomes 0.6 and a flash of 0.5 becomes 0.75. The burst, sound and
        // text take the given position, the text with its offset added; the flash and punch go to
        // their target.
        p.PlayAt(at, 1.5f);

        var pres = host.Presentation;
        Assert.Equal(15, pres.LooseParticles.Length);
        Assert.All(pres.LooseParticles.ToArray(), q => Assert.Equal(at, q.Position));
        Assert.Equal(3f, pres.ShakeAmount, 5);
        Assert.True(pres.TryDequeueSoundCue(out var cue));
        Assert.Equal(("boom", 0.6f, at), (cue.Name, cue.Volume, cue.Position));
        Assert.Equal(("x1.5", at + new Vector3(0, 2, 0)), (pres.FloatingTexts[0].Text, pres.FloatingTexts[0].Position));
        Assert.True(pres.TryGetFlash(target, out _, out var strength));
        Assert.Equal(0.75f, strength, 5);

        host.RunFrames(32, Dt); // half-way through the punch: at its peak, 1 + 0.2 × 1.5
        Assert.Equal(1.3f, pres.PunchScaleOf(target), 3);
        // The shake fades over its 1 s: half-way through, 3 is down to 1.5.
        Assert.Equal(1.5f, pres.ShakeAmount, 5);
        // The punch is kept apart from the transform, so game code that reads the scale does not
        // see it.
        Assert.Equal(1f, target.LocalScale.X);
    }

    [Fact]
    public void Playing_again_restarts_the_chain_and_stop_cancels_what_is_due()
    {
        var host = TestHost.Create();
        var p = MakePlayer(host, new FeedbackStep { Kind = FeedbackKind.Sound, Delay = 0.5f, Sound = "late" });

        p.Play();
        host.RunFrames(20, Dt);
        p.Play(); // restart: the step is due 0.5 s from now
        host.RunFrames(20, Dt);
        // 40 frames are 0.625 s after the first play but only 0.3125 s after the second. A sound
        // here would mean that the first play's schedule had survived the restart.
        Assert.Empty(DrainSounds(host));
        host.RunFrames(20, Dt);
        Assert.Single(DrainSounds(host));

        p.Play();
        p.StopFeedbacks();
        // A full second, twice the delay, gives a step that was not cancelled ample time to show
        // up.
        host.RunFrames(64, Dt);
        Assert.Empty(DrainSounds(host));
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Chain_holds_still_at_time_scale_zero()
    {
        var host = TestHost.Create();
        var p = MakePlayer(host, new FeedbackStep { Kind = FeedbackKind.Sound, Delay = 0.1f, Sound = "s" });
        host.Time.TimeScale = 0f;

        p.Play();
        // 200 frames would be over 3 s at normal speed, far beyond the 0.1 s delay. Playing while
        // time stands still is accepted; the delay just does not run down.
        host.RunFrames(200, Dt);
        Assert.Empty(DrainSounds(host));
        host.Time.TimeScale = 1f;
        // 8 frames are 0.125 s, just past the delay, so the wait starts from nothing once time
        // moves again.
        host.RunFrames(8, Dt);
        Assert.Single(DrainSounds(host));
    }

    [Fact]
    public void Clone_plays_its_steps_on_its_own_tree()
    {
        var host = TestHost.Create();
        var root = host.CreateObject("zombie");
        var body = host.CreateObject("body", root.Transform);
        FeedbackPlayer p;
        using (host.DeferMoments())
        {
            p = root.AddComponent<FeedbackPlayer>();
            p.Steps.Add(new FeedbackStep { Kind = FeedbackKind.ScalePunch, Target = body.Transform, Amount = 0.5f, Duration = 1f });
        }

        var clone = host.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var cloneBody = clone.Transform.Find("body")!;
        var cp = clone.GetComponent<FeedbackPlayer>()!;
        // Cloning must both copy the step objects and point their targets into the new tree. With
        // a shared step or an unchanged target, playing the clone would punch the first zombie's
        // body.
        Assert.Same(cloneBody, cp.Steps[0].Target);
        Assert.NotSame(p.Steps[0], cp.Steps[0]);

        cp.Play();
        host.RunFrames(32, Dt);
        // Half-way through its 1 s the punch peaks at 1 + 0.5, on the clone's body alone; the
        // other stays at 1.
        Assert.Equal(1.5f, host.Presentation.PunchScaleOf(cloneBody), 3);
        Assert.Equal(1f, host.Presentation.PunchScaleOf(body.Transform));
        Assert.False(p.IsPlaying);
    }
}
