using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// A step with hundreds of calls, more than the dispatch finds ahead in one go: the calls still come in key order,
/// and a listener given out by a callback far into the step hears the later pairs of a side whose stays nobody had
/// looked up before that callback, even though the diff had already passed those pairs when the callback ran.
/// </summary>
public class TriggerCallBatchTests
{
    private const float Dt = 0.02f;
    private const int Walkers = 40;
    private const int QuietZones = 4;
    private const int ZoneLayer = 3;

    /// <summary>
    /// The stay zones come first in key order, each hearing a stay from every walker, so the giver's enter comes
    /// after that many calls; the quiet zones come after the giver and hold the late walker only.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(25)]
    [InlineData(26)]
    [InlineData(60)]
    public void Calls_keep_key_order_and_a_listener_given_late_hears_the_later_pairs(int stayZones)
    {
        var host = CreateHost();
        host.Time.FixedDeltaTime = Dt;
        host.Physics.IgnoreLayerCollision(ZoneLayer, ZoneLayer);
        var log = new List<string>();

        var zones = new List<SceneObject>();
        for (var z = 0; z < stayZones; z++)
        {
            var zone = Sphere(host, "stayzone" + z, Vector3.Zero, 2f, trigger: true, layer: ZoneLayer);
            zone.AddComponent<StayOnly>().Log = log;
            zones.Add(zone);
        }

        var giverZone = Sphere(host, "giver", new Vector3(0f, 0f, 40f), 1f, trigger: true, layer: ZoneLayer);
        var quiet = new List<SceneObject>();
        for (var z = 0; z < QuietZones; z++)
        {
            quiet.Add(Sphere(host, "quietzone" + z, new Vector3(20f, 0f, 0f), 2f, trigger: true, layer: ZoneLayer));
        }

        var walkers = new List<SceneObject>();
        for (var w = 0; w < Walkers; w++)
        {
            var walker = Walker(host, "walker" + w, new Vector3(0.03f * w, 0f, 0f));
            walker.AddComponent<EnterOnly>().Log = log;
            walkers.Add(walker);
        }

        var late = Walker(host, "late", new Vector3(20f, 0f, 0f));
        late.AddComponent<EnterOnly>().Log = log;
        var visitor = Walker(host, "visitor", new Vector3(0f, 0f, 60f));
        var giver = giverZone.AddComponent<StayGiver>();
        giver.Log = log;
        giver.Target = late;

        host.Step(Dt);
        var expected = new List<string>();
        foreach (var zone in zones)
        {
            expected.AddRange(walkers.Select(w => $"enter {w.Name}<-{zone.Name}"));
        }

        expected.AddRange(quiet.Select(q => $"enter late<-{q.Name}"));
        Assert.Equal(expected, log);

        // The visitor walks into the giver's zone: its enter comes after every stay of the stay zones, and the late
        // walker's pairs with the quiet zones come after it.
        log.Clear();
        visitor.Transform.Position = giverZone.Transform.Position;
        host.Step(Dt);
        expected.Clear();
        foreach (var zone in zones)
        {
            expected.AddRange(walkers.Select(w => $"stay {zone.Name}<-{w.Name}"));
        }

        expected.Add("give");
        expected.AddRange(quiet.Select(q => $"stay late<-{q.Name}"));
        Assert.Equal(expected, log);

        // The next step hears the same stays, without the visitor's enter.
        log.Clear();
        host.Step(Dt);
        expected.Remove("give");
        Assert.Equal(expected, log);
    }

    private static SceneObject Walker(Host host, string name, Vector3 position)
    {
        var o = Sphere(host, name, position, 0.3f);
        Body(o, kinematic: true);
        return o;
    }

    private sealed class EnterOnly : Behaviour
    {
        public List<string> Log = null!;

        protected override void OnTriggerEnter(Collider other) => Log.Add($"enter {Name}<-{other.Name}");
    }
}
