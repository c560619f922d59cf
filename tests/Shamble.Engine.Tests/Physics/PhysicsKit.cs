/*
 * Builds hosts, colliders and bodies for tests, and records the contact callbacks that objects
 * receive. A test makes a host with CreateHost, adds shapes with Box or Sphere, gives them a
 * Rigidbody with Body where needed, and attaches a ContactLog through Log before it steps the
 * host. The shape builders set layer and position before they add the collider.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Engine.Tests.Physics;

/// <summary>Builders and recorders shared by the physics and navigation tests.</summary>
internal static class PhysicsKit
{
    /// <summary>
    /// About 0.0167 s, which is shorter than the 0.02 s physics step, so a frame and a step are not
    /// interchangeable.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>A host whose physics steps are 0.02 s.</summary>
    public static Host CreateHost(int seed = 1)
    {
        var host = new Host(new HostOptions { Seed = seed });
        host.Time.FixedDeltaTime = 0.02f;
        return host;
    }

    public static SceneObject Box(Host host, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = host.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        // Size and trigger flag are set before the scope is disposed, so both are in place when it
        // ends.
        using (host.DeferMoments())
        {
            var c = o.AddComponent<BoxCollider>();
            c.Size = size;
            c.IsTrigger = trigger;
        }

        return o;
    }

    public static SceneObject Sphere(Host host, string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var o = host.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        using (host.DeferMoments())
        {
            var c = o.AddComponent<SphereCollider>();
            c.Radius = radius;
            c.IsTrigger = trigger;
        }

        return o;
    }

    public static Rigidbody Body(SceneObject o, bool kinematic = false, float mass = 1f)
    {
        using (o.Host.DeferMoments())
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = kinematic;
            rb.Mass = mass;
            return rb;
        }
    }

    public static ContactLog Log(SceneObject o) => o.AddComponent<ContactLog>();

    /// <summary>Counts the trigger and collision calls its object receives, and remembers their order.</summary>
    public sealed class ContactLog : Behaviour
    {
        public readonly List<string> Events = new();

        /// <summary>When set, every call is also appended here as "receiver&lt;-other".</summary>
        public List<string>? Shared;

        public int Enters { get; private set; }

        /// <summary>
        /// Stays are counted but left out of Events, so expected event lists do not grow with the
        /// number of steps.
        /// </summary>
        public int Stays { get; private set; }

        public int Exits { get; private set; }

        public int Collisions { get; private set; }

        /// <summary>
        /// Zero until the first collision, then overwritten by each later one.
        /// </summary>
        public Vector3 LastNormal { get; private set; }

        protected override void OnTriggerEnter(Collider other)
        {
            Enters++;
            Events.Add("enter:" + other.Name);
            // Shared receives enters alone, so logs given the same list show the order of enters
            // across objects.
            Shared?.Add(Name + "<-" + other.Name);
        }

        protected override void OnTriggerStay(Collider other) => Stays++;

        protected override void OnTriggerExit(Collider other)
        {
            Exits++;
            Events.Add("exit:" + other.Name);
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            Collisions++;
            LastNormal = collision.Normal;
            Events.Add("collide:" + collision.Collider.Name);
        }
    }
}
