/*
 * Exercises the leader's own rules: death by water or damage, healing, the idle dance, saving, and
 * the counter panel. Each test builds a fresh HordeWorld and runs at least one frame before it
 * acts on the leader. It then either calls the leader's methods directly or steers it with the
 * joystick, and reads back fields, animator flags, events or stored preferences. The tests on
 * death and healing also ask for the level manager.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.UI;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Horde;

public class LeaderTests
{
    [Fact]
    public void Water_kills_at_once_with_the_splash_before_the_death_effects()
    {
        using var w = HordeWorld.FromShippedTemplates(levelManager: true);
        w.Frames(2);
        var order = new List<string>();
        w.Leader.splashWaterFeel.AddListener(() => order.Add("splash"));
        w.Leader.meufeel!.die.AddListener(() => order.Add("die"));
        // The zone is 2 deep around z = 3, so it spans z = 2 to 4 and the leader, starting at the
        // origin and pushed along +Z, has to walk into it.
        w.Zone("Water", new Vector3(0, 0, 3), new Vector3(6, 2, 2));

        w.Host.Input.SetJoystick(0f, 1f);
        w.Until(() => order.Count > 0, 3f, "the leader walks into the water");
        // The wait ends in the first frame that raises either event, so finding both here means
        // that they are raised within one frame, in this order.
        Assert.Equal(new[] { "splash", "die" }, order);
        Assert.True(w.Leader.anima!.GetBool("Dead"));
        Assert.True(w.LeaderStatus.Vida > 0f); // water kills whatever the life
        Assert.True(w.Manager!.gameended);
    }

    /// <summary>
    /// The shipped leader has a maximum of 50: 10 + 5 stays below it, 48 + 10 = 58 is cut to 50,
    /// and a heal at full life changes nothing.
    /// </summary>
    [Theory]
    [InlineData(10f, 5, 15f)]
    [InlineData(48f, 10, 50f)]
    [InlineData(50f, 1, 50f)]
    public void Heal_never_lifts_life_above_the_maximum(float life, int heal, float expected)
    {
        using var w = HordeWorld.FromShippedTemplates(levelManager: true);
        w.Frames(1);
        Assert.Equal(50f, w.LeaderStatus.VidaInicial);
        w.LeaderStatus.Vida = life;
        w.Leader.Heal(heal);
        Assert.Equal(expected, w.LeaderStatus.Vida);
    }

    [Fact]
    public void Damage_to_zero_dies_and_every_further_hit_dies_again()
    {
        using var w = HordeWorld.FromShippedTemplates(levelManager: true);
        w.Frames(1);
        var deaths = 0;
        w.Leader.meufeel!.die.AddListener(() => deaths++);
        // From 50, a hit of 30 leaves 20 and no death; the next 20 reaches exactly 0, which
        // already counts as dying.
        w.Leader.takedemage(30);
        Assert.Equal(0, deaths);
        w.Leader.takedemage(20);
        Assert.Equal(1, deaths);
        w.Leader.takedemage(1);
        Assert.Equal(2, deaths);
    }

    [Fact]
    public void Idle_longer_than_five_seconds_dances_and_a_walking_frame_resets_the_time()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var a = w.Leader.anima!;
        w.Frames(1);
        // Stops at the last frame that does not pass 5 s. The margin of 1e-4 absorbs the rounding
        // that builds up when many frame lengths are added.
        while (w.Leader.timestopped + HordeWorld.Frame <= 5f - 1e-4f)
        {
            w.Frames(1);
        }

        Assert.False(a.GetBool("Dancing")); // 5 s of idle, not more: no dance yet
        w.Until(() => w.Leader.timestopped > 5f, 0.1f, "the idle time passes 5 s");
        Assert.True(a.GetBool("Dancing")); // set in the frame the time passes 5 s
        Assert.Equal("Idle", a.GetCurrentStateName(0)); // the dance plays on another layer

        w.Host.Input.SetJoystick(1f, 0f);
        w.Until(() => a.GetCurrentStateName(0) != "Idle", 1f, "the leader starts walking");
        // One more frame, so that a full frame in the walking state has run before the reset is
        // checked.
        w.Frames(1);
        Assert.Equal(0f, w.Leader.timestopped);
        Assert.False(a.GetBool("Dancing"));
    }

    [Fact]
    public void Saving_with_money_writes_the_wallet_and_without_it_the_horde()
    {
        using var w = HordeWorld.FromShippedTemplates();
        w.Frames(1);
        var prefs = w.Host.Preferences;
        prefs.DeleteAll();
        // Set by hand with no follower in the world: saving writes the counters as they stand and
        // does not recount the roster.
        w.Leader.nzombies3 = 2;
        w.Leader.savePrefs(false);
        Assert.Equal(new[] { "Level", "Lv1Zombies", "Lv2Zombies", "Lv3Zombies", "Lv4Zombies", "Lv5Zombies" }, prefs.Values.Keys.Order());
        Assert.Equal(2, prefs.GetInt("Lv3Zombies"));

        prefs.DeleteAll();
        w.Leader.savePrefs(true);
        Assert.Equal(new[] { "Level", "Logs", "Money" }, prefs.Values.Keys.Order());
    }

    [Fact]
    public void Counter_panel_closes_up_the_rows_and_saves_the_counts()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var rows = new SceneObject[6];
        for (var k = 0; k < 6; k++)
        {
            rows[k] = w.Host.CreateObject("Row" + k);
            rows[k].Tag = "Z" + k;
            rows[k].AddComponent<UIRect>();
            w.Host.CreateObject("Count", rows[k].Transform).AddComponent<UIText>();
        }

        w.Frames(1);
        w.Leader.expanded = true;
        foreach (var (level, count) in new[] { (2, 3), (3, 1), (5, 1), (6, 1) })
        {
            for (var i = 0; i < count; i++)
            {
                // There is no level 6 template, so a level 5 zombie is made and its status raised
                // to 6.
                w.AddZombie(level == 6 ? 5 : level, new Vector3(i, 0, -5)).status!.level = level;
            }
        }

        w.Leader.followerscount();
        Assert.Equal((0, 3, 1, 0, 2), (w.Leader.nzombies1, w.Leader.nzombies2, w.Leader.nzombies3, w.Leader.nzombies4, w.Leader.nzombies5));
        Assert.False(rows[1].ActiveSelf);
        Assert.False(rows[4].ActiveSelf);
        // Each empty row above shifts a row by 175. Rows 2 and 3 have only the empty level 1 above
        // them, while row 5 also has the empty level 4, hence 350.
        Assert.Equal(175f, rows[2].GetComponent<UIRect>()!.Position.Y);
        Assert.Equal(175f, rows[3].GetComponent<UIRect>()!.Position.Y);
        Assert.Equal(350f, rows[5].GetComponent<UIRect>()!.Position.Y);
        Assert.Equal("3", rows[2].GetComponentInChildren<UIText>()!.Text);
        // Row 0 shows the total: 3 + 1 + 1 + 1 = 6.
        Assert.Equal("6", rows[0].GetComponentInChildren<UIText>()!.Text);
        Assert.Equal(2, w.Host.Preferences.GetInt("Lv5Zombies")); // level 6 counts with level 5

        // Collapsed, the panel keeps just the total row, even for levels that have zombies.
        w.Leader.expanded = false;
        w.Leader.followerscount();
        Assert.True(rows[0].ActiveSelf);
        Assert.All(rows.Skip(1), r => Assert.False(r.ActiveSelf));
    }
}
