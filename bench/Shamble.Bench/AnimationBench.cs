/*
 * Builds two hosts, steps each at a fixed 1/60 s, and reports frame times and bytes allocated per
 * frame. Run measures the horde first and the effects second, and each maker steps its host once
 * before handing it over. The horde shares one controller: Zombie feeds its parameters every
 * frame, and the clip events call back into Zombie by method name. In the effects host, Replayer
 * starts a feedback chain again once it has ended, so the load lasts for the whole run.
 */
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Bench;

/// <summary>Per-frame cost of animators with clip events, and of the presentation step (particles, feedback chains).</summary>
[BenchGroup("animation", 20)]
public static class AnimationBench
{
    private const int Animated = 2000;
    private const int Effects = 200;
    private const float Frame = 1f / 60f;

    public static void Run(Report report)
    {
        var animators = MakeHorde();
        var perFrame = Report.TimeRuns(() => animators.Step(Frame), 300, 1000);
        // Times are in milliseconds, so 1e6 turns them into nanoseconds before they are shared
        // out: a 2 ms frame gives 2e6 / 2000 = 1000 ns per animator.
        report.Line("animation.frame_per_animator", Report.Median(perFrame) * 1e6 / Animated, "ns");
        report.Line("animation.frame_p99_ms", Report.Percentile(perFrame, 0.99), "ms");
        report.Line("animation.bytes_per_frame", Report.BytesPerRun(() => animators.Step(Frame), 300, 1000), "B");

        var effects = MakeEffects();
        var effectFrame = Report.TimeRuns(() => effects.Step(Frame), 300, 1000);
        report.Line("presentation.frame_ms", Report.Median(effectFrame), "ms");
        // Counted after the timed frames, so it shows the load they ended with.
        report.Line("presentation.live_particles", effects.Presentation.ParticleEffects.ToArray().Sum(e => e.ParticleCount), "count");
        report.Line("presentation.bytes_per_frame", Report.BytesPerRun(() => effects.Step(Frame), 300, 1000), "B");
    }

    /// <summary>Zombies that walk and stop, attack on a trigger, and get footstep and hit-frame events.</summary>
    private static Host MakeHorde()
    {
        var c = new AnimatorController { Name = "zombie" }.AddBool("Moving").AddTrigger("atack").AddFloat("Velocity");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", 2f).AddTransition("Walk").When("Moving", AnimatorConditionMode.If);
        var walk = layer.AddState("Walk", 0.8f).AddEvent(0.2f, "animStep").AddEvent(0.6f, "animStep");
        walk.AddTransition("Idle").When("Moving", AnimatorConditionMode.IfNot);
        // Attack leaves on exit time with no condition, while Idle and Walk wait for Moving to
        // change.
        layer.AddState("Attack", 0.7f, loop: false).AddEvent(0.35f, "atkanimtrigger").AddTransition("Idle", hasExitTime: true);
        layer.AddAnyStateTransition("Attack").When("atack", AnimatorConditionMode.If);
        c.AddLayer("Upper", 0.5f).AddState("Empty");

        var host = new Host(new HostOptions { Seed = 1 });
        for (var i = 0; i < Animated; i++)
        {
            var o = host.CreateObject("z" + i);
            // Controller and Phase are set inside the deferral, so both are in place before the
            // creation moments run.
            using (host.DeferMoments())
            {
                o.AddComponent<Animator>().Controller = c;
                o.AddComponent<Zombie>().Phase = i;
            }
        }

        host.Step(Frame);
        return host;
    }

    private static Host MakeEffects()
    {
        var host = new Host(new HostOptions { Seed = 1 });
        for (var i = 0; i < Effects; i++)
        {
            var o = host.CreateObject("fx" + i);
            o.Transform.Position = new Vector3(i, 0, 0);
            using (host.DeferMoments())
            {
                var e = o.AddComponent<ParticleEffect>();
                e.Loop = true;
                // At 60 particles a second that live 1 s, the loop alone keeps about 60 alive per
                // effect, or 12,000 over the 200 effects.
                e.Rate = 60f;
                e.Lifetime = 1f;
                e.Gravity = 1f;
                var f = o.AddComponent<FeedbackPlayer>();
                f.Steps.Add(new FeedbackStep { Kind = FeedbackKind.Burst, Count = 4 });
                f.Steps.Add(new FeedbackStep { Kind = FeedbackKind.CameraShake, Delay = 0.1f, Amount = 0.1f });
                f.Steps.Add(new FeedbackStep { Kind = FeedbackKind.ScalePunch, Delay = 0.2f, Amount = 0.2f });
                o.AddComponent<Replayer>();
            }
        }

        host.Step(Frame);
        return host;
    }

    private sealed class Zombie : Behaviour
    {
        public int Phase;
        private Animator _animator = null!;
        private int _frame;
        private int _steps;

        protected override void Awake() => _animator = GetComponent<Animator>()!;

        protected override void Update()
        {
            _frame++;
            // Integer division gives 90 frames moving, then 90 standing. Phase spreads the horde
            // over that cycle: on frame 1, phase 88 gives 89 / 90 = 0 and walks, while phase 89
            // gives 90 / 90 = 1 and stops.
            _animator.SetBool("Moving", ((_frame + Phase) / 90 % 2) == 0);
            _animator.SetFloat("Velocity", 1.5f);
            // With phases 0 to 1999, 8 or 9 zombies reach a multiple of 240 on any frame, so
            // attacks are spread evenly instead of coming in one spike.
            if ((_frame + Phase) % 240 == 0)
            {
                _animator.SetTrigger("atack");
            }
        }

        // Named after the clip events of the animators that call them.
#pragma warning disable IDE1006
        private void animStep() => _steps++;

        /// <summary>
        /// Reached through the event name given to the Attack state, not by a call in C#, so the
        /// two spellings must change together.
        /// </summary>
        private void atkanimtrigger() => _steps++;
#pragma warning restore IDE1006
    }

    private sealed class Replayer : Behaviour
    {
        private FeedbackPlayer _player = null!;

        protected override void Awake() => _player = GetComponent<FeedbackPlayer>()!;

        protected override void Update()
        {
            if (!_player.IsPlaying)
            {
                _player.Play();
            }
        }
    }
}
