using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// Listeners given out by a trigger callback in the middle of a step's calls: they hear the pairs that come after
/// the callback in key order as if they had been there before the step, while a side whose stays were already
/// looked up in the step keeps that answer until the next one. The sides had their listeners looked up in earlier
/// steps, so what was found then must not be taken as still good.
/// </summary>
public class TriggerListenerChangeTests
{
    private const float Dt = 0.02f;

    [Theory]
    [InlineData(true, new[] { "give", "stay stayer<-zone", "exit leaver<-zone" })]
    [InlineData(false, new[] { "give" })]
    public void Listeners_added_by_a_callback_hear_the_later_pairs_of_the_step(bool giverFirst, string[] heard)
    {
        var host = CreateHost();
        host.Time.FixedDeltaTime = Dt;
        var log = new List<string>();

        // Pairs are called in order of the zones' ids, that is the order they are made in.
        SceneObject giverZone, zone;
        if (giverFirst)
        {
            giverZone = Sphere(host, "giver", Vector3.Zero, 1f, trigger: true);
            zone = Sphere(host, "zone", new Vector3(10f, 0f, 0f), 1f, trigger: true);
        }
        else
        {
            zone = Sphere(host, "zone", new Vector3(10f, 0f, 0f), 1f, trigger: true);
            giverZone = Sphere(host, "giver", Vector3.Zero, 1f, trigger: true);
        }

        var stayer = Walker(host, "stayer", new Vector3(10f, 0f, 0.4f));
        var leaver = Walker(host, "leaver", new Vector3(10f, 0f, -0.4f));
        var visitor = Walker(host, "visitor", new Vector3(0f, 0f, 20f));
        var giver = giverZone.AddComponent<Giver>();
        giver.Log = log;
        giver.Stayer = stayer;
        giver.Leaver = leaver;

        // The walkers enter the zone, then stay a step: their listeners (none yet) are looked up on the way.
        host.Step(Dt);
        host.Step(Dt);
        Assert.Empty(log);

        // The visitor enters the giver's zone, whose callback gives the stayer a stay listener and the leaver an
        // enter / leave listener, in the step the leaver walks out of the zone.
        visitor.Transform.Position = Vector3.Zero;
        leaver.Transform.Position = new Vector3(30f, 0f, 0f);
        host.Step(Dt);
        Assert.Equal(heard, log);

        log.Clear();
        host.Step(Dt);
        Assert.Equal(["stay stayer<-zone"], log);
    }

    [Fact]
    public void A_listener_given_to_the_other_side_by_the_leading_sides_call_hears_that_same_call()
    {
        var host = CreateHost();
        host.Time.FixedDeltaTime = Dt;
        var log = new List<string>();
        var zone = Sphere(host, "zone", Vector3.Zero, 1f, trigger: true);
        var walker = Walker(host, "walker", new Vector3(0f, 0f, 20f));
        var giver = zone.AddComponent<Giver>();
        giver.Log = log;
        giver.Stayer = zone;
        giver.Leaver = walker;

        host.Step(Dt);
        walker.Transform.Position = Vector3.Zero;
        host.Step(Dt);
        Assert.Equal(["give", "enter walker<-zone"], log);
    }

    private static SceneObject Walker(Host host, string name, Vector3 at)
    {
        var o = Sphere(host, name, at, 0.3f);
        Body(o, kinematic: true);
        return o;
    }

    /// <summary>Hands out listeners to two walkers when something enters its zone.</summary>
    private sealed class Giver : Behaviour
    {
        public List<string> Log = null!;
        public SceneObject Stayer = null!;
        public SceneObject Leaver = null!;

        protected override void OnTriggerEnter(Collider other)
        {
            Log.Add("give");
            Stayer.AddComponent<StayOnly>().Log = Log;
            Leaver.AddComponent<EnterExitOnly>().Log = Log;
        }
    }

    private sealed class EnterExitOnly : Behaviour
    {
        public List<string> Log = null!;

        protected override void OnTriggerEnter(Collider other) => Log.Add($"enter {Name}<-{other.Name}");

        protected override void OnTriggerExit(Collider other) => Log.Add($"exit {Name}<-{other.Name}");
    }
}
