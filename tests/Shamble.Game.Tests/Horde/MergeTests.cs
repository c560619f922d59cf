/*
 * Tests how two zombies of one level become one of the next, and how the leader absorbs a zombie
 * to level up. TryMerge marks two free zombies: each gets the other as alvomerge, the leading one
 * has meging, the second megingaux, and both have alreadymerging. They then walk together, and
 * their meeting either replaces them with a new follower or clears the marks. Levelup marks its
 * choice with megingaux too, but points it at the leader, so it must pass over zombies that are
 * already paired.
 */
using System.Numerics;
using Shamble.Game.Economy;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Horde;

public class MergeTests
{
    /// <summary>
    /// The earlier zombie in the roster becomes the second partner and the later one leads. For
    /// levels 1, 2, 1 and asked 1, index 1 is skipped, so 0 is second and 2 leads. For three of
    /// level 2 the first two pair up and the third stays free.
    /// </summary>
    [Theory]
    // levels of the roster, level asked → (second partner, leading partner) by roster index, or none
    [InlineData(new[] { 1, 1 }, 1, 0, 1)]
    [InlineData(new[] { 1, 2, 1 }, 1, 0, 2)]
    [InlineData(new[] { 1, 2 }, 1, -1, -1)]
    [InlineData(new[] { 2, 2, 2 }, 2, 0, 1)]
    public void Try_merge_pairs_the_first_two_free_zombies_of_the_level(int[] levels, int asked, int second, int leading)
    {
        using var w = HordeWorld.FromShippedTemplates();
        var zs = levels.Select((l, i) => w.AddZombie(l, new Vector3(i * 2, 0, -4))).ToArray();
        w.Leader.TryMerge(asked);
        for (var i = 0; i < zs.Length; i++)
        {
            Assert.Equal(i == leading, zs[i].meging);
            Assert.Equal(i == second, zs[i].megingaux);
            Assert.Equal(i == leading || i == second, zs[i].alreadymerging);
        }

        if (leading >= 0)
        {
            Assert.Same(zs[second].SceneObject, zs[leading].alvomerge);
            Assert.Same(zs[leading].SceneObject, zs[second].alvomerge);
            Assert.Contains("fuuuusão!", w.Host.Log.Lines);
        }

        // A second call while they walk finds no free pair of that level.
        var before = zs.Count(z => z.alreadymerging);
        w.Leader.TryMerge(asked);
        // Another pair needs at least four zombies of the asked level, two of them being taken
        // already. The rows above have three at most, so the count must stay the same.
        Assert.Equal(before + (levels.Count(l => l == asked) >= 4 ? 2 : 0), zs.Count(z => z.alreadymerging));
    }

    [Fact]
    public void Two_zombies_walk_together_and_become_one_of_the_next_level()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var a = w.AddZombie(1, new Vector3(-3, 0, -6));
        var b = w.AddZombie(1, new Vector3(3, 0, -6));
        w.Frames(2);
        w.Leader.TryMerge(1);
        w.Until(() => !a.SceneObject.IsAlive && !b.SceneObject.IsAlive, 8f, "the two partners merge");
        // The wait can end in the frame in which the partners go; one more frame lets the roster
        // and the saved counts settle.
        w.Frames(1);
        var born = Assert.Single(w.Leader.followers);
        Assert.Equal(2, born.GetComponent<Status>()!.level);
        Assert.Equal(1, w.Host.Preferences.GetInt("Lv2Zombies"));
        Assert.Equal(0, w.Host.Preferences.GetInt("Lv1Zombies"));
    }

    [Fact]
    public void A_merge_without_a_next_level_template_is_cancelled_and_both_follow_again()
    {
        using var w = HordeWorld.FromShippedTemplates();
        // Level 5 is the last in the lists, so there is no slot for level 6. The partners stand 4
        // units apart and the marks are gone after one frame, so the merge is cancelled without
        // waiting for them to meet.
        var a = w.AddZombie(5, new Vector3(-2, 0, -6));
        var b = w.AddZombie(5, new Vector3(2, 0, -6));
        w.Leader.TryMerge(5);
        w.Frames(1);
        Assert.False(a.megingaux || a.meging || a.alreadymerging);
        Assert.False(b.megingaux || b.meging || b.alreadymerging);
        Assert.Equal(2, w.Leader.followers.Count);
    }

    [Fact]
    public void A_merge_called_off_because_the_partner_vanished_gives_the_survivor_its_life_back()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var a = w.AddZombie(1, new Vector3(-6, 0, -6));
        var b = w.AddZombie(1, new Vector3(6, 0, -6));
        w.Frames(2);
        // Two different values, so that a survivor given its partner's life would be noticed.
        a.status!.Vida = 17f;
        b.status!.Vida = 23f;
        w.Leader.TryMerge(1);
        w.Frames(3);
        // During the walk a partner's life is raised to a million, so its real life has to be kept
        // aside and put back if the merge ends early.
        Assert.Equal(1_000_000f, b.status.Vida);

        w.Host.Destroy(a.SceneObject);
        w.Frames(2);
        Assert.Equal(23f, b.status.Vida);
        Assert.False(b.meging || b.megingaux || b.alreadymerging);

        // Free again: a new partner merges with it as with any zombie.
        var c = w.AddZombie(1, b.Transform.Position + new Vector3(1, 0, 0));
        w.Frames(1);
        Assert.True(w.Leader.TryMerge(1));
        Assert.True(b.alreadymerging && c.alreadymerging);
    }

    [Fact]
    public void A_merge_whose_next_level_is_missing_from_the_chosen_list_is_called_off_and_both_stay()
    {
        using var w = HordeWorld.FromShippedTemplates();

        // The level-2 slot of both gender lists is empty, so whichever list the merge picks has no template.
        w.Registry.AllzombiesM = new[] { w.Registry.AllzombiesM[0], null, w.Registry.AllzombiesM[2] };
        w.Registry.AllzombiesW = new[] { w.Registry.AllzombiesW[0], null, w.Registry.AllzombiesW[2] };
        var a = w.AddZombie(1, new Vector3(-1, 0, -6));
        var b = w.AddZombie(1, new Vector3(1, 0, -6));
        w.Frames(2);
        a.status!.Vida = 11f;
        b.status!.Vida = 12f;
        w.Leader.TryMerge(1);
        // The zombie added later leads, so the end of its meging mark tells that the attempt was
        // made.
        w.Until(() => !b.meging, 5f, "the leading partner reaches the other and tries to merge");
        w.Frames(1);

        Assert.True(a.SceneObject.IsAlive && b.SceneObject.IsAlive, "both partners stay when there is nothing to make");
        Assert.Equal(2, w.Leader.followers.Count);
        Assert.Equal((11f, 12f), (a.status.Vida, b.status.Vida));
        Assert.All(new[] { a, b }, z => Assert.False(z.meging || z.megingaux || z.alreadymerging));
        // The cancelled merge must also leave a log line naming the missing level.
        Assert.Contains(w.Host.Log.Lines, l => l.Contains("No zombie template for level 2", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_up_passes_over_merge_partners_and_absorbs_a_free_zombie_of_the_leaders_level()
    {
        using var w = HordeWorld.FromCodeTemplates();
        w.LeaderStatus.level = 1;
        var a = w.AddZombie(1, new Vector3(0, 0, 30));
        var b = w.AddZombie(1, new Vector3(0, 0, 31));
        // Last in the roster but nearest to the leader: the two before it are taken by TryMerge,
        // so this is the free one left for the leader.
        var c = w.AddZombie(1, new Vector3(0, 0, 3));
        w.Start();
        Assert.True(w.Leader.TryMerge(1));

        w.Leader.levelup();
        Assert.True(c.megingaux);
        Assert.Same(w.LeaderObject, c.alvomerge);
        Assert.Same(b.SceneObject, a.alvomerge);
        Assert.Same(a.SceneObject, b.alvomerge);
    }

    [Fact]
    public void Level_up_with_only_merge_partners_of_the_leaders_level_chooses_nobody()
    {
        using var w = HordeWorld.FromCodeTemplates();
        w.LeaderStatus.level = 1;
        w.AddZombie(1, new Vector3(0, 0, 30));
        w.AddZombie(1, new Vector3(0, 0, 31));
        w.Start();
        w.Leader.TryMerge(1);
        w.Leader.levelup();
        // Longer than the 1 s an absorb needs, so a partner wrongly chosen for it could have
        // raised the level by now. The pair stands 1 unit apart and has time to finish its merge.
        w.Seconds(2f);
        Assert.Equal(1, w.LeaderStatus.level);

        // The pair merges undisturbed.
        var born = Assert.Single(w.Leader.followers);
        Assert.Equal(2, born.GetComponent<Status>()!.level);
    }

    [Fact]
    public void The_absorb_counts_only_time_within_five_units_keeps_it_while_outside_and_then_levels_up_in_order()
    {
        using var w = HordeWorld.FromCodeTemplates();
        w.LeaderStatus.level = 1;
        w.LeaderStatus.VidaInicial = 100f;
        var z = w.AddZombie(1, new Vector3(0, 0, 3));
        w.AddZombie(2, new Vector3(0, 0, 20));
        w.Start();
        w.LeaderStatus.Vida = 40f;
        var seen = new List<string>();
        // The listener records the state at the moment of the event: it fires while the zombie
        // still exists and before the level is raised.
        w.LeaderObject.GetComponent<fellfeedbacks>()!.lvlup.AddListener(() =>
            seen.Add($"lvlup alive={z.SceneObject.IsAlive} level={w.LeaderStatus.level}"));

        w.Leader.levelup();
        w.Seconds(0.6f);
        // 5.5 is just outside the limit of 5. The 3 s spent there would be enough for the absorb
        // if they counted, while the 0.6 s from before must be kept.
        HordeWorld.Teleport(z.SceneObject, new Vector3(0, 0, 5.5f));
        w.Seconds(3f);
        Assert.Equal(1, w.LeaderStatus.level);
        Assert.True(z.SceneObject.IsAlive, "time beyond 5 units does not count");

        HordeWorld.Teleport(z.SceneObject, new Vector3(0, 0, 4.5f));
        // 0.6 + 0.3 = 0.9 s is still short of 1 s, so the level holds; a little more time inside
        // the limit completes it.
        w.Seconds(0.3f);
        Assert.Equal(1, w.LeaderStatus.level);
        w.Until(() => w.LeaderStatus.level == 2, 0.5f, "the 0.6 s before and the time since add up to more than 1 s");

        Assert.Equal(new[] { "lvlup alive=True level=1" }, seen);
        Assert.False(z.SceneObject.IsAlive);
        Assert.Equal(w.LeaderStatus.VidaInicial, w.LeaderStatus.Vida);
        Assert.Equal(2, w.Host.Preferences.GetInt("Level"));
        // The level 1 zombie was used up and the level 2 one at z = 20 is still in the roster,
        // which gives 0 and 1.
        Assert.Equal((0, 1), (w.Host.Preferences.GetInt("Lv1Zombies"), w.Host.Preferences.GetInt("Lv2Zombies")));

        // A later absorb starts its time from 0.
        var next = w.AddZombie(2, new Vector3(0, 0, 2));
        w.Frames(1);
        w.Leader.levelup();
        // Again 0.9 s, just below the 1 s needed, so nothing may have levelled up yet.
        w.Seconds(0.9f);
        Assert.Equal(2, w.LeaderStatus.level);
        Assert.True(next.SceneObject.IsAlive);
    }

    [Fact]
    public void A_merged_zombie_plays_the_merge_effect_of_its_levels_panel_row_only()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var rows = w.CounterPanel();
        var played = new List<int>();
        for (var k = 1; k <= 5; k++)
        {
            // A copy for each turn of the loop: the listeners run after it has ended, and if they
            // captured k itself they would all add 6.
            var level = k;
            rows[k].AddComponent<FeelMergeUI>().onMerge.AddListener(() => played.Add(level));
        }

        var a = w.AddZombie(1, new Vector3(-1, 0, -6));
        var b = w.AddZombie(1, new Vector3(1, 0, -6));
        w.Frames(2);
        w.Leader.TryMerge(1);
        w.Until(() => !a.SceneObject.IsAlive && !b.SceneObject.IsAlive, 8f, "the two partners merge");
        Assert.Equal(new[] { 2 }, played);

        // Level 1 has no row effect (nothing merges into it), nor does any level above 5.
        w.Leader.feelMerge(1);
        w.Leader.feelMerge(6);
        // Called directly, row 5 does play, so 5 is the last level with an effect, and the two
        // calls before it added nothing.
        w.Leader.feelMerge(5);
        Assert.Equal(new[] { 2, 5 }, played);
    }
}
