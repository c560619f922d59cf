/*
 * Checks what a pickup does once the leader touches it: the wallet credit, the heal, and the
 * flight that ends with the pickup gone. Tests build a world, start it, place a pickup through a
 * shared helper and step frames, because contact and flight are worked out as the simulation
 * advances. The last test launches a pickup at another target, which must pay nothing on its way.
 */
using System.Numerics;
using Shamble.Engine.Physics;
using Shamble.Game.Economy;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Economy;

public class CollectibleTests
{
    private static MoneyCollectible Pickup(HordeWorld w, Vector3 at, bool isMoney = true, int amount = 3)
    {
        var o = w.Host.Instantiate(w.Coin, at, Quaternion.Identity);
        var c = o.GetComponent<MoneyCollectible>()!;
        c.isMoney = isMoney;
        c.moneyToGive = amount;
        return c;
    }

    /// <summary>
    /// Five percent of 50 is 2.5, which rounds to the even 2 and gives 52; 70 gives 3.5, rounded to
    /// 4, hence 74. With 10 the half rounds down to 0, so nothing is healed. From 98 the heal of 5
    /// would reach 103, but 100 is expected, so the heal is capped.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(50f, 52f)]
    [InlineData(70f, 74f)]
    [InlineData(98f, 100f)]
    public void A_money_pickup_credits_at_the_touch_and_heals_5_percent_of_life_rounded_to_even(float life, float healed)
    {
        using var w = HordeWorld.FromCodeTemplates();
        w.Start();
        w.LeaderStatus.Vida = life;
        var coin = Pickup(w, new Vector3(0.5f, 1f, 0f), amount: 3);

        w.Frames(2);

        Assert.Equal(3, w.Wallet.currentMoney);
        Assert.Equal(healed, w.LeaderStatus.Vida);
        Assert.Same(w.LeaderObject, coin.tofollow);
    }

    [Fact]
    public void A_log_pickup_credits_logs_and_does_not_heal()
    {
        using var w = HordeWorld.FromCodeTemplates();
        w.Start();
        w.LeaderStatus.Vida = 60f;
        Pickup(w, new Vector3(0.5f, 1f, 0f), isMoney: false, amount: 2);

        w.Frames(2);

        Assert.Equal(2, w.Wallet.currentLogs);
        Assert.Equal(0, w.Wallet.currentMoney);
        Assert.Equal(60f, w.LeaderStatus.Vida);
    }

    [Fact]
    public void A_pickup_touched_by_two_colliders_of_the_leader_is_credited_once()
    {
        using var w = HordeWorld.FromCodeTemplates();
        w.LeaderObject.AddComponent<SphereCollider>().Radius = 1.5f;
        w.Start();
        Pickup(w, new Vector3(0.5f, 1f, 0f), amount: 5);

        w.Frames(3);

        Assert.Equal(5, w.Wallet.currentMoney);
    }

    [Fact]
    public void A_taken_pickup_flies_to_the_leader_with_gravity_off_hides_its_part_and_vanishes_within_1_unit()
    {
        using var w = HordeWorld.FromCodeTemplates();
        w.Start();
        var coin = Pickup(w, new Vector3(1.3f, 1f, 0f));
        var part = w.Host.CreateObject("Shine", coin.Transform);
        coin.turnOffWhenFollowingPlayer = part;
        var rb = coin.GetComponent<Rigidbody>()!;

        w.Frames(1);
        Assert.Same(w.LeaderObject, coin.tofollow);
        // The touch already shows after one frame, but the changes to the body and the hidden part
        // are checked a frame later, while the coin is still in flight.
        w.Frames(1);
        Assert.True(coin.IsAlive);
        Assert.False(rb.IsKinematic);
        Assert.False(rb.UseGravity);
        Assert.False(part.ActiveSelf);

        w.Seconds(0.5f);
        Assert.False(coin.IsAlive);
    }

    [Fact]
    public void A_launched_payment_pickup_flies_to_its_zone_and_gives_nothing_when_it_touches_the_leader()
    {
        using var w = HordeWorld.FromCodeTemplates();
        var zone = w.Host.CreateObject("Zone");
        zone.Transform.Position = new Vector3(6f, 1f, 0f);
        w.Start();
        var coin = Pickup(w, new Vector3(-1f, 1f, 0f), amount: 4);
        // The target is set before the launch. Going from x = -1 to x = 6, the coin has to cross
        // the leader's place on its way.
        coin.tofollow = zone;
        coin.settrail();

        w.Seconds(1f);

        Assert.Equal(0, w.Wallet.currentMoney);
        Assert.False(coin.IsAlive, "it reached the zone");
    }
}
