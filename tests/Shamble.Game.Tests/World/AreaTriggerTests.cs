/*
 * Checks what zones do to a leader that enters, stays in or leaves them: healing, a level gate and
 * a dance floor. Each test builds its own world, puts one zone at AreaAt through Area, and moves
 * the leader with Inside and Outside or with the joystick. Effects only show after frames have
 * run, so each move is followed by Frames, Seconds or Until before the asserts.
 */
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.Storage;
using Shamble.Game.Horde;
using Shamble.Game.World;
using Shamble.TestKit;
using static Shamble.Game.Tests.World.WorldKit;

namespace Shamble.Game.Tests.World;

public class AreaTriggerTests
{
    private static readonly Vector3 AreaAt = new(20f, 0f, 0f);

    private static T Area<T>(HordeWorld w, string tag)
        where T : Behaviour, new()
    {
        // The zone is centred 20 units from the origin and given a size of 6 along X and Z, so the
        // origin used by Outside lies well clear of it. The centre is raised by 1 so the volume
        // surrounds a leader standing at ground level.
        var o = w.Zone(tag, AreaAt + new Vector3(0f, 1f, 0f), new Vector3(6f, 3f, 6f));
        using (w.Host.DeferMoments())
        {
            return o.AddComponent<T>();
        }
    }

    private static void Inside(HordeWorld w) => HordeWorld.Teleport(w.LeaderObject, AreaAt);

    private static void Outside(HordeWorld w) => HordeWorld.Teleport(w.LeaderObject, Vector3.Zero);

    [Fact]
    public void A_hurt_leader_is_healed_after_a_second_of_stay_carried_over_between_visits()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var cemetery = Area<areacemiterio>(w, "Cemetery");
        var heals = new Counter(cemetery.feelarea);
        var entered = new Counter(cemetery.onEnter);
        var left = new Counter(cemetery.onExit);
        w.Frames(2);
        var full = w.LeaderStatus.VidaInicial;
        w.LeaderStatus.Vida = full * 0.4f;

        Inside(w);
        w.Seconds(0.6f);
        Outside(w);
        w.Seconds(0.5f);
        // By now 1.1 s have passed in all but only 0.6 s inside, so an unchanged life shows that
        // time outside does not count.
        Assert.Equal(full * 0.4f, w.LeaderStatus.Vida);
        Assert.Equal((1, 1), (entered.Plays, left.Plays));
        var stayed = cemetery.contador;
        Assert.InRange(stayed, 0.5f, 0.7f);

        // The second visit only needs the rest of the second.
        Inside(w);
        // With about 0.6 s stored, this waits about 0.5 s. That is too short to heal on its own,
        // so the heal proves that the first stay was kept.
        w.Seconds(1f - stayed + 0.1f);
        Assert.Equal(full, w.LeaderStatus.Vida);
        Assert.Equal(1, heals.Plays);
        // A small counter after the heal shows that the heal used up the stored second; otherwise
        // it would read about 1.1.
        Assert.True(cemetery.contador < 0.2f);
    }

    [Fact]
    public void A_leader_at_full_life_gets_no_heal_but_is_healed_the_moment_it_is_hurt_once_a_second_has_passed()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var cemetery = Area<areacemiterio>(w, "Cemetery");
        var heals = new Counter(cemetery.feelarea);
        var leaderHeals = new Counter(w.LeaderObject.GetComponent<fellfeedbacks>()!.heal);
        w.Frames(2);
        Inside(w);
        w.Seconds(2f);
        Assert.Equal(0, heals.Plays);
        Assert.True(cemetery.contador > 1.5f, "the stay keeps adding up at full life");

        w.LeaderStatus.Vida -= 10f;
        w.Frames(2);
        Assert.Equal(w.LeaderStatus.VidaInicial, w.LeaderStatus.Vida);
        // One heal plays both the zone's effect and the leader's own, once each, even though two
        // frames ran.
        Assert.Equal((1, 1), (heals.Plays, leaderHeals.Plays));
    }

    /// <summary>
    /// The cases cover a saved level equal to, above and below the need; equality is enough to open
    /// the gate.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, true)]
    [InlineData(2, 3, false)]
    public void A_level_gate_is_gone_on_its_first_frame_when_the_saved_level_reaches_it(int saved, int needed, bool opens)
    {
        var prefs = Preferences.InMemory();
        // The level is stored before the world is created from these preferences, so the leader
        // can start with it.
        prefs.SetInt("Level", saved);
        using var w = HordeWorld.FromShippedTemplates(prefs);
        var reveal = w.Host.CreateObject("Reveal");
        reveal.SetActive(false);
        var hint = w.Host.CreateObject("Hint");
        hint.SetActive(false);
        var gate = Area<LevelNeeded>(w, "Untagged");
        // These fields are set after Area's scope has closed but before any frame runs, which is
        // early enough for the gate's first frame to see them.
        gate.levelNeeded = needed;
        gate.uiToApear = reveal;
        gate.returnTutorial = hint;
        w.Frames(2);
        Assert.Equal(!opens, gate.SceneObject.IsAlive);
        Assert.Equal(opens, reveal.ActiveSelf);
        Assert.False(hint.ActiveSelf);

        if (!opens)
        {
            Inside(w);
            w.Frames(3);
            Assert.True(hint.ActiveSelf, "touching the closed gate shows its hint");
            Assert.True(gate.SceneObject.IsAlive);

            // A leader that levels up elsewhere opens the gate on its next touch.
            Outside(w);
            w.Frames(3);
            w.LeaderStatus.level = needed;
            Inside(w);
            w.Frames(3);
            Assert.False(gate.SceneObject.IsAlive);
            Assert.True(reveal.ActiveSelf);
        }
    }

    [Fact]
    public void An_idle_leader_on_the_dance_floor_dances_at_once_and_walking_off_stops_it()
    {
        using var w = HordeWorld.FromShippedTemplates();
        Area<letsdancememe>(w, "Untagged");
        var anim = w.LeaderObject.GetComponent<Animator>()!;
        w.Frames(5);
        Assert.False(anim.GetBool("Dancing"));

        Inside(w);
        w.Frames(3);
        Assert.True(anim.GetBool("Dancing"), "standing still on the floor starts the dance at once");

        Outside(w);
        w.Frames(3);
        Assert.False(anim.GetBool("Dancing"));
        // The idle time is also checked: after walking off it must be below 1, not left at a high
        // value by the floor.
        Assert.True(w.Leader.timestopped < 1f);
    }

    [Fact]
    public void A_leader_that_walks_onto_the_floor_dances_as_soon_as_it_stops()
    {
        using var w = HordeWorld.FromShippedTemplates();
        Area<letsdancememe>(w, "Untagged");
        var anim = w.LeaderObject.GetComponent<Animator>()!;
        w.Frames(2);
        w.Host.Input.SetJoystick(1f, 0f);
        // Waits until the leader is past the middle of the zone, not just its edge, so it is still
        // on the floor when the joystick is released.
        w.Until(() => w.LeaderObject.Transform.Position.X > AreaAt.X, 6f, "the leader walks onto the floor");
        w.Host.Input.SetJoystick(0f, 0f);
        // No frame has run since the joystick was released, so this checks the whole walk onto the
        // floor, not the stop.
        Assert.False(anim.GetBool("Dancing"));
        w.Seconds(0.5f);
        Assert.True(anim.GetBool("Dancing"), "the floor does not make the leader idle 5 s first");
    }
}
