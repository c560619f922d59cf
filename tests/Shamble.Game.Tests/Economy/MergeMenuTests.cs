/*
 * Drives the merge menu through its public methods and checks the panel rows, the price panels and
 * the wallet. The nested fixture builds a world with a counter panel and a menu, and writes the
 * name of each hook that fires to one list. Tests add zombies before starting the world, then call
 * the menu directly or move the leader into an area that switches the panel. Prices, panels and
 * buttons are indexed from 0, while zombie levels start at 1, so index 0 serves level 1.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.UI;
using Shamble.Game.Economy;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Economy;

/// <summary>The merge menu: the counter panel's two states, the merge buttons and price panels, and buying a merge.</summary>
public class MergeMenuTests
{
    /// <summary>
    /// Owns the world and disposes of it, so each test holds the fixture in a using declaration.
    /// The rows are built first because the menu is created from them.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(params int[] prices)
        {
            W = HordeWorld.FromShippedTemplates();
            Rows = W.CounterPanel();
            Menu = W.MergeMenu(Rows, prices);
            foreach (var (name, hook) in new[]
            {
                ("expand", Menu.onExpandUI), ("dexpand", Menu.onDexpandUI), ("buy", Menu.onBuyFeel), ("try", Menu.onTryBuy),
                ("open1", Menu.mergeButtonOpenFeel1), ("open2", Menu.mergeButtonOpenFeel2), ("open3", Menu.mergeButtonOpenFeel3),
            })
            {
                hook.AddListener(() => Played.Add(name));
            }

            Menu.onBuyFeels = new[] { new EventHook(), new EventHook() };
            // Of the two per-level hooks, only the first is recorded. It is the one expected when
            // a level 1 merge is bought.
            Menu.onBuyFeels[0].AddListener(() => Played.Add("bought1"));
        }

        public HordeWorld W { get; }

        public SceneObject[] Rows { get; }

        public MergeOnPlayer Menu { get; }

        public List<string> Played { get; } = new();

        public SceneObject Panel(int k) => Menu.entireUI[k]!;

        /// <summary>
        /// Places the zombies 1.5 apart in a line, away from the origin. Tests call it before the
        /// start, and zero gives an empty list.
        /// </summary>
        public List<ZumbiControl> Zombies(int level, int n) =>
            Enumerable.Range(0, n).Select(i => W.AddZombie(level, new Vector3(i * 1.5f, 0, -6))).ToList();

        public void Dispose() => W.Dispose();
    }

    [Theory]
    // counts of levels 1 … 5 → per row: height when shown (null: hidden); per merge button: shown
    [InlineData(new[] { 0, 3, 1, 0, 2 }, new[] { -1f, 175f, 175f, -1f, 350f }, new[] { false, true, false, false, true })]
    [InlineData(new[] { 2, 1, 0, 0, 0 }, new[] { 0f, 0f, -1f, -1f, -1f }, new[] { true, false, false, false, false })]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, new[] { 0f, 0f, 0f, 0f, 0f }, new[] { false, false, false, false, false })]
    [InlineData(new[] { 0, 0, 0, 2, 0 }, new[] { -1f, -1f, -1f, 525f, -1f }, new[] { false, false, false, true, false })]
    public void The_expanded_panel_closes_up_its_rows_and_shows_a_merge_button_from_two_zombies_on(int[] counts, float[] heights, bool[] buttons)
    {
        // A row moves up 175 for every empty level before it. With counts 0, 3, 1, 0, 2, level 2
        // has one empty level before it and sits at 175, level 5 has two and sits at 350. With
        // only level 4 filled, three empty levels give 525. A height of -1 marks a hidden row.
        using var f = new Fixture(10, 20, 30, 40);
        for (var l = 0; l < 5; l++)
        {
            f.Zombies(l + 1, counts[l]);
        }

        f.W.Start();
        f.Menu.DropDownState(true);
        for (var k = 1; k <= 5; k++)
        {
            var row = f.Rows[k];
            Assert.Equal(heights[k - 1] >= 0f, row.ActiveSelf);
            if (row.ActiveSelf)
            {
                Assert.Equal(heights[k - 1], row.GetComponent<UIRect>()!.Position.Y);
                Assert.Equal(counts[k - 1].ToString(System.Globalization.CultureInfo.InvariantCulture), row.GetComponentInChildren<UIText>()!.Text);

                // The button is a child of its row: what counts is its own switch.
                Assert.Equal(buttons[k - 1], f.Menu.mergebutton[k - 1]!.ActiveSelf);
            }
            else
            {
                Assert.False(f.Menu.mergebutton[k - 1]!.ActiveSelf, "the button of an empty level is left as it was (hidden)");
            }
        }

        // Row 0 carries the total over the levels, for example 6 for counts 0, 3, 1, 0, 2.
        Assert.Equal(counts.Sum().ToString(System.Globalization.CultureInfo.InvariantCulture), f.Rows[0].GetComponentInChildren<UIText>()!.Text);
    }

    [Fact]
    public void The_collapsed_panel_shows_only_the_total_and_leaves_the_merge_buttons_as_they_were()
    {
        using var f = new Fixture(10);
        f.Zombies(1, 2);
        f.Zombies(2, 1);
        f.W.Start();
        f.Menu.DropDownState(true);
        Assert.True(f.Menu.mergebutton[0]!.ActiveSelf);
        // One zombie is too few for this button to be shown, so it is switched on by hand. If
        // collapsing refreshed the buttons, it would go off again.
        f.Menu.mergebutton[1]!.SetActive(true);

        f.Menu.DropDownState(false);
        Assert.True(f.Rows[0].ActiveSelf);
        Assert.Equal("3", f.Rows[0].GetComponentInChildren<UIText>()!.Text);
        Assert.All(f.Rows.Skip(1), r => Assert.False(r.ActiveSelf));
        Assert.True(f.Menu.mergebutton[0]!.ActiveSelf);
        Assert.True(f.Menu.mergebutton[1]!.ActiveSelf);
    }

    [Fact]
    public void Going_to_expanded_plays_dexpand_and_to_collapsed_expand_also_when_the_button_toggles_inside_an_area()
    {
        using var f = new Fixture(10);
        var area = f.W.Zone("MergeArea", new Vector3(0, 0, 20), new Vector3(6, 3, 6));
        var feel = area.AddComponent<MergeAreaFeel>();
        feel.onEnter.AddListener(() => f.Played.Add("enter"));
        feel.onExit.AddListener(() => f.Played.Add("exit"));
        f.W.Start();

        // Entering expands the panel (enter, dexpand) and the button collapses it (expand).
        // Leaving then asks for collapsed although it already is, so the hook plays again (exit,
        // expand). The last press expands it (dexpand). The hook therefore follows the state asked
        // for, not a change of state.
        HordeWorld.Teleport(f.W.LeaderObject, new Vector3(0, 0, 20));
        f.W.Frames(3);
        Assert.True(f.W.Leader.expanded);
        f.Menu.DropDownButton();
        Assert.False(f.W.Leader.expanded);
        HordeWorld.Teleport(f.W.LeaderObject, Vector3.Zero);
        f.W.Frames(3);
        Assert.False(f.W.Leader.expanded);
        f.Menu.DropDownButton();
        Assert.True(f.W.Leader.expanded);

        Assert.Equal(new[] { "enter", "dexpand", "expand", "exit", "expand", "dexpand" }, f.Played);
    }

    [Fact]
    public void A_merge_button_toggles_its_price_panel_and_closes_the_others_refreshing_the_price_as_it_opens()
    {
        using var f = new Fixture(10, 25, 60);
        f.W.Start();
        f.Menu.OpenCloseButton2();
        Assert.True(f.Panel(2).ActiveSelf);
        Assert.Equal("60", f.Menu.priceText[2]!.Text);
        f.Menu.OpenCloseButton2();
        Assert.False(f.Panel(2).ActiveSelf);

        f.Menu.OpenCloseButton2();
        // The price is changed while panel 1 is closed, so the text can show 30 only if it is read
        // again on opening.
        f.Menu.prices[1] = 30;
        f.Menu.OpenCloseButton1();
        Assert.False(f.Panel(2).ActiveSelf);
        Assert.True(f.Panel(1).ActiveSelf);
        Assert.Equal("30", f.Menu.priceText[1]!.Text);
        // A button's hook plays on closing as well as on opening, so three presses of button 2
        // give three entries. Panel 2 being closed by button 1 adds none.
        Assert.Equal(new[] { "open3", "open3", "open3", "open2" }, f.Played);
    }

    [Theory]
    // money held, free zombies of level 1 → a merge starts and its price is taken
    [InlineData(10, 2, true)]
    [InlineData(11, 3, true)]
    [InlineData(9, 2, false)]
    [InlineData(50, 1, false)]
    [InlineData(50, 0, false)]
    public void Buying_a_merge_charges_its_price_only_when_the_wallet_covers_it_and_two_free_zombies_pair(int money, int zombies, bool buys)
    {
        // Button 0 buys the level 1 merge at 10. Holding 9 fails on money, and one or no zombie
        // fails for lack of a pair even with 50. With three zombies, two pair up and the third
        // stays free.
        using var f = new Fixture(10, 20);
        var zs = f.Zombies(1, zombies);
        f.W.Start();
        f.W.Wallet.AddMoney(money);
        // Drops whatever the start and the added money may have recorded, leaving just the hooks
        // of the button press.
        f.Played.Clear();

        f.Menu.Button0();
        Assert.Equal(buys ? 2 : 0, zs.Count(z => z.alreadymerging));
        Assert.Equal(buys ? money - 10 : money, f.W.Wallet.currentMoney);
        Assert.Equal(buys ? new[] { "bought1", "buy" } : new[] { "try" }, f.Played);
        Assert.True(f.W.Wallet.currentMoney >= 0);
    }

    [Fact]
    public void A_second_buy_while_the_only_pair_is_merging_takes_nothing()
    {
        using var f = new Fixture(10);
        f.Zombies(1, 2).ForEach(z => HordeWorld.Teleport(z.SceneObject, new Vector3(40, 0, 40)));
        f.W.Start();
        f.W.Wallet.AddMoney(30);
        f.Menu.Button0();
        // No frame runs between the presses, so the pair taken by the first is still merging. Only
        // one price of 10 leaves the wallet: 30 - 10 = 20.
        f.Menu.Button0();
        Assert.Equal(20, f.W.Wallet.currentMoney);
    }

    [Fact]
    public void Merge_done_never_charges_more_than_the_wallet_holds()
    {
        using var f = new Fixture(10);
        f.W.Start();
        f.W.Wallet.AddMoney(4);
        // Calling this directly skips the button's own checks. With 4 coins against a price of 10
        // nothing may be taken, and level 7, for which this fixture has no price, must pass
        // without an exception.
        f.Menu.MergeDone(1);
        f.Menu.MergeDone(7);
        Assert.Equal(4, f.W.Wallet.currentMoney);
    }
}
