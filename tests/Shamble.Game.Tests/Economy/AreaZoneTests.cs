/*
 * Plays purchase zones in a small horde world and checks the wallet, the zone, the area's objects
 * and the saved preferences. World builds and starts the world with money in the wallet; AddArea
 * then puts a zone at the origin, where the leader already stands, so paying can begin with the
 * next steps. Tests that need a quiet start move the leader away before adding the zone. A later
 * run of the game is played by giving the same in-memory preferences to a second world, or by
 * filling in the keys beforehand.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.Storage;
using Shamble.Game.Economy;
using Shamble.TestKit;
using static Shamble.Game.Tests.Economy.ZoneFixture;

namespace Shamble.Game.Tests.Economy;

/// <summary>Area purchase zones: paying unit by unit, opening the area, and the area remembered between runs.</summary>
public class AreaZoneTests
{
    private sealed class Area
    {
        public SceneObject Appear = null!;
        public SceneObject Sign = null!;
        public SceneObject Barrier = null!;
        public Compravel Zone = null!;
        /// <summary>
        /// Goes up each time the zone's comprou hook fires, so it can pass 1 when a zone completes
        /// repeatedly.
        /// </summary>
        public int Bought;
    }

    /// <summary>A money zone of save slot 12 at the origin, where the leader stands, guarding a barrier.</summary>
    private static Area AddArea(HordeWorld w, float price, float timetostart = 0f, float timetothrow = 0f, bool barrier = true)
    {
        var a = new Area
        {
            Appear = w.Host.CreateObject("District"),
            Sign = w.Host.CreateObject("Sign"),
            Barrier = w.Host.CreateObject("Barrier"),
        };
        // Both start inactive, so finding them active later proves that the zone opened the area.
        a.Appear.SetActive(false);
        a.Sign.SetActive(false);
        a.Zone = AddZone<Compravel>(w, Vector3.Zero, z =>
        {
            z.index = 12;
            z.price = price;
            z.timetostart = timetostart;
            z.timetothrow = timetothrow;
            z.localaaparecer = a.Appear;
            z.uiAAparecer = a.Sign;
            // The barrier also decides the fate of the zone: with one, the zone is removed after
            // the purchase; with null it stays and can complete again.
            z.localasumir = barrier ? a.Barrier : null;
            z.timetodestroy = 0.5f;
        });
        a.Zone.comprou.AddListener(() => a.Bought++);
        return a;
    }

    /// <summary>
    /// The money is added on top of whatever the wallet loaded from the given preferences, so
    /// World(0, prefs) can still start with a balance.
    /// </summary>
    private static HordeWorld World(int money, Preferences? prefs = null)
    {
        var w = HordeWorld.FromCodeTemplates(preferences: prefs);
        MakeLeaderMovable(w);
        w.Start();
        w.Wallet.AddMoney(money);
        return w;
    }

    /// <summary>
    /// With two colliders the leader touches the zone twice in one physics step; that must still
    /// cost one unit.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_unit_is_paid_per_physics_step_at_most_and_each_is_debited_and_saved(int leaderColliders)
    {
        using var w = World(20);
        if (leaderColliders == 2)
        {
            using (w.Host.DeferMoments())
            {
                w.LeaderObject.AddComponent<SphereCollider>().Radius = 0.4f;
            }
        }

        var a = AddArea(w, price: 8f, timetothrow: 0f);
        var steps = w.Host.Physics.StepCount;
        var paidBefore = 0;
        for (var f = 0; f < 40; f++)
        {
            w.Host.Step(HordeWorld.Frame);
            var paid = 20 - w.Wallet.currentMoney;
            var stepsNow = w.Host.Physics.StepCount;
            // A frame need not hold exactly one physics step, so the units are compared with the
            // steps taken since the last frame and not with the frames.
            Assert.True(paid - paidBefore <= stepsNow - steps, $"{paid - paidBefore} units in {stepsNow - steps} physics steps");
            Assert.Equal(w.Wallet.currentMoney, w.Host.Preferences.GetInt("Money"));
            Assert.Equal(8f - paid, a.Zone.currentprice);
            paidBefore = paid;
            steps = stepsNow;
        }

        // 20 - 8 = 12: after the last unit, the remaining frames must take nothing more.
        Assert.Equal(12, w.Wallet.currentMoney);
        Assert.Equal(1, a.Bought);
        Assert.Equal("0", a.Zone.ui!.price!.Text);
    }

    [Fact]
    public void Each_unit_counts_the_price_down_fills_the_bar_and_throws_a_coin_into_the_zone()
    {
        using var w = World(10);
        var a = AddArea(w, price: 4f, timetothrow: 0.1f, barrier: false);
        var ui = a.Zone.ui!;
        w.Frames(1);
        Assert.Equal("4", ui.price!.Text);
        Assert.Equal(0f, ui.progressbuybar!.Value);

        // Stops right after the first unit, with 3 of 4 left to pay: the bar shows 1 / 4 = 0.25
        // and the wallet 9.
        w.Until(() => a.Zone.currentprice < 4f, 1f, "the first unit");
        Assert.Equal("3", ui.price.Text);
        Assert.Equal(0.25f, ui.progressbuybar.Value, 4);
        var coin = Assert.Single(w.Host.FindObjectsOfType<MoneyCollectible>());
        Assert.Same(a.Zone.SceneObject, coin.tofollow);
        Assert.Equal(9, w.Wallet.currentMoney); // the coin is born in the leader and gives nothing back
    }

    [Fact]
    public void Paying_starts_after_the_delay_and_leaving_starts_the_delay_again_but_keeps_the_throw_timer()
    {
        using var w = World(10);
        // The leader leaves before the zone exists, so the delay starts at a known moment, when he
        // is moved back in.
        MoveLeader(w, Away);
        var a = AddArea(w, price: 5f, timetostart: 0.5f, timetothrow: 0.3f);
        w.Frames(1);
        MoveLeader(w, Vector3.Zero);

        // 0.45 s is just short of the 0.5 s delay, so the full price must still stand.
        w.Seconds(0.45f);
        Assert.Equal(5f, a.Zone.currentprice);
        w.Until(() => a.Zone.currentprice < 5f, 1f, "paying starts once the delay has passed");
        var firstPaidAt = w.Host.Time.Time;

        // Out and back in before the next unit: the delay runs again from 0.
        w.Seconds(0.1f);
        // Read part-way between two units; the value must be unchanged after the time outside,
        // while timerstarts is back at 0.
        var throwTimer = a.Zone.timerthrow;
        Assert.True(throwTimer > 0f);
        MoveLeader(w, Away);
        w.Seconds(0.3f);
        Assert.Equal(0f, a.Zone.timerstarts);
        Assert.Equal(throwTimer, a.Zone.timerthrow);
        MoveLeader(w, Vector3.Zero);
        w.Seconds(0.45f);
        Assert.Equal(4f, a.Zone.currentprice);
        w.Until(() => a.Zone.currentprice < 4f, 1f, "the second unit after the delay");
        // The waits alone add up to 0.1 + 0.3 + 0.45 = 0.85 s. Had the start delay not run again,
        // the second unit would have come sooner.
        Assert.True(w.Host.Time.Time - firstPaidAt > 0.8f);
    }

    [Fact]
    public void With_less_than_the_price_nothing_is_paid_until_the_balance_covers_what_is_left()
    {
        using var w = World(3);
        MoveLeader(w, Away);
        var a = AddArea(w, price: 5f);
        var refused = 0;
        a.Zone.dontHaveMoney.AddListener(() => refused++);
        w.Frames(1);
        MoveLeader(w, Vector3.Zero);
        w.Seconds(1f);
        // The hook fires once for the whole second of standing there, not once per step.
        Assert.Equal(1, refused);
        Assert.Equal(3, w.Wallet.currentMoney);
        Assert.Equal(5f, a.Zone.currentprice);

        // The balance reaches 5, exactly what is left, and paying starts while the leader stays
        // inside; he does not have to leave and enter again.
        w.Wallet.AddMoney(2);
        w.Seconds(1f);
        Assert.Equal(0, w.Wallet.currentMoney);
        Assert.Equal(1, a.Bought);
    }

    /// <summary>
    /// A unit is taken as long as anything is left: after 10 units of 10.5 the rest is 0.5, so an
    /// eleventh is taken and -0.5 remains. A price of 0 completes without taking money.
    /// </summary>
    [Theory]
    // price, money → units taken, price left
    [InlineData(0f, 5, 0, 0f)]
    [InlineData(10.5f, 20, 11, -0.5f)]
    [InlineData(3f, 3, 3, 0f)]
    public void A_price_is_paid_in_whole_units(float price, int money, int taken, float left)
    {
        using var w = World(money);
        var a = AddArea(w, price, timetostart: 0.2f);
        w.Seconds(2f);
        Assert.Equal(money - taken, w.Wallet.currentMoney);
        Assert.Equal(left, a.Zone.currentprice);
        Assert.Equal(1, a.Bought);
    }

    [Fact]
    public void A_purchase_opens_the_area_removes_the_barrier_and_the_zone_and_is_saved_once()
    {
        var prefs = Preferences.InMemory();
        using var w = World(5, prefs);
        var a = AddArea(w, price: 2f);
        // 0.3 s is enough to pay 2 units but shorter than the barrier's 0.5 s, so the zone is
        // already gone while the barrier still stands. The further 0.6 s passes that delay.
        w.Seconds(0.3f);

        Assert.Equal(1, a.Bought);
        Assert.True(a.Appear.ActiveSelf);
        Assert.True(a.Sign.ActiveSelf);
        Assert.False(a.Zone.IsAlive);
        Assert.True(a.Barrier.IsAlive, "the barrier goes after its delay");
        w.Seconds(0.6f);
        Assert.False(a.Barrier.IsAlive);
        Assert.Equal(1, prefs.GetInt("12"));
        Assert.Equal(1, prefs.GetInt("AreasBought"));
        // A money zone writes the new count of bought areas to the log, here 1.
        Assert.Contains("1", w.Host.Log.Lines);
    }

    [Fact]
    public void A_bought_area_opens_at_the_next_start_without_the_purchase_hook_or_a_second_count()
    {
        var prefs = Preferences.InMemory();
        // Stands for an earlier run that bought area 12. The count of 3 must stay as it is,
        // because reopening is not a purchase.
        prefs.SetInt("12", 1);
        prefs.SetInt("AreasBought", 3);
        using var w = World(0, prefs);
        MoveLeader(w, Away);
        var a = AddArea(w, price: 50f);
        w.Frames(1);

        Assert.True(a.Appear.ActiveSelf);
        Assert.True(a.Sign.ActiveSelf);
        Assert.False(a.Zone.IsAlive);
        w.Seconds(0.6f);
        Assert.False(a.Barrier.IsAlive);
        Assert.Equal(0, a.Bought);
        Assert.Equal(3, prefs.GetInt("AreasBought"));
    }

    /// <summary>
    /// Only the integer 1 means bought. The list has a missing key, two other integers, and the
    /// value 1 stored as a float and as a string.
    /// </summary>
    public static TheoryData<object?> DamagedKeys => new() { null, 0, 2, 1f, "1" };

    [Theory]
    [MemberData(nameof(DamagedKeys))]
    public void A_missing_or_damaged_key_never_opens_an_area_that_was_not_paid_for(object? stored)
    {
        var prefs = Preferences.InMemory();
        // For null no case matches, so the key is never written.
        switch (stored)
        {
            case int i: prefs.SetInt("12", i); break;
            case float f: prefs.SetFloat("12", f); break;
            case string s: prefs.SetString("12", s); break;
        }

        using var w = World(0, prefs);
        MoveLeader(w, Away);
        var a = AddArea(w, price: 50f);
        w.Seconds(1f);

        Assert.False(a.Appear.ActiveSelf);
        Assert.True(a.Barrier.IsAlive);
        Assert.True(a.Zone.IsAlive);
        Assert.Equal(50f, a.Zone.currentprice);
        var said = w.Host.Log.Lines.Count(l => l.Contains("saved area '12'", StringComparison.Ordinal));
        // A damaged key is reported once, even though the zone lives on for a second; a missing
        // key is the normal state of an unbought area and is not reported.
        Assert.Equal(stored is null ? 0 : 1, said);
    }

    [Fact]
    public void Without_a_barrier_the_zone_stays_repeats_its_completion_and_counts_once_per_run()
    {
        var prefs = Preferences.InMemory();
        // The block disposes of the first world before the second one starts on the same
        // preferences.
        using (var w = World(5, prefs))
        {
            var a = AddArea(w, price: 2f, barrier: false);
            PhysicsSteps(w, 10);
            // Once nothing is left to pay, each further step completes the purchase again. These
            // repeats cost nothing, so the wallet stays at 5 - 2 = 3, and the saved count stays at
            // 1.
            Assert.True(a.Bought > 1, "every step in the paid zone completes again");
            Assert.True(a.Zone.IsAlive);
            Assert.Equal(1, prefs.GetInt("AreasBought"));
            Assert.Equal(3, w.Wallet.currentMoney);
        }

        // The next run: the area is open, yet the zone asks its full price again and a purchase counts again.
        using (var w = World(0, prefs))
        {
            var a = AddArea(w, price: 2f, barrier: false);
            w.Frames(1);
            Assert.True(a.Appear.ActiveSelf);
            Assert.Equal(2f, a.Zone.currentprice);
            // No money was added in this run: the 3 comes from the balance that the first run
            // saved.
            Assert.Equal(3, w.Wallet.currentMoney);
            w.Seconds(0.5f);
            Assert.Equal(1, w.Wallet.currentMoney);
            Assert.Equal(2, prefs.GetInt("AreasBought"));
        }
    }

    [Fact]
    public void A_log_zone_takes_logs_throws_logs_with_their_trail_and_writes_no_count_to_the_log()
    {
        using var w = World(10);
        var log = AddLogTemplate(w);
        w.Wallet.AddLog(10);

        // The log's drop effect shows a flag: it plays only through settrail.
        var flag = w.Host.CreateObject("Flag");
        flag.SetActive(false);
        // The binding goes on the template before any log is thrown, so the thrown copies carry it
        // and the flag turns active when their drop effect plays.
        log.GetComponent<MoneyCollectible>()!.onDropFeel.Bindings.Add(new HookBinding { Target = flag, Operation = "SetActive", Argument = true });
        // Marks the place in the log, so that the last check reads only the lines written after
        // this point.
        var lines = w.Host.Log.TotalWritten;
        var zone = AddZone<CompravelWood>(w, Vector3.Zero, z =>
        {
            z.index = 30;
            z.price = 3f;
        });
        var bought = 0;
        zone.comprou.AddListener(() => bought++);
        w.Seconds(0.5f);

        Assert.Equal(7, w.Wallet.currentLogs);
        // The money balance is also 10, so a zone that charged the wrong currency would show up
        // here.
        Assert.Equal(10, w.Wallet.currentMoney);
        Assert.True(bought >= 1);
        Assert.True(flag.ActiveSelf, "each thrown log plays its trail and drop effects");
        Assert.Equal(1, w.Host.Preferences.GetInt("30"));
        Assert.Equal(1, w.Host.Preferences.GetInt("AreasBought"));
        Assert.DoesNotContain("1", w.Host.Log.Last(w.Host.Log.TotalWritten - lines)); // the wallet logs 9, 8, 7; a money zone would log its count
    }

    [Fact]
    public void The_obstacle_grows_while_the_leader_is_inside_drops_to_zero_on_leaving_and_a_running_growth_goes_on()
    {
        using var w = World(0);
        MoveLeader(w, Away);
        // The price of 100 against an empty wallet keeps the zone unpaid, so only entering and
        // leaving affect the obstacle.
        var zone = AddZone<Compravel>(w, Vector3.Zero, z =>
        {
            z.index = 40;
            z.price = 100f;
            z.gvalue = 0.5f;
            z.distancesize = 3f;
        });
        var obstacle = zone.GetComponent<Shamble.Engine.Navigation.NavMeshObstacle>()!;
        w.Frames(1);
        Assert.False(obstacle.Enabled);

        MoveLeader(w, Vector3.Zero);
        w.Seconds(0.25f);
        Assert.True(obstacle.Enabled);
        Assert.InRange(obstacle.Radius, 1f, 1.5f); // 0.5 at entry, then 0.5 every 0.1 s

        MoveLeader(w, Away);
        w.Frames(2);
        Assert.True(obstacle.Enabled, "leaving keeps the obstacle enabled");
        // Leaving sets the radius to 0, but the running growth may add one step of 0.5 within
        // these two frames, hence a limit of 1 and not exactly 0.
        var afterLeaving = obstacle.Radius;
        Assert.True(afterLeaving < 1f, $"radius {afterLeaving} after leaving");
        w.Seconds(1f);
        // The growth from the first visit carries on with nobody inside and stops at distancesize,
        // 3.
        Assert.Equal(3f, obstacle.Radius);

        MoveLeader(w, Vector3.Zero);
        w.Seconds(0.5f);
        MoveLeader(w, Away);
        w.Seconds(1f);
        // On this second visit the radius was already at its limit, so no growth is still running
        // when the leader leaves, and it stays at 0.
        Assert.Equal(0f, obstacle.Radius);
    }
}
