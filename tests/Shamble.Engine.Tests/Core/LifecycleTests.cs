/*
 * Pins down the order in which a host calls its behaviours within a frame, and when activation,
 * disabling and destruction take effect. The behaviours of a test write labelled entries into one
 * shared list, the test steps the host by hand, and the list is compared with an exact sequence.
 * Clearing the list between phases keeps each comparison to the latest phase. A probe starts with
 * a list of its own, so the shared one has to be assigned before the host steps.
 */
using System.Collections;
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Presentation;
using Shamble.Engine.Tests.Navigation;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Creates one recorded object from inside its own first Update; the flag keeps later frames
    /// from adding more.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public List<string> Events = new();
        public bool Spawned;

        protected override void Update()
        {
            Events.Add("spawner:Update");
            if (!Spawned)
            {
                Spawned = true;
                // Awake and OnEnable of the new object are recorded during this call, so they
                // follow "spawner:Update" in the list, while its Start waits for the next frame.
                AddRecorder(Host.CreateObject("child"), Events, "new");
            }
        }
    }

    private sealed class RoutineProbe : Behaviour
    {
        public List<string> Events = new();

        protected override void Start() => StartRoutine(Body());

        private IEnumerator Body()
        {
            // Yields before it records: the pass that StartRoutine runs at once adds nothing, so
            // "p:Routine" first appears in the second frame.
            while (true)
            {
                yield return null;
                Events.Add("p:Routine");
            }
        }
    }

    /// <summary>
    /// Lifts its object (which has an agent) off the ground in every Update, answers a clip event, and notes in
    /// each of its calls how many particles the object's effect holds and where the object stands. Presentation
    /// emits at the object's position; navigation puts a lifted agent back on the ground.
    /// </summary>
    private sealed class StageProbe : Behaviour
    {
        public const float Lift = 2f;

        public List<string> Events = new();
        /// <summary>
        /// Has to be set before the first Update, because Note reads it without a null check.
        /// </summary>
        public ParticleEffect Effect = null!;
        public (int Particles, Vector3 At) AtUpdate;
        public (int Particles, Vector3 At) AtClipEvent;
        public (int Particles, Vector3 At) AtLateUpdate;

        /// <summary>
        /// Public and without a direct caller: the clip event holds its name as a string.
        /// </summary>
        public void ClipEvent()
        {
            Events.Add("a:ClipEvent");
            AtClipEvent = Note();
        }

        protected override void Update()
        {
            // Lifts again in every frame, since navigation has put the agent back on the ground by
            // the end of the one before.
            Transform.Position = new Vector3(0f, Lift, 0f);
            AtUpdate = Note();
        }

        protected override void LateUpdate() => AtLateUpdate = Note();

        /// <summary>
        /// Returns values, not references, so what was noted stays as it was when the effect and
        /// the object change later in the frame.
        /// </summary>
        private (int, Vector3) Note() => (Effect.ParticleCount, Transform.Position);
    }

    [Fact]
    public void Frame_runs_its_stages_in_the_written_order()
    {
        var host = Create();
        // With this fixed step the second frame runs exactly one FixedUpdate, as the expected list
        // below needs.
        host.Time.FixedDeltaTime = 1f / 60f;
        NavKit.Ground(host);
        var events = new List<string>();
        var o = host.CreateObject("a");
        AddRecorder(o, events, "a");
        StageProbe probe;
        // The components are added and wired together inside this scope, so the probe has its
        // effect and the shared list before any frame runs.
        using (host.DeferMoments())
        {
            o.AddComponent<RoutineProbe>().Events = events;

            // The clip event falls in the second frame.
            var clip = new AnimatorController();
            // At one and a half frames the event lies half a frame from either boundary, so
            // rounding cannot push it into a neighbouring frame.
            clip.AddLayer("Base").AddState("Walk", length: 1f, loop: false).AddEvent(1.5f * Frame, nameof(StageProbe.ClipEvent));
            o.AddComponent<Animator>().Controller = clip;
            o.AddComponent<NavMeshAgent>();

            // Particles that stay where they were emitted, many every frame.
            var effect = o.AddComponent<ParticleEffect>();
            effect.Rate = 600f;
            effect.StartSpeed = 0f;
            // Duration and lifetime far outlast the two frames stepped here, so no particle
            // expires and a rise in the count can only come from emission.
            effect.Duration = 10f;
            effect.Lifetime = 10f;
            effect.MaxParticles = 4096;
            probe = o.AddComponent<StageProbe>();
            probe.Events = events;
            probe.Effect = effect;
        }

        // Both calls come while the object is being built, before any step; Start is left for the
        // first frame.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, events);
        events.Clear();

        host.Step(Frame);
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, events); // physics steps only after the first frame
        events.Clear();

        host.Step(Frame);
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "p:Routine", "a:ClipEvent", "a:LateUpdate" }, events);

        // Presentation runs after the clip events and before the after-frame calls ...
        Assert.True(probe.AtClipEvent.Particles == probe.AtUpdate.Particles, "the effect has not emitted yet when the clip event runs");
        // The two notes enclose the presentation stage: an equal count here would mean that the
        // effect emitted too late or not at all.
        Assert.True(probe.AtLateUpdate.Particles > probe.AtClipEvent.Particles, "the effect has emitted before the after-frame calls");

        // ... and before the agents move: this frame's particles left from where the agent was lifted to.
        var emittedAt = probe.Effect.Particles[^1].Position.Y;
        // Exact comparison works because the particles have no speed and the probe writes this
        // same constant as the height; the last particle is taken as one of the newest.
        Assert.True(emittedAt == StageProbe.Lift, $"this frame's particles left from the lifted agent, before navigation put it down (y = {emittedAt})");
        Assert.True(probe.AtClipEvent.At.Y == StageProbe.Lift, "agents have not moved when the clip event runs");
        Assert.True(probe.AtLateUpdate.At.Y == 0f, $"agents stand on the ground again before the after-frame calls (y = {probe.AtLateUpdate.At.Y})");
    }

    [Fact]
    public void Object_created_during_update_starts_before_its_first_update_next_frame()
    {
        var host = Create();
        var events = new List<string>();
        host.CreateObject("spawner").AddComponent<Spawner>().Events = events;
        host.Step(Frame);
        Assert.Equal(new[] { "spawner:Update", "new:Awake", "new:OnEnable" }, events);
        events.Clear();
        host.Step(Frame);
        // Pending starts run ahead of the whole update walk, so "new:Start" comes even before the
        // update of the older spawner.
        Assert.Equal(new[] { "new:Start", "spawner:Update", "new:Update", "new:LateUpdate" }, events);
    }

    [Fact]
    public void Inactive_objects_and_disabled_behaviours_get_no_calls_and_reactivation_enables_again()
    {
        var host = Create();
        var events = new List<string>();
        var parent = host.CreateObject("parent");
        var child = host.CreateObject("child", parent.Transform);
        var r = AddRecorder(child, events, "c");
        host.Step(Frame);
        events.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and stays set; only the hierarchy flag follows the
        // parent.
        Assert.True(child.ActiveSelf);
        host.RunFrames(3);
        Assert.Equal(new[] { "c:OnDisable" }, events);
        events.Clear();

        parent.SetActive(true);
        host.Step(Frame);
        // Fixed calls are filtered out because their number depends on the time built up over the
        // frames before. Start is absent: enabling again does not repeat it.
        Assert.Equal(new[] { "c:OnEnable", "c:Update", "c:LateUpdate" }, events.Where(e => !e.Contains("Fixed")));
        events.Clear();

        r.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(new[] { "c:OnDisable" }, events);
    }

    [Fact]
    public void Awake_waits_for_first_activation_of_an_object_created_inactive()
    {
        var host = Create();
        var events = new List<string>();
        var o = host.CreateObject("o");
        // Has to come before the recorder is added, since adding one to an active object wakes it
        // at once.
        o.SetActive(false);
        AddRecorder(o, events, "o");
        host.Step(Frame);
        Assert.Empty(events);
        o.SetActive(true);
        Assert.Equal(new[] { "o:Awake", "o:OnEnable" }, events);
    }

    [Fact]
    public void Destroyed_object_is_gone_at_once_and_torn_down_at_end_of_frame()
    {
        var host = Create();
        var events = new List<string>();
        var o = host.CreateObject("victim");
        o.Tag = "Enemy";
        var child = host.CreateObject("child", o.Transform);
        AddRecorder(o, events, "v");
        AddRecorder(child, events, "k");
        host.Step(Frame);
        events.Clear();

        host.Destroy(o);
        Assert.False(o.IsAlive);
        Assert.False(child.IsAlive);
        // The tag search already passes over the object, although its teardown has not run.
        Assert.Null(host.FindWithTag("Enemy"));
        Assert.Empty(events); // teardown waits for the end of the frame
        host.Step(Frame);
        // Children are torn down before their parent, each with OnDisable ahead of OnDestroy, and
        // neither object gets another Update in this frame.
        Assert.Equal(new[] { "k:OnDisable", "k:OnDestroy", "v:OnDisable", "v:OnDestroy" }, events);
        Assert.DoesNotContain(o, host.Objects);
    }

    [Fact]
    public void Delayed_destroy_waits_game_time_and_stops_at_time_scale_zero()
    {
        var host = Create();
        var o = host.CreateObject("later");
        host.Destroy(o, 1f);
        host.AdvanceSeconds(0.9f);
        Assert.True(o.IsAlive);
        host.Time.TimeScale = 0f;
        host.AdvanceSeconds(5f);
        Assert.True(o.IsAlive);
        host.Time.TimeScale = 1f;
        // Game time is now 0.9 + 0 + 0.2 = 1.1 s, past the delay of 1 s; the 5 s at scale zero
        // added nothing.
        host.AdvanceSeconds(0.2f);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void Removing_one_component_keeps_the_object()
    {
        var host = Create();
        var events = new List<string>();
        var o = host.CreateObject("shell");
        var r = AddRecorder(o, events, "r");
        host.Step(Frame);
        events.Clear();
        host.Destroy(r);
        // As with whole objects, the component is out of reach at once while its OnDisable and
        // OnDestroy wait for the next step.
        Assert.Null(o.GetComponent<Recorder>());
        host.Step(Frame);
        Assert.Equal(new[] { "r:OnDisable", "r:OnDestroy" }, events);
        Assert.True(o.IsAlive);
        // The list is empty although the object still has its Transform, which is not counted
        // among the components here.
        Assert.Empty(o.Components);
    }

    [Fact]
    public void Pause_and_resume_reach_active_behaviours_only()
    {
        var host = Create();
        var events = new List<string>();
        AddRecorder(host.CreateObject("on"), events, "on");
        var off = host.CreateObject("off");
        AddRecorder(off, events, "off");
        off.SetActive(false);
        // Drops the entries from adding the recorders and from switching "off" inactive, so only
        // the pause calls are compared.
        events.Clear();
        host.SetApplicationPaused(true);
        host.SetApplicationPaused(false);
        Assert.Equal(new[] { "on:Pause:True", "on:Pause:False" }, events);
    }

    [Fact]
    public void Hosts_do_not_see_each_other()
    {
        var a = Create();
        var b = Create();
        a.CreateObject("x").Tag = "Player";
        Assert.NotNull(a.FindWithTag("Player"));
        Assert.Null(b.FindWithTag("Player"));
    }
}
