/*
 * Plays the town from a fresh store to earn zombies and money, then buys a merge in each of three
 * ways: the counter panel, the merge zone and the merge shop. Hunt steers the leader to living
 * humans until a goal is met, WalkTo brings it to the place of purchase, and Click presses buttons
 * through the UI's touch routing. These helpers step the world frame by frame. Each test reads the
 * wallet after hunting and before buying, so that the exact price can be checked.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Storage;
using Shamble.Engine.UI;
using Shamble.Game.Economy;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Level;

/// <summary>The town played headless with the stick and the screen: earn money, then buy merges by the start.</summary>
public class TownMergeTests
{
    private const float Frame = HordeWorld.Frame;
    /// <summary>
    /// The rectangle lookup and the touch routing in Click must be given the same size, or the
    /// computed middle would miss the button.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>Steers the leader with the stick until it stands within <paramref name="near"/> of <paramref name="to"/> (ground plane).</summary>
    private static void WalkTo(HordeWorld w, Vector3 to, float near = 0.6f, float maxSeconds = 15f)
    {
        var host = w.Host;
        var end = host.Time.Time + maxSeconds;
        while (true)
        {
            var p = w.LeaderObject.Transform.Position;
            var d = new Vector2(to.X - p.X, to.Z - p.Z);
            // Arrival is tested before the vector is normalised. Since near is above zero, the
            // leader never gets as far as normalising a zero vector, which would put NaN on the
            // stick. It also comes before the time check, so arriving on the last frame still
            // counts.
            if (d.Length() <= near)
            {
                break;
            }

            Assert.True(host.Time.Time < end, $"the leader did not reach {to} (at {p})");
            d = Vector2.Normalize(d);
            // d.Y holds the Z difference, because the stick's vertical axis moves the leader along
            // Z.
            host.Input.SetJoystick(d.X, d.Y);
            host.Step(Frame);
        }

        host.Input.SetJoystick(0f, 0f);
    }

    /// <summary>A click at the middle of <paramref name="button"/>'s screen rectangle, routed as the window routes it.</summary>
    private static void Click(HordeWorld w, SceneObject button)
    {
        Assert.True(button.ActiveInHierarchy, $"{button.Name} is on screen");
        var r = w.Host.UI.ScreenRect(button.GetComponent<UIRect>()!, Screen);
        Assert.True(w.Host.UI.RouteTouch(new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)), Screen), $"the click lands on {button.Name}");
        // Steps one frame so that what the click set off has run before the caller asserts on it.
        w.Host.Step(Frame);
    }

    /// <summary>Walks at the nearest living human and stands to fight it in reach, until <paramref name="done"/>.</summary>
    private static void Hunt(HordeWorld w, Func<bool> done, float maxSeconds)
    {
        var host = w.Host;
        var end = host.Time.Time + maxSeconds;
        while (!done())
        {
            Assert.True(host.Time.Time < end, $"not within {maxSeconds} s: zombies {w.Leader.followers.Count}, money {w.Wallet.currentMoney}");
            var p = w.LeaderObject.Transform.Position;
            ControlaInimigo? nearest = null;
            // The search is repeated each frame, because the nearest human can die or move while
            // the leader is on its way.
            foreach (var h in host.FindObjectsOfType<ControlaInimigo>())
            {
                // The pattern also rejects a human without a Status, since null does not match it;
                // on equal distances the one found first is kept.
                if (h.GetComponent<Status>() is { Vida: > 0f } && (nearest is null || Vector3.Distance(h.Transform.Position, p) < Vector3.Distance(nearest.Transform.Position, p)))
                {
                    nearest = h;
                }
            }

            // With no living human the target is the leader's own position, so the distance is 0,
            // the branch below centres the stick, and the leader waits for one to appear.
            var to = nearest?.Transform.Position ?? p;
            var d = new Vector2(to.X - p.X, to.Z - p.Z);
            if (d.Length() > 2.5f)
            {
                d = Vector2.Normalize(d);
                host.Input.SetJoystick(d.X, d.Y);
            }
            else
            {
                host.Input.SetJoystick(0f, 0f);
            }

            host.Step(Frame);
        }

        host.Input.SetJoystick(0f, 0f);
    }

    /// <summary>
    /// Counts living followers only, because the roster can still hold dead ones.
    /// </summary>
    private static int Level(HordeWorld w, int level) => w.Leader.followers.Count(f => f.IsAlive && f.GetComponent<Status>()!.level == level);

    [Fact]
    public void A_new_player_earns_money_by_the_start_and_buys_a_merge_from_the_counter_panel_in_the_merge_area()
    {
        var prefs = Preferences.InMemory();
        using var w = HordeWorld.FromShippedScene("town", preferences: prefs);
        var host = w.Host;
        w.Start();
        var menu = host.FindWithTag("mergemanager")!.GetComponent<MergeOnPlayer>()!;
        var area = host.FindWithTag("MergeArea")!;

        // Up the street to the first people, going for the nearest one until the horde holds two level-1 zombies and
        // the price of a merge.
        Hunt(w, () => Level(w, 1) >= 2 && w.Wallet.currentMoney >= menu.prices[0], 90f);

        WalkTo(w, area.Transform.Position);
        w.Frames(10);
        Assert.True(w.Leader.expanded, "the merge area expands the counter panel");
        var lv1 = host.FindWithTag("Z1")!;
        Assert.True(lv1.ActiveSelf);

        var money = w.Wallet.currentMoney;
        // Taken before the purchase, so that a level-2 zombie already in the horde cannot be
        // mistaken for the merged one.
        var before = Level(w, 2);
        Click(w, menu.mergebutton[0]!);
        Assert.True(menu.entireUI[0]!.ActiveSelf, "the merge button opens its price panel");
        Assert.Equal(menu.prices[0].ToString(System.Globalization.CultureInfo.InvariantCulture), menu.priceText[0]!.Text);
        Click(w, menu.entireUI[0]!.Transform.Find("Buy")!.SceneObject);
        Assert.Equal(money - menu.prices[0], w.Wallet.currentMoney);
        Assert.Contains("fuuuusão!", host.Log.Lines);

        w.Until(() => Level(w, 2) == before + 1, 10f, "the two zombies merge into one of level 2");
        // Gives the counts and the wallet two frames to reach the store before they are compared
        // with it.
        w.Frames(2);
        Assert.Equal(Level(w, 2), prefs.GetInt("Lv2Zombies"));
        Assert.Equal(w.Wallet.currentMoney, prefs.GetInt("Money"));

        // Out of the area the panel collapses again.
        WalkTo(w, area.Transform.Position + new Vector3(0, 0, 9f));
        w.Frames(5);
        Assert.False(w.Leader.expanded);
        Assert.False(lv1.ActiveSelf);
    }

    [Fact]
    public void Standing_in_the_merge_zone_with_four_level_one_zombies_pays_coin_by_coin_and_merges_two()
    {
        using var w = HordeWorld.FromShippedScene("town", preferences: Preferences.InMemory());
        var host = w.Host;
        w.Start();
        var zone = host.FindObjectOfType<compramerge>()!;
        var bought = 0;
        zone.comprou.AddListener(() => bought++);

        Hunt(w, () => Level(w, 1) >= 4 && w.Wallet.currentMoney >= zone.price, 150f);
        var money = w.Wallet.currentMoney;
        WalkTo(w, zone.Transform.Position);
        // currentprice is what is left to pay and falls as coins go in, while price keeps the full
        // amount; the first drop is therefore the sign that paying has begun.
        w.Until(() => zone.currentprice < zone.price, zone.timetostart + 1f, "paying starts after the start delay");
        Assert.Contains(w.All("coin"), c => c.GetComponent<MoneyCollectible>()!.tofollow == zone.SceneObject);
        w.Until(() => bought == 1, 5f, "the merge is paid");
        Assert.Equal(money - (int)zone.price, w.Wallet.currentMoney);
        w.Until(() => Level(w, 2) >= 1, 10f, "two level-1 zombies become one of level 2");
    }

    [Fact]
    public void In_the_merge_shop_a_tapped_offer_is_paid_by_standing_in_it_and_merges_two()
    {
        using var w = HordeWorld.FromShippedScene("town", preferences: Preferences.InMemory());
        var host = w.Host;
        w.Start();
        var shop = host.FindObjectOfType<compramergev2>()!;
        var bought = 0;
        shop.comprou.AddListener(() => bought++);

        Hunt(w, () => Level(w, 1) >= 2 && w.Wallet.currentMoney >= shop.prices[0], 90f);
        var money = w.Wallet.currentMoney;
        WalkTo(w, shop.Transform.Position);
        w.Frames(3);
        Click(w, shop.SceneObject.Transform.Find("Menu")!.Find("Offer0")!.SceneObject);
        Assert.True(shop.canpay, "the offer is taken");
        w.Until(() => bought == 1, 5f, "the offer is paid and the merge starts");
        // Tapping the offer only sets canpay; the money goes while the leader stands in the shop,
        // and by the time the merge is bought exactly one price has left the wallet.
        Assert.Equal(money - (int)shop.prices[0], w.Wallet.currentMoney);
        Assert.False(shop.canpay);
        w.Until(() => Level(w, 2) >= 1, 10f, "two level-1 zombies become one of level 2");

        // Out of the shop its offers leave the screen.
        WalkTo(w, shop.Transform.Position + new Vector3(0, 0, 6f));
        w.Frames(3);
        Assert.False(shop.SceneObject.Transform.Find("Menu")!.SceneObject.ActiveSelf);
    }
}
