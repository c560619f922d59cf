using Shamble.Engine.Core;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Core;

public class RestingTests
{
    /// <summary>
    /// A resting behaviour is passed over in the update walk but keeps its place: woken by a behaviour before it in
    /// the walk it updates in that same frame, woken by one after it, from the next frame, and in either case
    /// between the same neighbours as before. Its late update goes on while it rests.
    /// </summary>
    [Theory]
    [InlineData("first", "a b c | a c | a c | a b c")]
    [InlineData("last", "a b c | a c | a c | a c | a b c")]
    public void A_resting_behaviour_keeps_its_place_and_wakes_where_the_walk_finds_it(string waker, string expected)
    {
        var host = Create();
        var events = new List<string>();
        var a = Add(host, events, "a");
        var b = Add(host, events, "b");
        var c = Add(host, events, "c");
        host.Step(Frame);
        events.Add("|");
        b.Rest(true);
        host.Step(Frame);
        events.Add("|");
        host.Step(Frame);
        events.Add("|");
        (waker == "first" ? a : c).WakeOther = b;
        host.Step(Frame);
        if (waker == "last")
        {
            events.Add("|");
            host.Step(Frame);
        }

        Assert.Equal(expected, string.Join(' ', events.Where(e => !e.EndsWith(":Late", StringComparison.Ordinal))));
        Assert.Equal(events.Count(e => e == "|") + 1, events.Count(e => e == "b:Late"));
    }

    /// <summary>The flag outlasts disabling and enabling, and a behaviour woken while disabled updates once enabled.</summary>
    [Fact]
    public void Resting_lasts_through_disabling_and_waking_while_disabled_counts()
    {
        var host = Create();
        var events = new List<string>();
        var a = Add(host, events, "a");
        host.Step(Frame);
        a.Rest(true);
        a.Enabled = false;
        a.Enabled = true;
        events.Clear();
        host.Step(Frame);
        Assert.DoesNotContain("a", events);

        a.Enabled = false;
        a.Rest(false);
        a.Enabled = true;
        host.Step(Frame);
        Assert.Contains("a", events);
    }

    private static Sleeper Add(Host host, List<string> events, string label)
    {
        var o = host.CreateObject(label);
        using (host.DeferMoments())
        {
            var s = o.AddComponent<Sleeper>();
            s.Events = events;
            s.Label = label;
            return s;
        }
    }

    private sealed class Sleeper : Behaviour
    {
        public List<string> Events = new();
        public string Label = "s";
        public Sleeper? WakeOther;

        public void Rest(bool resting) => Resting = resting;

        protected override void Update()
        {
            Events.Add(Label);
            WakeOther?.Rest(false);
            WakeOther = null;
        }

        protected override void LateUpdate() => Events.Add(Label + ":Late");
    }
}
