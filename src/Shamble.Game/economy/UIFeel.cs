/*
 * Forwards each method call to one hook's Invoke; only the two money methods also write a fixed
 * log line.
 */
using Shamble.Engine.Core;


namespace Shamble.Game.Economy;

/// <summary>The wallet's four effect hooks, played on every gain and spend.</summary>
public class UIFeel : Behaviour
{
    public EventHook spendMoney = new();
    public EventHook spendLog = new();
    public EventHook gainMoney = new();
    public EventHook gainLog = new();

    public void GainMoney()
    {
        gainMoney.Invoke();
        Host.Log.Log("ganhei");
    }

    public void SpendMoney()
    {
        spendMoney.Invoke();
        Host.Log.Log("pedri");
    }

    /// <summary>
    /// GainMoney does not raise this hook, so a caller wanting both effects must call both methods.
    /// </summary>
    public void GainLog() => gainLog.Invoke();

    public void SpendLog() => spendLog.Invoke();
}
