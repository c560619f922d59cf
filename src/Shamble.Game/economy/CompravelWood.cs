using Shamble.Engine.Core;
using Shamble.Game.Horde;

namespace Shamble.Game.Economy;

/// <summary>An area purchase zone paid in logs, one at a time, with a log thrown (trail and drop effects) for each.</summary>
public class CompravelWood : AreaPurchaseZone
{
    internal override int Balance(PlayerMoney wallet) => wallet.currentLogs;

    private protected override void DebitOne(PlayerMoney wallet) => wallet.RemoveLog(1);

    private protected override SceneObject? PickupTemplate(Colecoes registry) => registry.wood;

    private protected override void Launched(MoneyCollectible pickup) => pickup.settrail();
}
