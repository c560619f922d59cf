using Shamble.Engine.Core;
using Shamble.Game.Horde;

namespace Shamble.Game.Economy;

/// <summary>An area purchase zone paid in money, one unit at a time, with a coin thrown for each.</summary>
public class Compravel : AreaPurchaseZone
{
    internal override int Balance(PlayerMoney wallet) => wallet.currentMoney;

    private protected override void DebitOne(PlayerMoney wallet) => wallet.RemoveMoney(1);

    private protected override SceneObject? PickupTemplate(Colecoes registry) => registry.coin;

    private protected override void FirstCompletion(int areasBought) => Host.Log.Log(areasBought);
}
