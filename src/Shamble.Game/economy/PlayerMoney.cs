using Shamble.Engine.Core;
using Shamble.Game.Horde;


namespace Shamble.Game.Economy;

/// <summary>
/// The leader's wallet of two whole-number currencies, money and logs. Every change updates the on-screen
/// counter, plays the gain or spend hook and saves the wallet through the leader. Neither counter is bounded:
/// spenders test the balance first (<see cref="TryToBuy"/> does it for money).
/// </summary>
public class PlayerMoney : Behaviour
{
    internal int currentMoney;

    internal int currentLogs;

    private SinglePlayerMoneyManager? SP_MoneyManager;

    private UIFeel? uifeel;

    private SceneObject? player;

    protected override void Start()
    {
        player = Host.FindWithTag("Player");
        SP_MoneyManager = Host.FindObjectOfType<SinglePlayerMoneyManager>();
        uifeel = Host.FindObjectOfType<UIFeel>();

        var prefs = Host.Preferences;
        if (prefs.HasKey("Money"))
        {
            // Both are read before either is credited: each credit saves both counters.
            var logs = prefs.GetInt("Logs");
            var money = prefs.GetInt("Money");
            AddMoney(money);
            AddLog(logs);
        }
    }

    public void AddMoney(int moneyToGain)
    {
        currentMoney += moneyToGain;
        SP_MoneyManager?.UpdateMoneyText(currentMoney);
        uifeel?.GainMoney();
        Save();
    }

    public void AddLog(int logToGain)
    {
        currentLogs += logToGain;
        SP_MoneyManager?.UpdateLogText(currentLogs);
        uifeel?.GainLog();
        Save();
    }

    /// <summary>Debits without a balance check; the caller has checked.</summary>
    public void RemoveMoney(int moneytoremove)
    {
        currentMoney -= moneytoremove;
        SP_MoneyManager?.UpdateMoneyText(currentMoney);
        uifeel?.SpendMoney();
        Save();
    }

    /// <summary>Debits without a balance check; the caller has checked.</summary>
    public void RemoveLog(int logToRemove)
    {
        currentLogs -= logToRemove;
        SP_MoneyManager?.UpdateLogText(currentLogs);
        uifeel?.SpendLog();
        Save();
    }

    /// <summary>Pays <paramref name="price"/> money if the wallet holds it. Plays no hook and saves nothing.</summary>
    public bool TryToBuy(int price)
    {
        if (currentMoney < price)
        {
            return false;
        }

        currentMoney -= price;
        SP_MoneyManager?.UpdateMoneyText(currentMoney);
        return true;
    }

    private void Save()
    {
        // The leader writes "Level", "Money" and "Logs" together. A change before the first frame finds the leader here.
        var leader = player is { IsAlive: true } p ? p : Host.FindWithTag("Player");
        leader?.GetComponent<PlayerHordeMaster>()?.savePrefs(true);
    }
}
