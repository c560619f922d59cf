/*
 * Covers two zones where the leader pays coins over time to merge a pair of followers: one for a
 * fixed level that starts after a delay, and one with several offers where a button must choose
 * first. The helpers build a world with level 1 followers and money, set up a zone 20 units away
 * and teleport the leader in or out. The fixed zone counts at entry, so tests run a few frames
 * after each move before they read that count. Several tests change the followers or the money
 * between the count or choice and the payment, to check that the wallet stays right.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;
using Shamble.Game.Economy;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Economy;

/// <summary>The merge purchase zones: what they count at entry, how they take money, and when they merge.</summary>
public class MergeZoneTests
{
    /// <summary>
    /// Far enough from the origin, where the leader is sent on leaving, and from the followers'
    /// starting rows that entry happens only by teleport.
    /// </summary>
    private static readonly Vector3 ZoneAt = new(0, 0, 20);

    private static HordeWorld World(int zombies, int money)
    {
        var w = HordeWorld.FromShippedTemplates();
        w.Registry.coin = w.Template("horde/templates/coin.template.json");
        for (var i = 0; i < zombies; i++)
        {
            // Fills rows of four, 1.5 apart. The division is on integers, so zombie 5 has column 1
            // and row 1 and stands at (1.5, 0, -5.5).
            w.AddZombie(1, new Vector3((i % 4) * 1.5f, 0, -4 - (i / 4 * 1.5f)));
        }

        w.Frames(2);
        w.Wallet.AddMoney(money);
        return w;
    }

    /// <summary>
    /// Both zone helpers build on this object. The obstacle and the UI are put on it before the
    /// zone component is added, and the obstacle starts at radius 0 so that its growth can be
    /// measured.
    /// </summary>
    private static SceneObject ZoneObject(HordeWorld w)
    {
        var o = w.Zone("Untagged", ZoneAt, new Vector3(5, 3, 5));
        o.AddComponent<NavMeshObstacle>().Radius = 0f;
        var ui = o.AddComponent<minhaUI>();
        ui.price = w.Host.CreateObject("Price", o.Transform).AddComponent<UIText>();
        ui.progressbuybar = w.Host.CreateObject("Bar", o.Transform).AddComponent<UISlider>();
        return o;
    }

    /// <summary>
    /// Sets up the zone for level 1. The start delay can be varied by tests that need time to act
    /// between the entry and the first coin.
    /// </summary>
    private static compramerge Zone(HordeWorld w, float price, float timetostart = 0.5f)
    {
        var o = ZoneObject(w);
        var z = o.AddComponent<compramerge>();
        z.price = price;
        z.timetostart = timetostart;
        z.timetothrow = 0.05f;
        z.leveldomerge = 1;
        z.gvalue = 0.5f;
        z.distancesize = 3f;
        return z;
    }

    /// <summary>
    /// Offer 0 costs 5 and needs level 1, offer 1 costs 8 and needs level 2. Prices, levels and
    /// texts are parallel arrays, so they must keep the same order and length.
    /// </summary>
    private static compramergev2 Offers(HordeWorld w)
    {
        var o = ZoneObject(w);
        var z = o.AddComponent<compramergev2>();
        z.prices = new[] { 5f, 8f };
        z.Lvs = new[] { 1, 2 };
        z.texts = new UIText?[] { w.Host.CreateObject("T0", o.Transform).AddComponent<UIText>(), w.Host.CreateObject("T1", o.Transform).AddComponent<UIText>() };
        z.timetothrow = 0.05f;
        z.gvalue = 0.5f;
        z.distancesize = 3f;
        return z;
    }

    /// <summary>
    /// The teleport alone does not make the zone count; the caller has to run frames afterwards for
    /// the entry to be noticed.
    /// </summary>
    private static void Enter(HordeWorld w) => HordeWorld.Teleport(w.LeaderObject, ZoneAt);

    private static void Leave(HordeWorld w) => HordeWorld.Teleport(w.LeaderObject, Vector3.Zero);

    [Theory]
    // level-1 zombies following → the count at one entry, merges bought while the leader stays
    [InlineData(3, 1.5f, 0)]
    [InlineData(4, 2f, 1)]
    [InlineData(6, 3f, 1)]
    [InlineData(8, 4f, 2)]
    public void Each_entry_counts_half_of_the_zombies_of_the_level_and_merges_follow_while_the_count_allows(int zombies, float counted, int merges)
    {
        // Every zombie adds 0.5 and a merge takes 2 off the count, so four zombies are needed for
        // one. Six give 3, which allows one merge and leaves 1; eight give 4, enough for two;
        // three give 1.5 and buy nothing.
        using var w = World(zombies, 100);
        var zone = Zone(w, 3f);
        var bought = 0;
        zone.comprou.AddListener(() => bought++);
        w.Frames(1);
        Enter(w);
        w.Frames(3);
        Assert.Equal(counted, zone.numberofthislevel);

        w.Seconds(0.3f);
        Assert.Equal(100, w.Wallet.currentMoney); // the start delay has not passed
        w.Seconds(8f);
        Assert.Equal(merges, bought);
        Assert.Equal(100 - (3 * merges), w.Wallet.currentMoney);
        Assert.Equal(counted - (2 * merges), zone.numberofthislevel);
        // After a sale the zone asks its full price again, and no coin is taken towards a merge
        // that the count does not allow.
        Assert.Equal(3f, zone.currentprice);
    }

    /// <summary>
    /// Money a zone for level 1 with a price of 100 takes in 2 s after a leader with that many colliders walks in
    /// (the offer zone with its first offer chosen).
    /// </summary>
    private static int TakenInTwoSeconds(bool offers, int leaderColliders, float frameSeconds)
    {
        using var w = World(4, 200);
        using (w.Host.DeferMoments())
        {
            // Starts at 1 because the leader's own collider is the first, so a count of 1 adds no
            // parts.
            for (var i = 1; i < leaderColliders; i++)
            {
                // A part of the leader's body: moved by its controller, tagged as the leader.
                var part = w.Host.CreateObject("Part", w.LeaderObject.Transform);
                part.Tag = "Player";
                var extra = part.AddComponent<SphereCollider>();
                extra.Radius = 0.4f;
                extra.IsTrigger = true;
            }
        }

        if (offers)
        {
            var zone = Offers(w);
            // At one unit per 0.05 s, about 40 can be paid in 2 s. A price of 100 is never
            // completed, so no sale interrupts the measurement.
            zone.prices[0] = 100f;
            w.Frames(1);
            // The offer has to be chosen before the leader enters, so that paying can begin at
            // once on entry.
            zone.Button0();
        }
        else
        {
            Zone(w, 100f);
            w.Frames(1);
        }

        Enter(w);
        w.Host.AdvanceSeconds(2f, frameSeconds);
        return 200 - w.Wallet.currentMoney;
    }

    [Theory]
    // offer zone, leader colliders, frame length
    [InlineData(false, 2, 1f / 60f)]
    [InlineData(false, 3, 1f / 60f)]
    [InlineData(false, 1, 1f / 30f)]
    [InlineData(false, 1, 1f / 120f)]
    [InlineData(false, 2, 1f / 144f)]
    [InlineData(true, 2, 1f / 60f)]
    [InlineData(true, 1, 1f / 30f)]
    [InlineData(true, 2, 1f / 120f)]
    public void A_merge_zone_charges_by_game_time_whatever_the_leader_colliders_or_the_frame_rate(bool offers, int leaderColliders, float frameSeconds)
    {
        // A unit per throw interval (0.05 s, rounded up to whole physics steps) once paying starts: after the 0.5 s
        // delay for the one-level zone, at once for the offer zone.
        var reference = TakenInTwoSeconds(offers, 1, HordeWorld.Frame);
        var paying = offers ? 2f : 1.5f;
        var fixedStep = new HostOptions().FixedDeltaTime;
        // The lower bound takes an interval longer by a whole physics step, the upper bound the
        // bare 0.05 s, with one unit of slack on each side. For the offer zone the upper bound is
        // about 2 / 0.05 + 1 = 41, for the other about 1.5 / 0.05 + 1 = 31.
        Assert.InRange(reference, (int)(paying / (0.05f + fixedStep)) - 1, (int)(paying / 0.05f) + 1);
        // If each collider or each frame drove its own payment, the amount would multiply. One
        // unit of difference is allowed for where the last throw falls.
        Assert.InRange(TakenInTwoSeconds(offers, leaderColliders, frameSeconds), reference - 1, reference + 1);
    }

    [Fact]
    public void After_a_merge_the_two_that_remain_count_only_one_at_the_next_entry()
    {
        using var w = World(4, 100);
        var zone = Zone(w, 3f);
        w.Frames(1);
        Enter(w);
        // Four zombies count 2, and the sale brings that to 0. This is the sign that the merge was
        // bought.
        w.Until(() => zone.numberofthislevel == 0f, 5f, "one merge is bought");
        w.Seconds(4f); // the partners merge into one of level 2
        Leave(w);
        w.Frames(3);
        // The count is taken at entry, so the leader has to leave and come back. The two level 1
        // zombies that remain give 1, below the 2 a merge needs, and the wallet must stay still.
        Enter(w);
        w.Frames(3);
        Assert.Equal(1f, zone.numberofthislevel);
        var money = w.Wallet.currentMoney;
        w.Seconds(3f);
        Assert.Equal(money, w.Wallet.currentMoney);
    }

    [Fact]
    public void A_zone_whose_count_is_stale_takes_no_money_when_two_free_zombies_are_no_longer_there()
    {
        using var w = World(4, 100);
        var zone = Zone(w, 3f, timetostart: 1f);
        w.Frames(1);
        Enter(w);
        w.Frames(3);
        Assert.Equal(2f, zone.numberofthislevel);
        // Leaves one follower alive during the 1 s start delay, while the zone still holds its
        // count of 2. The list is copied first so that the deaths cannot change it under the loop.
        foreach (var f in w.Leader.followers.Skip(1).ToList())
        {
            f.GetComponent<ZumbiControl>()!.Morrer();
        }

        w.Seconds(4f);
        Assert.Equal(100, w.Wallet.currentMoney);
        Assert.Equal(3f, zone.currentprice);
    }

    [Fact]
    public void A_merge_that_finds_no_pair_once_paid_gives_the_money_back()
    {
        using var w = World(4, 100);
        // With a price of 1 a single coin pays for everything, which opens a gap between the
        // payment and the merge while that coin is still flying.
        var zone = Zone(w, 1f);
        var bought = 0;
        zone.comprou.AddListener(() => bought++);
        w.Frames(1);
        Enter(w);
        w.Until(() => w.Wallet.currentMoney == 99, 3f, "the one unit is paid");
        // Coins are told apart by their target: the one heading for the zone is the payment.
        var coin = Assert.Single(w.All("coin"), c => c.GetComponent<MoneyCollectible>()!.tofollow == zone.SceneObject);
        Assert.True(coin.IsAlive);

        // The followers are destroyed before another frame runs, with the coin on its way. The
        // merge then finds no pair, so the coin must be returned, the price restored and no
        // purchase announced.
        foreach (var f in w.Leader.followers.Skip(1).ToList())
        {
            w.Host.Destroy(f);
        }

        w.Seconds(0.2f);
        Assert.Equal(100, w.Wallet.currentMoney);
        Assert.Equal(0, bought);
        Assert.Equal(1f, zone.currentprice);
    }

    [Fact]
    public void The_obstacle_grows_while_inside_drops_to_zero_on_leaving_and_a_running_growth_grows_it_again()
    {
        using var w = World(0, 0);
        var zone = Zone(w, 3f);
        var obstacle = zone.GetComponent<NavMeshObstacle>()!;
        w.Frames(1);
        Enter(w);
        w.Seconds(0.12f);
        // The range leaves room for a radius of 0.5 or 1, one or two additions of the growth value
        // 0.5, and stays well short of the final 3.
        Assert.InRange(obstacle.Radius, 0.4f, 1.1f);
        Leave(w);
        w.Frames(2);
        Assert.True(obstacle.Enabled);
        // The radius is not compared with 0, because the growth still running may already have
        // added to it after the drop. The later check expects it to reach 3 with the leader
        // outside.
        Assert.True(obstacle.Radius < 1.1f);
        w.Seconds(1.5f);
        Assert.True(obstacle.Radius >= 3f, $"radius {obstacle.Radius}");
        Assert.True(obstacle.Enabled);
    }

    [Fact]
    public void An_offer_is_taken_only_with_two_zombies_of_its_level_and_not_while_another_is_being_paid()
    {
        using var w = World(2, 100);
        var zone = Offers(w);
        w.Frames(1);
        Assert.Equal(("5", "8"), (zone.texts[0]!.Text, zone.texts[1]!.Text));

        // The world holds two zombies of level 1 and none of level 2, so the second offer is
        // refused and paying stays off.
        zone.Button1();
        Assert.False(zone.canpay);
        Assert.Equal("sem zumbis", w.Host.Log.Lines.Last());

        zone.Button0();
        Assert.True(zone.canpay);
        Assert.Equal((1, 5f), (zone.leveldomerge, zone.currentprice));
        Assert.Contains("alaó", w.Host.Log.Lines);
        // Pressed while the first offer is open, this must leave the chosen level at 1.
        zone.Button1();
        Assert.Equal(1, zone.leveldomerge);

        Enter(w);
        w.Seconds(2f);
        Assert.Equal(95, w.Wallet.currentMoney);
        Assert.False(zone.canpay);
        Assert.Contains("fuuuusão!", w.Host.Log.Lines);
    }

    [Fact]
    public void A_chosen_offer_never_drives_the_wallet_below_zero_and_resumes_once_money_comes()
    {
        using var w = World(2, 5);
        var zone = Offers(w);
        w.Frames(1);
        zone.Button0();
        // Of the 5 coins 2 are left, so the zone takes those and stops with 3 still owed and the
        // offer open. Adding 10 lets it take the missing 3, which leaves 7.
        w.Wallet.RemoveMoney(3); // spent elsewhere after choosing
        Enter(w);
        w.Seconds(2f);
        Assert.Equal(0, w.Wallet.currentMoney);
        Assert.Equal(3f, zone.currentprice);
        Assert.True(zone.canpay);

        w.Wallet.AddMoney(10);
        w.Seconds(2f);
        Assert.Equal(7, w.Wallet.currentMoney);
        Assert.False(zone.canpay);
    }

    [Fact]
    public void A_chosen_offer_takes_nothing_once_its_zombies_are_gone()
    {
        using var w = World(2, 20);
        var zone = Offers(w);
        w.Frames(1);
        zone.Button0();
        // One of the pair dies after the choice but before the entry. No coin may be taken, yet
        // the offer stays chosen.
        w.Leader.followers[0].GetComponent<ZumbiControl>()!.Morrer();
        Enter(w);
        w.Seconds(2f);
        Assert.Equal(20, w.Wallet.currentMoney);
        Assert.True(zone.canpay);
    }
}
