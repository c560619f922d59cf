/*
 * Checks that AIActionPushTowardTarget drives a Rigidbody toward its AIBrain's target and that
 * such bodies stay solid to each other. Pusher builds the character, a test then sets the brain's
 * Target and advances the host, and positions, IsChasing and collision counts are read afterwards.
 * The bodies have no gravity and a frozen height, so no ground is needed and motion stays
 * horizontal.
 */
using System.Numerics;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Engine.Tests.Characters;

public class AIActionPushTowardTargetTests
{
    /// <summary>
    /// Counts entered contacts, so two bodies that keep leaning on each other are not counted again
    /// on each step.
    /// </summary>
    private sealed class Bumps : Behaviour
    {
        public int Count;

        protected override void OnCollisionEnter(Collision collision) => Count++;
    }

    private static (AIBrain Brain, AIActionPushTowardTarget Action, Bumps Bumps) Pusher(Host host, string name, Vector3 at)
    {
        var o = host.CreateObject(name);
        o.Transform.Position = at;
        // The returned tuple is built before the scope closes, so the body, collider, brain and
        // action are all in place and configured by then.
        using (host.DeferMoments())
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            var brain = o.AddComponent<AIBrain>();
            var action = o.AddComponent<AIActionPushTowardTarget>();
            action.Speed = 4f;
            action.MinimumDistance = 1.5f;
            return (brain, action, o.AddComponent<Bumps>());
        }
    }

    [Fact]
    public void It_pushes_the_body_to_the_target_and_stops_within_the_minimum_distance()
    {
        var host = new Host();
        var target = host.CreateObject("target");
        target.Transform.Position = new Vector3(10f, 1f, 0f);
        var (brain, action, _) = Pusher(host, "pusher", new Vector3(0f, 1f, 0f));
        host.AdvanceSeconds(0.5f);
        Assert.Equal(0f, action.Transform.Position.X, 3); // no target: it stays
        brain.Target = target.Transform;
        host.AdvanceSeconds(1f);
        Assert.True(action.IsChasing);
        Assert.InRange(action.Transform.Position.X, 3f, 4.5f); // about 4 units per second
        Assert.True(Vector3.Dot(action.Transform.Forward, Vector3.UnitX) > 0.99f, "it faces where it goes");
        // Stopping 1.5 short of X = 10 means travelling 8.5 units, about 2.1 s at speed 4, so 4 s
        // in total leave ample time to arrive.
        host.AdvanceSeconds(3f);
        Assert.False(action.IsChasing);
        Assert.InRange(10f - action.Transform.Position.X, 1.3f, 1.6f);
        brain.BrainActive = false;
        target.Transform.Position = new Vector3(-10f, 1f, 0f);
        var x = action.Transform.Position.X;
        host.AdvanceSeconds(0.5f);
        Assert.Equal(x, action.Transform.Position.X, 2); // a brain that does not think stops it
    }

    [Fact]
    public void Two_such_characters_heading_for_each_other_collide()
    {
        var host = new Host();
        var a = Pusher(host, "a", new Vector3(-3f, 1f, 0f));
        var b = Pusher(host, "b", new Vector3(3f, 1f, 0f));
        // With the default 1.5 from Pusher they would halt before touching, since two radii of 0.5
        // meet at a centre distance of 1.
        a.Action.MinimumDistance = 0f;
        b.Action.MinimumDistance = 0f;
        a.Brain.Target = b.Brain.Transform;
        b.Brain.Target = a.Brain.Transform;
        // The 5 units between the surfaces close at 8 units per second, so contact comes after
        // about 0.6 s. The limit of 0.9 below allows 0.1 of overlap.
        host.AdvanceSeconds(1.5f);
        Assert.True(a.Bumps.Count >= 1);
        Assert.True(b.Bumps.Count >= 1);
        Assert.True(b.Brain.Transform.Position.X - a.Brain.Transform.Position.X >= 0.9f, "solid bodies do not pass through each other");
    }
}
