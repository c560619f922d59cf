/*
 * Supplies the engine tests with hosts and with a behaviour that logs its lifecycle moments. A
 * test creates a host, adds recorders that share one list, steps the host, and reads the list as
 * one order of moments across objects; the label before each entry tells the recorders apart.
 */
using Shamble.Engine.Core;


namespace Shamble.Engine.Tests;

/// <summary>A headless host with a fixed frame time, a seed, in-memory preferences and a captured log.</summary>
internal static class TestHost
{
    public const float Frame = 1f / 60f;

    public static Host Create(int seed = 1) => new(new HostOptions { Seed = seed });

    /// <summary>Records moments as "name:moment" into a shared list.</summary>
    public sealed class Recorder : Behaviour
    {
        public List<string> Events = new();
        public string Label = "r";

        protected override void Awake() => Events.Add(Label + ":Awake");

        protected override void OnEnable() => Events.Add(Label + ":OnEnable");

        protected override void Start() => Events.Add(Label + ":Start");

        protected override void Update() => Events.Add(Label + ":Update");

        protected override void LateUpdate() => Events.Add(Label + ":LateUpdate");

        protected override void FixedUpdate() => Events.Add(Label + ":FixedUpdate");

        protected override void OnDisable() => Events.Add(Label + ":OnDisable");

        protected override void OnDestroy() => Events.Add(Label + ":OnDestroy");

        protected override void OnApplicationPause(bool paused) => Events.Add(Label + ":Pause:" + paused);
    }

    public static Recorder AddRecorder(SceneObject o, List<string> events, string label)
    {
        // The deferral spans the field assignments: a moment that ran inside AddComponent would go
        // to the recorder's own initial list under the label "r" and be missing from the shared
        // one.
        using (o.Host.DeferMoments())
        {
            var r = o.AddComponent<Recorder>();
            r.Events = events;
            r.Label = label;
            return r;
        }
    }
}
