using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// A pair kept over many steps with nobody hearing its stays is passed over by the diff on what the earlier steps
/// found out about its sides. Whatever changes between two steps must still be heard in the next one: a stay
/// listener given to either side, a side that left the world and came back, a listener given by a callback of
/// another pair of the step.
/// </summary>
public class TriggerQuietPairTests
{
    private const float Dt = 0.02f;

    public enum Change
    {
        StayListenerOnWalker,
        StayListenerOnZone,
        StayListenerOnBodyObject,
        WalkerLeavesAndComesBack,
        ZoneLeavesAndComesBack,
        StayListenerGivenByACallback,
        OtherObjectGetsAComponent,
    }

    [Theory]
    [InlineData(Change.StayListenerOnWalker, new[] { "stay part<-zone" })]
    [InlineData(Change.StayListenerOnZone, new[] { "stay zone<-part" })]
    [InlineData(Change.StayListenerOnBodyObject, new[] { "stay walker<-zone" })]
    [InlineData(Change.WalkerLeavesAndComesBack, new[] { "exit zone<-part", "exit part<-zone", "enter zone<-part", "enter part<-zone" })]
    [InlineData(Change.ZoneLeavesAndComesBack, new[] { "exit zone<-part", "exit part<-zone", "enter zone<-part", "enter part<-zone" })]
    [InlineData(Change.StayListenerGivenByACallback, new[] { "give", "stay walker<-zone" })]
    [InlineData(Change.OtherObjectGetsAComponent, new string[0])]
    public void What_changes_between_two_steps_is_heard_in_the_next(Change change, string[] heard)
    {
        var host = CreateHost();
        host.Time.FixedDeltaTime = Dt;
        var log = new List<string>();

        // The giver's zone comes first in key order, so its enter is called before the quiet pair is passed.
        var giverZone = Sphere(host, "giver", new Vector3(0f, 0f, 20f), 1f, trigger: true);
        var zone = Sphere(host, "zone", Vector3.Zero, 1f, trigger: true);
        zone.AddComponent<EnterExit>().Log = log;

        // The walker's collider sits on a part; the walker's object carries the body and hears the part's pairs too.
        var walker = host.CreateObject("walker");
        Body(walker, kinematic: true);
        var part = Sphere(host, "part", Vector3.Zero, 0.3f);
        part.Transform.SetParent(walker.Transform, worldPositionStays: false);
        part.AddComponent<EnterExit>().Log = log;
        var visitor = Sphere(host, "visitor", new Vector3(0f, 0f, 40f), 0.3f);
        Body(visitor, kinematic: true);
        var bystander = host.CreateObject("bystander");
        var giver = giverZone.AddComponent<StayGiver>();
        giver.Log = log;
        giver.Target = walker;

        host.Step(Dt);
        Assert.Equal(["enter zone<-part", "enter part<-zone"], log);
        for (var i = 0; i < 4; i++)
        {
            log.Clear();
            host.Step(Dt);
            Assert.Empty(log);
        }

        switch (change)
        {
            case Change.StayListenerOnWalker:
                part.AddComponent<StayOnly>().Log = log;
                break;
            case Change.StayListenerOnZone:
                zone.AddComponent<StayOnly>().Log = log;
                break;
            case Change.StayListenerOnBodyObject:
                walker.AddComponent<StayOnly>().Log = log;
                break;
            case Change.WalkerLeavesAndComesBack:
                part.SetActive(false);
                part.SetActive(true);
                break;
            case Change.ZoneLeavesAndComesBack:
                zone.SetActive(false);
                zone.SetActive(true);
                break;
            case Change.StayListenerGivenByACallback:
                visitor.Transform.Position = giverZone.Transform.Position;
                break;
            case Change.OtherObjectGetsAComponent:
                bystander.AddComponent<StayOnly>().Log = log;
                break;
        }

        log.Clear();
        host.Step(Dt);
        Assert.Equal(heard, log);

        // The step after hears the same stays, and nothing else.
        log.Clear();
        host.Step(Dt);
        Assert.Equal(heard.Where(h => h.StartsWith("stay", StringComparison.Ordinal)), log);
    }

    private sealed class EnterExit : Behaviour
    {
        public List<string> Log = null!;

        protected override void OnTriggerEnter(Collider other) => Log.Add($"enter {Name}<-{other.Name}");

        protected override void OnTriggerExit(Collider other) => Log.Add($"exit {Name}<-{other.Name}");
    }
}
