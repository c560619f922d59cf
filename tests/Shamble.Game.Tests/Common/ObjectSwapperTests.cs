/*
 * Checks three components that switch objects on and off over time: a repeating timer, a trigger
 * that arms once, and a delayed activation of children. Durations are set inside a deferral, so
 * the component's first moments read them. The tests then advance simulated time and read
 * ActiveSelf a little before and after each expected switch, which leaves room for the step on
 * which it falls.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Common;

namespace Shamble.Game.Tests.Common;

public class ObjectSwapperTests
{
    [Fact]
    public void A_timer_shows_the_warning_then_the_damage_then_neither_and_repeats()
    {
        var host = new Host();
        var warning = host.CreateObject("warning");
        var damage = host.CreateObject("damage");
        warning.SetActive(false);
        damage.SetActive(false);
        var o = host.CreateObject("swapper");
        using (host.DeferMoments())
        {
            var t = o.AddComponent<ObjectSwapperTimer>();
            t.warningObject = warning;
            t.damageObject = damage;
            t.downTimeDuration = 1f;
            t.warningDuration = 0.5f;
            t.activeDuration = 2f;
            t.initialDelay = 0f;
        }

        (bool W, bool D) At(float seconds)
        {
            // Each call goes on from where the last one stopped, so the arguments add up to the
            // times noted beside the checks.
            host.AdvanceSeconds(seconds, 0.01f);
            return (warning.ActiveSelf, damage.ActiveSelf);
        }

        // One cycle lasts 3.5 s: neither object until 1 s, the warning until 1.5 s, the damage
        // until 3.5 s.
        Assert.Equal((false, false), At(0.95f));
        Assert.Equal((true, false), At(0.1f)); // 1.05 s
        Assert.Equal((true, false), At(0.4f)); // 1.45 s
        Assert.Equal((false, true), At(0.1f)); // 1.55 s
        Assert.Equal((false, true), At(1.9f)); // 3.45 s
        Assert.Equal((false, false), At(0.1f)); // 3.55 s: the cycle starts over
        Assert.Equal((true, false), At(1.0f)); // one second into the next cycle
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_trigger_swapper_warns_then_arms_for_good_once_the_sword_owner_enters(float warningDuration)
    {
        var host = Stacking.SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var rig = Stacking.SwordKit.Player(host, startingPieces: 1);
        // Keeps the player 20 units from the trap, so that nothing enters it during the set-up.
        rig.Player.Transform.Position = new Vector3(0f, 0f, -20f);
        var normal = host.CreateObject("normal");
        var warning = host.CreateObject("warning");
        var damage = host.CreateObject("damage");
        warning.SetActive(false);
        damage.SetActive(false);
        var o = Scenes.PhaseKit.Trigger(host, "trap", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        ObjectSwapperTrigger swapper;
        using (host.DeferMoments())
        {
            swapper = o.AddComponent<ObjectSwapperTrigger>();
            swapper.normalObject = normal;
            swapper.warningObject = warning;
            swapper.damageObject = damage;
            swapper.warningDuration = warningDuration;
        }

        var other = Scenes.PhaseKit.Mover(host, "crate", new Vector3(5f, 1f, 0f));
        host.RunFrames(2);
        other.Transform.Position = new Vector3(0f, 1f, 0f);
        host.RunFrames(2);
        Assert.True(normal.ActiveSelf); // another collider changes nothing

        rig.Player.Transform.Position = Vector3.Zero;
        host.RunFrames(2);
        Assert.False(normal.ActiveSelf);
        // Two frames after the entry a warning of 0.5 s is still showing, while a warning of zero
        // has already given way to the damage object.
        Assert.Equal(warningDuration > 0f, warning.ActiveSelf);
        Assert.Equal(warningDuration == 0f, damage.ActiveSelf);
        // 0.6 s outlasts the longer warning. The player then leaves, and a further second shows
        // that leaving doesn't bring the trap back to normal.
        host.AdvanceSeconds(0.6f);
        rig.Player.Transform.Position = new Vector3(0f, 0f, -20f);
        host.AdvanceSeconds(1f);
        Assert.False(warning.ActiveSelf);
        Assert.True(damage.ActiveSelf); // armed for good
    }

    [Fact]
    public void Delayed_activation_hides_the_children_then_shows_them_all_after_the_delay_advancing_the_seed_once_each()
    {
        var host = new Host(new HostOptions { Seed = 5 });
        var o = host.CreateObject("group");
        for (var i = 0; i < 4; i++)
        {
            host.CreateObject("child" + i, o.Transform);
        }

        using (host.DeferMoments())
        {
            o.AddComponent<DealyedActivation>().delay = 0.5f;
        }

        host.RunFrames(1);
        // Read after the children were hidden, so the rise of 4 checked below belongs to showing
        // them, one for each child.
        var seed = host.Random.Seed;
        Assert.All(o.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        // 0.45 s ends before the 0.5 s delay and the next 0.1 s passes it, so the children must
        // appear between the two checks.
        host.AdvanceSeconds(0.45f);
        Assert.All(o.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        host.AdvanceSeconds(0.1f);
        Assert.All(o.Transform.Children, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.Equal(seed + 4, host.Random.Seed);

        // A group without children is the edge case: the seed must stay at 5.
        var empty = new Host(new HostOptions { Seed = 5 });
        var none = empty.CreateObject("none");
        using (empty.DeferMoments())
        {
            none.AddComponent<DealyedActivation>().delay = 0.5f;
        }

        empty.AdvanceSeconds(1f);
        Assert.Equal(5, empty.Random.Seed);
        Assert.Equal(0, empty.Routines.Count); // nothing to show: the routine ended at once
    }
}
