/*
 * Exercises two kinds of zone that raise the leader's level: one that takes money unit by unit
 * while the leader stands in it, and one that charges at once when its button is called. Both
 * count followers of the leader's level at entry and use one up for the sale. The helpers build a
 * world with the leader parked away, place followers around the origin and add the zone there.
 * Tests then move the leader in and step time, because entry, payment and absorb happen as frames
 * run. Money, level and price are read back from the wallet, the leader's status and the zone.
 */
using System.Numerics;
using Shamble.Engine.UI;
using Shamble.Game.Economy;
using Shamble.Game.Horde;
using Shamble.TestKit;
using static Shamble.Game.Tests.Economy.ZoneFixture;

namespace Shamble.Game.Tests.Economy;

/// <summary>Level purchase zones: the price rules, the absorb of a follower of the leader's level, the refusals.</summary>
public class LevelZoneTests
{
    /// <summary>
    /// The leader is moved away before the start, so a zone added later at the origin sees a real
    /// entry when the test walks the leader in. The money is added after the start.
    /// </summary>
    private static HordeWorld World(int money, int leaderLevel = 1)
    {
        var w = HordeWorld.FromCodeTemplates();
        MakeLeaderMovable(w);
        w.LeaderStatus.level = leaderLevel;
        MoveLeader(w, Away);
        w.Start();
        w.Wallet.AddMoney(money);
        return w;
    }

    /// <summary>Followers of <paramref name="levels"/> standing beside where the zone is (within the absorb's reach).</summary>
    private static List<ZumbiControl> Followers(HordeWorld w, params int[] levels)
    {
        // The index serves as an angle in radians on a circle of radius 3: the first follower
        // stands at (3, 0, 0), the second near (1.62, 0, 2.52). Up to six, at angles 0 to 5, stay
        // well apart; a seventh would land close to the first.
        var list = levels.Select((l, i) => Follower(w, l, new Vector3(3f * MathF.Cos(i), 0f, 3f * MathF.Sin(i)))).ToList();
        w.Frames(2);
        return list;
    }

    /// <summary>
    /// The short start delay and zero throw interval let a price of 40 be paid well within one
    /// visit of 3 s.
    /// </summary>
    private static CompraLevel AddShop(HordeWorld w, float price) =>
        AddZone<CompraLevel>(w, Vector3.Zero, z =>
        {
            z.price = price;
            z.timetostart = 0.1f;
            z.timetothrow = 0f;
        });

    /// <summary>
    /// Ends outside the zone and runs two frames so that the exit is noticed; the next visit is
    /// then a new entry with a new count.
    /// </summary>
    private static void Visit(HordeWorld w, float seconds)
    {
        MoveLeader(w, Vector3.Zero);
        w.Seconds(seconds);
        MoveLeader(w, Away);
        w.Frames(2);
    }

    [Fact]
    public void A_standing_zone_sells_levels_for_its_price_doubling_each_time_and_each_absorbs_a_follower_of_the_leader_level()
    {
        using var w = World(100);
        // Two followers per level are needed because an entry counts each as a half: two make the
        // whole one that a sale uses. After each sale the leader has moved up a level, so the next
        // visit draws on the next pair.
        var zs = Followers(w, 1, 1, 2, 2, 3, 3);
        var shop = AddShop(w, 10f);
        var sold = 0;
        shop.comprou.AddListener(() => sold++);
        w.Frames(1);

        var expectedMoney = 100;
        foreach (var (level, price) in new[] { (1, 10), (2, 20), (3, 40) })
        {
            Assert.Equal(level, w.LeaderStatus.level);
            Assert.Equal(price, shop.currentprice);
            var before = zs.Count(z => z.SceneObject.IsAlive && z.status!.level == level);
            // Life is lowered to 1 so that the refill to the full value after the sale can be
            // seen.
            w.LeaderStatus.Vida = 1f;

            // Paid unit by unit; then the follower chosen, more than 1 s beside the leader, is absorbed.
            Visit(w, 3f);
            expectedMoney -= price;
            Assert.Equal(expectedMoney, w.Wallet.currentMoney);
            Assert.Equal(2 * price, shop.currentprice);
            Assert.Equal(level + 1, w.LeaderStatus.level);
            Assert.Equal(before - 1, zs.Count(z => z.SceneObject.IsAlive && z.status!.level == level));
            Assert.Equal(w.LeaderStatus.VidaInicial, w.LeaderStatus.Vida);
        }

        Assert.Equal(3, sold);
        Assert.Equal(30, w.Wallet.currentMoney);
    }

    [Theory]
    // followers at the leader's level, visits → whether the level is sold (leaving drops the count)
    [InlineData(1, 1, false)]
    [InlineData(2, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(3, 1, true)]
    public void An_entry_counts_half_a_follower_of_the_leader_level_and_a_level_needs_a_whole_one(int followers, int entries, bool sells)
    {
        using var w = World(50);
        // One follower counts 0.5 and is refused, two count 1 and three count 1.5, which are
        // enough. The two of level 2 must not add to the count; if they did, the rows with one
        // follower would sell.
        Followers(w, Enumerable.Repeat(1, followers).Concat(new[] { 2, 2 }).ToArray());
        AddShop(w, 5f);
        w.Frames(1);

        // Makes the earlier entries as brief visits; the last entry is the longer one below. With
        // one follower, two entries would add up to 0.5 + 0.5 = 1 if leaving did not drop the
        // count.
        for (var i = 0; i < entries - 1; i++)
        {
            MoveLeader(w, Vector3.Zero);
            w.Frames(2);
            MoveLeader(w, Away);
            w.Frames(2);
        }

        Visit(w, 1f);
        Assert.Equal(sells ? 45 : 50, w.Wallet.currentMoney);
    }

    [Theory]
    [InlineData("died")]
    [InlineData("merging")]
    public void The_last_unit_waits_for_a_free_follower_of_the_leader_level_when_the_one_counted_is_gone(string gone)
    {
        using var w = World(10);
        var zs = Followers(w, 1, 1);
        var shop = AddZone<CompraLevel>(w, Vector3.Zero, z =>
        {
            // A price of 3 paid every 0.2 s leaves time to stop after two units, with 8 of the 10
            // coins left and one unit still owed.
            z.price = 3f;
            z.timetothrow = 0.2f;
        });
        w.Frames(1);
        MoveLeader(w, Vector3.Zero);
        w.Until(() => shop.currentprice <= 1f, 2f, "two units paid");

        if (gone == "died")
        {
            foreach (var z in zs)
            {
                z.mergedeath();
            }
        }
        else
        {
            // Both taken by a merge; standing apart, they never finish it.
            HordeWorld.Teleport(zs[1].SceneObject, new Vector3(20f, 0f, 3f));
            w.Leader.TryMerge(1);
        }

        // Two seconds is ten throw intervals, so an unchanged wallet and price show that the zone
        // is holding back the last unit, not merely waiting for its next throw.
        w.Seconds(2f);
        Assert.Equal(8, w.Wallet.currentMoney);
        Assert.Equal(1f, shop.currentprice);
        Assert.Equal(1, w.LeaderStatus.level);

        // A new follower of the leader's level: the last unit is paid and the level sold.
        Follower(w, 1, new Vector3(1f, 0f, 2f));
        // The new follower lets the held unit through, taking the wallet from 8 to 7. The leader
        // never leaves the zone, so no new entry is needed.
        w.Until(() => w.LeaderStatus.level == 2, 5f, "the level sold once a follower is free");
        Assert.Equal(7, w.Wallet.currentMoney);
    }

    /// <summary>
    /// Bundles a button zone with the widgets it writes to and a log of the hooks it fires. The
    /// fields start as null and are filled by AddCounter, so take instances from there.
    /// </summary>
    private sealed class Counter
    {
        public CompraLevelv2 Zone = null!;
        public UIText Price = null!;
        public UIText Level = null!;
        public UIText Needs = null!;
        public UIImage[] Pictures = null!;
        public List<string> Played = new();
    }

    private static Counter AddCounter(HordeWorld w, float price)
    {
        var c = new Counter();
        var host = w.Host;
        c.Price = host.CreateObject("PriceText").AddComponent<UIText>();
        c.Level = host.CreateObject("LevelText").AddComponent<UIText>();
        c.Needs = host.CreateObject("NeedsText").AddComponent<UIText>();
        // The picture at index 0 belongs to level 1, so a leader of level 3 is expected to light
        // index 2.
        c.Pictures = Enumerable.Range(1, 5).Select(i => host.CreateObject("Zombie" + i).AddComponent<UIImage>()).ToArray();
        c.Zone = AddZone<CompraLevelv2>(w, Vector3.Zero, z =>
        {
            z.price = price;
            z.pricetext = c.Price;
            z.playerlv = c.Level;
            z.zombiesneedlv = c.Needs;
            z.zombiesLVs = c.Pictures;
        });
        // The four hooks append to the same list, so a test can check their order as well as which
        // of them fired.
        c.Zone.comprou.AddListener(() => c.Played.Add("comprou"));
        c.Zone.onBuyFeel.AddListener(() => c.Played.Add("onBuyFeel"));
        c.Zone.onTryBuyFeel.AddListener(() => c.Played.Add("onTryBuyFeel"));
        c.Zone.onTryBuyZombiesFeel.AddListener(() => c.Played.Add("onTryBuyZombiesFeel"));
        return c;
    }

    [Fact]
    public void The_button_zone_asks_its_price_times_the_leader_level_and_after_a_sale_counts_the_next_level()
    {
        // The price is 25 times the leader's level: 75 at level 3, then 100 once level 4 is
        // bought, leaving 200 - 75 = 125. The texts show the price, the level on offer and the
        // follower level needed.
        using var w = World(200, leaderLevel: 3);
        Followers(w, 3, 3, 2);
        var c = AddCounter(w, 25f);
        w.Frames(1);
        Assert.Equal(75f, c.Zone.currentprice);
        Assert.Equal(("75", "4", "3"), (c.Price.Text, c.Level.Text, c.Needs.Text));
        Assert.Equal(new[] { false, false, true, false, false }, c.Pictures.Select(p => p.SceneObject.ActiveSelf));

        MoveLeader(w, Vector3.Zero);
        w.Frames(2);
        // This zone counts whole followers, not halves: the two of level 3 give 2, and the one of
        // level 2 is left out.
        Assert.Equal(2f, c.Zone.numberofthislevel);
        c.Zone.Button0();

        Assert.Equal(new[] { "onBuyFeel", "comprou" }, c.Played);
        Assert.Equal(125, w.Wallet.currentMoney);
        Assert.Equal(100f, c.Zone.currentprice);
        Assert.Equal(0f, c.Zone.numberofthislevel); // level-4 followers: none, though a level-3 one is left
        // The price moves on as soon as the button is called, but the leader's level rises only
        // when the absorb ends, so the texts are checked after that wait.
        w.Until(() => w.LeaderStatus.level == 4, 5f, "the absorb");
        w.Frames(2);
        Assert.Equal(("100", "5", "4"), (c.Price.Text, c.Level.Text, c.Needs.Text));
    }

    [Theory]
    // money, followers of the leader's level, in the zone → hooks played, money left
    [InlineData(5, 0, true, new[] { "onTryBuyZombiesFeel", "onTryBuyFeel" }, 5)]
    [InlineData(50, 0, true, new[] { "onTryBuyZombiesFeel" }, 50)]
    [InlineData(5, 1, true, new[] { "onTryBuyFeel" }, 5)]
    [InlineData(5, 0, false, new string[0], 5)]
    [InlineData(50, 1, false, new string[0], 50)]
    public void The_button_refuses_with_its_hooks_and_does_nothing_outside_the_zone(int money, int followers, bool inside, string[] played, int left)
    {
        using var w = World(money);
        // The extra level 2 follower is there to show that it does not satisfy the need for one of
        // level 1.
        Followers(w, Enumerable.Repeat(1, followers).Concat(new[] { 2 }).ToArray());
        var c = AddCounter(w, 10f);
        w.Frames(1);
        MoveLeader(w, Vector3.Zero);
        w.Frames(2);
        if (!inside)
        {
            MoveLeader(w, Away);
            w.Frames(2);
        }

        // The follower check reports before the money check, and a failure of the first does not
        // skip the second: with 5 coins and no follower both hooks play, in that order. The log
        // line goes with the follower refusal.
        c.Zone.Button0();
        Assert.Equal(played, c.Played);
        Assert.Equal(left, w.Wallet.currentMoney);
        Assert.Equal(played.Contains("onTryBuyZombiesFeel"), w.Host.Log.Lines.Contains("n tenho"));
    }

    [Fact]
    public void The_button_keeps_the_money_when_the_follower_counted_at_entry_has_gone()
    {
        using var w = World(50);
        var zs = Followers(w, 1);
        var c = AddCounter(w, 10f);
        w.Frames(1);
        MoveLeader(w, Vector3.Zero);
        w.Frames(2);
        Assert.Equal(1f, c.Zone.numberofthislevel);
        // The follower goes after the count was taken and no frame runs before the button, so the
        // zone must look again at the moment of the sale. It then corrects its count to 0.
        zs[0].mergedeath();

        c.Zone.Button0();
        Assert.Equal(new[] { "onTryBuyZombiesFeel" }, c.Played);
        Assert.Equal(50, w.Wallet.currentMoney);
        Assert.Equal(0f, c.Zone.numberofthislevel);
    }

    /// <summary>
    /// A price of 12.5 is charged as 12, leaving 1 of 13, and 13.5 is charged as 14, leaving 0.
    /// Rounding halves up would charge 13 for the first and leave nothing.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 13, 1)]
    [InlineData(13.5f, 14, 0)]
    public void A_fractional_button_price_is_charged_as_its_nearest_whole_number_halves_to_even(float price, int money, int left)
    {
        using var w = World(money);
        Followers(w, 1);
        var c = AddCounter(w, price);
        w.Frames(1);
        MoveLeader(w, Vector3.Zero);
        w.Frames(2);
        c.Zone.Button0();
        Assert.Equal(left, w.Wallet.currentMoney);
    }
}
