/*
 * Awake finds a text label under each assigned object, and PlayerMoney then passes in its whole
 * new balance, not the difference, so no total is kept here.
 */
using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Engine.UI;

namespace Shamble.Game.Economy;

/// <summary>The two on-screen counters of the wallet: money and logs.</summary>
public class SinglePlayerMoneyManager : Behaviour
{
    public SceneObject? moneyUI;

    internal UIText? moneyText;

    public SceneObject? LogUI;

    internal UIText? logText;

    protected override void Awake()
    {
        // Inactive children count too, so a hidden counter still gets its label before
        // PlayerMoney's Start pushes the saved balances.
        moneyText = moneyUI?.GetComponentInChildren<UIText>(includeInactive: true);
        logText = LogUI?.GetComponentInChildren<UIText>(includeInactive: true);
    }

    public void UpdateMoneyText(int newValue)
    {
        if (moneyText is not null)
        {
            moneyText.Text = newValue.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateLogText(int newValue)
    {
        if (logText is not null)
        {
            // Plain digits without grouping: 1500 logs show as "1500".
            logText.Text = newValue.ToString(CultureInfo.InvariantCulture);
        }
    }
}
