/*
 * Checks how zombies of level four and up fetch bricks, lay them at a bridge site and throw them
 * at cages, using the shipped templates. Picking up and throwing both have two steps: takeObject
 * or throwObject begins the action, and takeObjectAnim or ThrowObjectAnim completes it at the
 * animation's moment. Between the steps the brick or target may disappear, so several tests set
 * the fields by hand and call the second step directly. The others add a following zombie and wait
 * with Until for the whole sequence to play out. The state to watch is targeting, holding,
 * iHaveSomething and bridgeIn, which must agree again once an action ends or fails.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Game.World;
using Shamble.TestKit;
using static Shamble.Game.Tests.World.WorldKit;

namespace Shamble.Game.Tests.Horde;

public class CarryingTests
{
    private static BrickScript Brick(HordeWorld w, Vector3 at) =>
        w.Host.Instantiate(w.Template("horde/templates/brick.template.json"), at, Quaternion.Identity).GetComponent<BrickScript>()!;

    /// <summary>
    /// The number of bricks is set after the template is instantiated, replacing whatever the
    /// template holds, so a test can choose how soon the bridge is complete.
    /// </summary>
    private static BridgeConstruct Site(HordeWorld w, Vector3 at, int needed)
    {
        var site = w.Host.Instantiate(w.Template("horde/templates/bridge-site.template.json"), at, Quaternion.Identity).GetComponent<BridgeConstruct>()!;
        site.neededBricks = needed;
        return site;
    }

    /// <summary>
    /// Levels 3 and 4 pin the boundary. Brick and site lie about 2.8 and 3.6 units from the zombie,
    /// so a null result for the lower levels comes from the level and not from distance.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Only_zombies_of_level_four_or_more_heed_bricks_and_bridge_sites(int level, bool carries)
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.PlaceStillZombie(new Vector3(20f, 0f, 0f), level);
        z.Enabled = true;
        z.mestre = null;
        var brick = Brick(w, new Vector3(22f, 0f, 2f));
        var site = Site(w, new Vector3(18f, 0f, -3f), 2);
        w.Frames(3);
        Assert.Equal(carries, z.canIThrowThings);
        Assert.Equal(carries ? brick.Transform : null, z.targeting);
        Assert.Equal(carries ? site.Transform : null, z.bridgeIn);
    }

    /// <summary>
    /// The brick is 1 unit away in all rows, so only a listed enemy or a touched pushable can hold
    /// the pickup back.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_carrier_walks_to_a_brick_only_with_no_target_in_sight_and_no_pushable_touched(bool target, bool pushable, bool picks)
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.PlaceStillZombie(new Vector3(20f, 0f, 0f), 4);
        var brick = Brick(w, new Vector3(21f, 0f, 0f));
        w.Frames(2);
        z.targeting = brick.Transform;
        if (target)
        {
            z.enemysviewed.Add(CageOf(w, new Vector3(26f, 0f, 0f), 30f, false).SceneObject);
        }

        if (pushable)
        {
            z.currentPush = w.Host.Instantiate(w.Template("horde/templates/pushable-crate.template.json"), new Vector3(20f, 0f, 6f), Quaternion.Identity).GetComponent<Pushable>();
        }

        z.takeObject();
        // iHaveSomething turns true as the reach begins, before the brick is in hand, and the
        // agent stops for it. The brick itself is attached later by takeObjectAnim.
        Assert.Equal(picks, z.iHaveSomething);
        Assert.Equal(picks, z.GetComponent<NavMeshAgent>()!.IsStopped);
    }

    [Fact]
    public void Two_carriers_at_one_brick_the_second_grab_finds_another_within_four()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var first = w.PlaceStillZombie(new Vector3(20f, 0f, 0f), 4);
        var second = w.PlaceStillZombie(new Vector3(20f, 0f, 2f), 5);
        var brick = Brick(w, new Vector3(21f, 0f, 1f));
        var spare = Brick(w, new Vector3(22.5f, 0f, 3f));
        var caught = new Counter(brick.onCatchedFeel);
        w.Frames(2);
        first.targeting = brick.Transform;
        second.targeting = brick.Transform;
        // Both zombies are put in the middle of the same reach, a state in which whichever
        // animation finishes first gets the brick.
        first.iHaveSomething = true;
        second.iHaveSomething = true;

        first.takeObjectAnim();
        Assert.Same(brick.SceneObject, first.holding);
        // Losing the Pickable tag is what marks the brick as taken. Being kinematic and parented
        // to the hand, it follows the carrier instead of falling.
        Assert.Equal("Untagged", brick.SceneObject.Tag);
        Assert.True(brick.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Same(first.myHand, brick.Transform.Parent);
        Assert.Equal(1, caught.Plays);
        Assert.Equal(40, first.GetComponent<NavMeshAgent>()!.AvoidancePriority);

        second.takeObjectAnim();
        Assert.Null(second.holding);
        Assert.False(second.iHaveSomething);
        // The spare brick is about 2.7 units from the second zombie. The failed grab must also
        // release the agent, or the zombie would stand still with a new target.
        Assert.Same(spare.Transform, second.targeting);
        Assert.False(second.GetComponent<NavMeshAgent>()!.IsStopped);

        // The taken brick is never "Pickable" again, even dropped.
        brick.Transform.SetParent(null, true);
        w.Frames(5);
        Assert.Equal("Untagged", brick.SceneObject.Tag);
    }

    [Fact]
    public void A_grab_whose_brick_is_gone_returns_to_free_and_forgets_a_finished_site()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.PlaceStillZombie(new Vector3(20f, 0f, 0f), 4);
        var brick = Brick(w, new Vector3(21f, 0f, 0f));
        var site = Site(w, new Vector3(16f, 0f, 0f), 1);
        w.Frames(2);
        z.targeting = brick.Transform;
        z.bridgeIn = site.Transform;
        z.iHaveSomething = true;
        // The brick is destroyed after the reach began, and the site loses its tag as a finished
        // one does. The grab then has to clear all three fields, or the zombie would stay busy
        // with objects that no longer serve.
        w.Host.Destroy(brick.SceneObject);
        site.SceneObject.Tag = "Untagged";
        z.takeObjectAnim();
        Assert.Equal((false, (Transform?)null, (Transform?)null), (z.iHaveSomething, z.targeting, z.bridgeIn));
    }

    [Fact]
    public void A_carrier_following_the_leader_lays_the_brick_it_finds_on_the_site_in_sight()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var site = Site(w, new Vector3(8f, 0f, 4f), 2);
        var z = w.AddZombie(4, new Vector3(3f, 0f, 0f));
        Brick(w, new Vector3(4f, 0f, 2f));
        w.Until(() => site.currentBriks == 1, 10f, "the first brick is laid");
        // A laid brick is removed from the world, so the count returns to 0 rather than leaving it
        // lying at the site.
        Assert.Equal(0, w.Count("brick"));

        // A brick that comes into sight later is fetched too (a pile making bricks).
        Brick(w, new Vector3(4f, 0f, -2f));
        // The site needs two bricks; on the second it destroys itself and leaves the bridge active
        // in its place.
        w.Until(() => !site.IsAlive, 10f, "the second brick completes the site");
        Assert.True(site.myBridge!.ActiveSelf);
        Assert.Equal(0, w.Count("brick"));
        Assert.Null(z.holding);
    }

    [Fact]
    public void A_carrier_laying_a_brick_beside_a_pile_finishes_the_lay_before_it_fetches_the_next()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var site = Site(w, new Vector3(6f, 0f, 3f), 2);
        var z = w.AddZombie(4, new Vector3(2f, 0f, 0f));
        Brick(w, new Vector3(3f, 0f, 1f));
        w.Until(() => z.holding is not null, 5f, "the first brick is in hand");

        // The next brick comes in reach while the first is carried: it waits until the lay is done.
        Brick(w, new Vector3(2.5f, 0f, 1.5f));
        // If fetching the new brick interrupted the lay, one brick would be lost or left over. The
        // site gone, an empty hand and no brick remaining together show that both were used.
        w.Until(() => !site.IsAlive, 10f, "both bricks laid one after the other");
        Assert.Null(z.holding);
        Assert.Equal(0, w.Count("brick"));
    }

    [Fact]
    public void A_carrier_aims_a_tenth_of_a_second_and_throws_its_brick_at_a_cage()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.AddZombie(4, new Vector3(3f, 0f, 0f));
        var brick = Brick(w, new Vector3(4f, 0f, 0f));
        w.Until(() => z.holding is not null, 5f, "the carrier picks the brick up");
        // The cage is created only once the brick is in hand, so the carrier goes straight from
        // holding to throwing.
        var cage = CageOf(w, new Vector3(3f, 0f, 9f), life: 200f, car: false);
        var thrown = false;
        // broken is already set when the brick leaves the hand, before it hits anything, which is
        // why the damage needs a wait of its own.
        w.Until(() => thrown = brick.broken, 5f, "the carrier throws");
        Assert.True(thrown);
        Assert.Null(z.holding);
        Assert.Equal(46, z.GetComponent<NavMeshAgent>()!.AvoidancePriority);
        w.Until(() => cage.stat!.Vida < 200f, 3f, "the brick hits the cage");
        Assert.Equal(200f - brick.Damage, cage.stat!.Vida, 0);
    }

    [Fact]
    public void A_throw_whose_target_vanished_keeps_the_brick_in_hand()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.PlaceStillZombie(new Vector3(20f, 0f, 0f), 4);
        var brick = Brick(w, new Vector3(21f, 0f, 0f));
        w.Frames(2);
        z.targeting = brick.Transform;
        z.iHaveSomething = true;
        z.takeObjectAnim();
        z.throwObject();
        // Starting the throw clears iHaveSomething while the brick is still held.
        Assert.False(z.iHaveSomething);
        z.enemyviewed = null;
        z.ThrowObjectAnim();
        // With no target left, the second step puts the flag back, so flag and held brick agree
        // again and the zombie can throw later.
        Assert.True(z.iHaveSomething);
        Assert.Same(brick.SceneObject, z.holding);
        Assert.False(brick.broken);
    }
}
