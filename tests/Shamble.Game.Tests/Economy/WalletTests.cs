/*
 * Drives the leader's wallet through a running world and checks four things together: the
 * balances, the two counter labels, the money and log hooks, and the preferences the wallet saves
 * to. A test fills an in-memory store first, builds the world on it, adds a display and only then
 * calls Start, because stored balances load on that first frame. After that it calls the wallet
 * directly and compares what the player would see with what the store holds.
 */
using Shamble.Engine.Storage;
using Shamble.Engine.UI;
using Shamble.Game.Economy;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Economy;

public class WalletTests
{
    private sealed class Display
    {
        public UIText Money = null!;
        public UIText Logs = null!;
        public UIFeel Feel = null!;
        public List<string> Played = new();
    }

    /// <summary>
    /// Call this before Start, so the display exists when the wallet loads. Both labels begin as
    /// "-", which lets a test tell a label nobody wrote from one that shows "0".
    /// </summary>
    private static Display AddDisplay(HordeWorld w)
    {
        var d = new Display();
        using (w.Host.DeferMoments())
        {
            var canvas = w.Host.CreateObject("WalletDisplay");
            var money = w.Host.CreateObject("Money", canvas.Transform);
            d.Money = w.Host.CreateObject("Label", money.Transform).AddComponent<UIText>();
            d.Money.Text = "-";
            var logs = w.Host.CreateObject("Logs", canvas.Transform);
            d.Logs = w.Host.CreateObject("Label", logs.Transform).AddComponent<UIText>();
            d.Logs.Text = "-";
            var manager = canvas.AddComponent<SinglePlayerMoneyManager>();
            manager.moneyUI = money;
            manager.LogUI = logs;
            d.Feel = canvas.AddComponent<UIFeel>();
        }

        // The listeners append to one list, so Played shows the order of the hooks as well as
        // which ones ran.
        d.Feel.gainMoney.AddListener(() => d.Played.Add("gainMoney"));
        d.Feel.spendMoney.AddListener(() => d.Played.Add("spendMoney"));
        d.Feel.gainLog.AddListener(() => d.Played.Add("gainLog"));
        d.Feel.spendLog.AddListener(() => d.Played.Add("spendLog"));
        return d;
    }

    [Fact]
    public void A_stored_wallet_loads_on_the_first_frame_and_the_store_keeps_it()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("Money", 120);
        prefs.SetInt("Logs", 7);
        using var w = HordeWorld.FromCodeTemplates(preferences: prefs);
        var d = AddDisplay(w);

        w.Start();

        Assert.Equal(120, w.Wallet.currentMoney);
        Assert.Equal(7, w.Wallet.currentLogs);
        // The stored amounts must come back unchanged: a load that added them to the store again
        // would leave 240 here.
        Assert.Equal(120, prefs.GetInt("Money"));
        Assert.Equal(7, prefs.GetInt("Logs"));
        Assert.Equal("120", d.Money.Text);
        Assert.Equal("7", d.Logs.Text);
        // Loading counts as a gain for both balances, money before logs.
        Assert.Equal(new[] { "gainMoney", "gainLog" }, d.Played);
    }

    /// <summary>
    /// The Money key decides whether anything loads. In the second case 9 logs are stored, yet the
    /// wallet still starts with 0 because Money is missing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_stored_Money_key_the_wallet_starts_empty_and_the_labels_keep_their_text(bool logsStored)
    {
        var prefs = Preferences.InMemory();
        if (logsStored)
        {
            prefs.SetInt("Logs", 9);
        }

        using var w = HordeWorld.FromCodeTemplates(preferences: prefs);
        var d = AddDisplay(w);
        w.Start();

        Assert.Equal(0, w.Wallet.currentMoney);
        Assert.Equal(0, w.Wallet.currentLogs);
        Assert.Equal("-", d.Money.Text);
        Assert.Equal("-", d.Logs.Text);
        Assert.False(prefs.HasKey("Money"));
        Assert.Empty(d.Played);
    }

    [Fact]
    public void Credits_and_debits_update_the_counter_play_their_hook_and_save_level_money_and_logs()
    {
        var prefs = Preferences.InMemory();
        using var w = HordeWorld.FromCodeTemplates(preferences: prefs);
        var d = AddDisplay(w);
        w.Start();
        // Set after the first frame, so the 2 found under "Level" below proves that a wallet
        // change saves the level held at that moment.
        w.LeaderStatus.level = 2;

        w.Wallet.AddMoney(10);
        w.Wallet.RemoveMoney(4);
        w.Wallet.AddLog(3);
        w.Wallet.RemoveLog(1);

        Assert.Equal(new[] { "gainMoney", "spendMoney", "gainLog", "spendLog" }, d.Played);
        // 0 + 10 - 4 leaves 6 money, and 0 + 3 - 1 leaves 2 logs.
        Assert.Equal("6", d.Money.Text);
        Assert.Equal("2", d.Logs.Text);
        Assert.Equal(6, prefs.GetInt("Money"));
        Assert.Equal(2, prefs.GetInt("Logs"));
        Assert.Equal(2, prefs.GetInt("Level"));
        Assert.False(prefs.HasKey("Lv1Zombies"), "a wallet change never writes the zombie counts");
        var log = w.Host.Log.Lines.ToList();
        Assert.Equal(1, log.Count(l => l == "ganhei"));
        Assert.Equal(1, log.Count(l => l == "pedri"));
    }

    /// <summary>
    /// The rows cover a price equal to the balance, which is accepted and leaves 0, a cheaper one,
    /// and one that is 1 too dear, which is refused and leaves all 10.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true, 0)]
    [InlineData(10, 4, true, 6)]
    [InlineData(10, 11, false, 10)]
    public void TryToBuy_pays_only_what_the_wallet_holds_without_hooks_or_saving(int held, int price, bool bought, int left)
    {
        var prefs = Preferences.InMemory();
        using var w = HordeWorld.FromCodeTemplates(preferences: prefs);
        var d = AddDisplay(w);
        w.Start();
        w.Wallet.AddMoney(held);
        // AddMoney has just played gainMoney; clearing the list makes the final check cover the
        // purchase alone.
        d.Played.Clear();

        Assert.Equal(bought, w.Wallet.TryToBuy(price));

        Assert.Equal(left, w.Wallet.currentMoney);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), d.Money.Text);
        Assert.Empty(d.Played);
        // A purchase changes the balance and the label but not the store: after paying 4 of 10 the
        // wallet holds 6 while "Money" still reads 10.
        Assert.Equal(held, prefs.GetInt("Money"));
    }
}
