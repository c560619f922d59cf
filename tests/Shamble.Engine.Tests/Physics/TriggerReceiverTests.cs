/*
 * Moves a small collider into and out of a trigger sphere and compares the exact sequence of calls
 * its listeners write to one common list. The listeners hang on the collider's own object and on
 * the parent that carries the body, and the expected list is built from the order in which they
 * were added. A plain recorder writes enters and exits, and its subclass adds stays.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// Who hears a side's trigger pairs: every trigger-hooked behaviour of the collider's object, in component order,
/// then those of the object whose body carries the collider; stays go only to the types that override OnTriggerStay.
/// </summary>
public class TriggerReceiverTests
{
    private const float Dt = 0.02f;

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    [InlineData(2, 3)]
    public void Every_listener_of_a_side_hears_its_pairs_in_component_order(int own, int onBody)
    {
        var host = CreateHost();
        host.Time.FixedDeltaTime = Dt;
        var log = new List<string>();
        Sphere(host, "zone", Vector3.Zero, 1f, trigger: true);
        var carrier = host.CreateObject("carrier");
        carrier.Transform.Position = new Vector3(20f, 0f, 0f);
        Body(carrier, kinematic: true);
        var part = Sphere(host, "part", Vector3.Zero, 0.3f);
        // With the world position not kept, the part holds its zero offset from the carrier and
        // starts at x = 20, outside the zone; left at the origin it would overlap in the first
        // step.
        part.Transform.SetParent(carrier.Transform, worldPositionStays: false);

        var tags = new List<(string Tag, bool Stays)>();
        for (var i = 0; i < own; i++)
        {
            tags.Add(Listen(part, "own" + i, i % 2 == 1));
        }

        for (var i = 0; i < onBody; i++)
        {
            tags.Add(Listen(carrier, "body" + i, i % 2 == 1));
        }

        // The four steps find the part outside, entering, staying and gone. The entering step
        // gives no stay, so with own = 2 and onBody = 3 the log holds 5 enters, 2 stays (own1,
        // body1) and 5 exits.
        host.Step(Dt);
        carrier.Transform.Position = Vector3.Zero;
        host.Step(Dt);
        host.Step(Dt);
        carrier.Transform.Position = new Vector3(20f, 0f, 0f);
        host.Step(Dt);

        var expected = new List<string>();
        expected.AddRange(tags.Select(t => t.Tag + " enter"));
        expected.AddRange(tags.Where(t => t.Stays).Select(t => t.Tag + " stay"));
        expected.AddRange(tags.Select(t => t.Tag + " exit"));
        Assert.Equal(expected, log);

        (string, bool) Listen(SceneObject o, string tag, bool stays)
        {
            var recorder = stays ? o.AddComponent<StayRecorder>() : o.AddComponent<Recorder>();
            recorder.Tag = tag;
            recorder.Log = log;
            return (tag, stays);
        }
    }

    private class Recorder : Behaviour
    {
        public string Tag = "";
        public List<string> Log = null!;

        protected override void OnTriggerEnter(Collider other) => Log.Add(Tag + " enter");

        protected override void OnTriggerExit(Collider other) => Log.Add(Tag + " exit");
    }

    private sealed class StayRecorder : Recorder
    {
        protected override void OnTriggerStay(Collider other) => Log.Add(Tag + " stay");
    }
}
