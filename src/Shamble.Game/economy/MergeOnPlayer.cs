using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Engine.UI;
using Shamble.Game.Horde;

namespace Shamble.Game.Economy;

/// <summary>
/// The merge menu, one per scene on the object tagged "mergemanager": expands and collapses the leader's horde
/// counter panel, opens the price panel of each level's merge button, and sells merges. A merge is charged only
/// when the wallet covers its price and the leader has paired two free zombies of that level.
/// </summary>
public class MergeOnPlayer : Behaviour
{
    public EventHook[] onBuyFeels = Array.Empty<EventHook>();
    public EventHook onExpandUI = new();
    public EventHook onDexpandUI = new();
    public EventHook mergeButtonOpenFeel1 = new();
    public EventHook mergeButtonOpenFeel2 = new();
    public EventHook mergeButtonOpenFeel3 = new();
    public EventHook mergeButtonOpenFeel4 = new();
    public EventHook mergeButtonOpenFeel5 = new();
    public EventHook onBuyFeel = new();
    public EventHook onTryBuy = new();

    /// <summary>The merge button of each zombie level 1 to 5, switched by the leader's recount.</summary>
    public SceneObject?[] mergebutton = new SceneObject?[5];

    /// <summary>The price panel of each merge button.</summary>
    public SceneObject?[] entireUI = Array.Empty<SceneObject?>();

    public UIText?[] priceText = Array.Empty<UIText?>();

    /// <summary>Element k: the price of merging two zombies of level k + 1.</summary>
    public int[] prices = Array.Empty<int>();

    private SceneObject? player;
    private PlayerHordeMaster? leader;
    private PlayerMoney? wallet;

    protected override void Start()
    {
        player = Host.FindWithTag("Player");
        leader = player?.GetComponent<PlayerHordeMaster>();
        wallet = player?.GetComponent<PlayerMoney>();
    }

    /// <summary>Expands (true) or collapses the counter panel; called by the merge areas.</summary>
    public void DropDownState(bool state)
    {
        if (leader is null)
        {
            return;
        }

        leader.expanded = state;
        (leader.expanded ? onDexpandUI : onExpandUI).Invoke();
        leader.followerscount();
    }

    /// <summary>Toggles the counter panel.</summary>
    public void DropDownButton()
    {
        if (leader is null)
        {
            return;
        }

        (leader.expanded ? onExpandUI : onDexpandUI).Invoke();
        leader.expanded = !leader.expanded;
        leader.followerscount();
    }

    public void OpenCloseButton0() => OpenClose(0, mergeButtonOpenFeel1);

    public void OpenCloseButton1() => OpenClose(1, mergeButtonOpenFeel2);

    public void OpenCloseButton2() => OpenClose(2, mergeButtonOpenFeel3);

    public void OpenCloseButton3() => OpenClose(3, mergeButtonOpenFeel4);

    public void OpenCloseButton4() => OpenClose(4, mergeButtonOpenFeel5);

    public void Button0() => Buy(0);

    public void Button1() => Buy(1);

    public void Button2() => Buy(2);

    public void Button3() => Buy(3);

    /// <summary>Charges merge kind <paramref name="i"/> (1 for level 1): its price, if the wallet holds it.</summary>
    public void MergeDone(int i)
    {
        if (wallet is null || !HasPrice(i - 1))
        {
            return;
        }

        var price = prices[i - 1];
        if (wallet.currentMoney < price)
        {
            // Charging anyway would drive the wallet below zero for a merge the player could not afford.
            Host.Log.LogOnce("merge-menu-charge-" + i, $"Merge menu '{SceneObject.Name}': merge kind {i} costs {price} but the wallet holds {wallet.currentMoney}; nothing is charged.");
            return;
        }

        wallet.RemoveMoney(price);
        Host.Log.Log(price);
        if (i - 1 < onBuyFeels.Length)
        {
            onBuyFeels[i - 1]?.Invoke();
        }
    }

    private void OpenClose(int k, EventHook feel)
    {
        attPrices(k);
        feel.Invoke();
    }

    /// <summary>Toggles price panel <paramref name="i"/> and closes the others, refreshing its price as it opens.</summary>
    private void attPrices(int i)
    {
        for (var j = 0; j < entireUI.Length; j++)
        {
            if (entireUI[j] is not { IsAlive: true } panel)
            {
                continue;
            }

            if (j != i || panel.ActiveSelf)
            {
                panel.SetActive(false);
                continue;
            }

            if (i < priceText.Length && priceText[i] is { } text && HasPrice(i))
            {
                text.Text = prices[i].ToString(CultureInfo.InvariantCulture);
            }

            panel.SetActive(true);
        }
    }

    /// <summary>
    /// Buys a merge of level <paramref name="k"/> + 1: refused (<see cref="onTryBuy"/>) when the wallet cannot pay it
    /// or no two free zombies of the level are there to merge, so money is never taken for a merge that does not happen.
    /// </summary>
    private void Buy(int k)
    {
        if (leader is null || wallet is null || !HasPrice(k))
        {
            return;
        }

        if (wallet.currentMoney < prices[k] || !leader.TryMerge(k + 1))
        {
            onTryBuy.Invoke();
            return;
        }

        MergeDone(k + 1);
        onBuyFeel.Invoke();
    }

    private bool HasPrice(int k)
    {
        if (k >= 0 && k < prices.Length)
        {
            return true;
        }

        Host.Log.LogOnce("merge-menu-price-" + k, $"Merge menu '{SceneObject.Name}': no price for merge kind {k + 1} (prices holds {prices.Length}).");
        return false;
    }
}
