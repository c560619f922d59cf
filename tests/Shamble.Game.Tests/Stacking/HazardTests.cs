/*
 * Checks the things that act on contact or on a trigger: obstacles, damaging volumes, buttons,
 * exploding barrels and spawn volumes. Volume builds a trigger box carrying the component under
 * test, and bodies that start outside it are moved in by setting their position, followed by a few
 * frames for the contact to be noticed. Most checks compare the sword's piece count, the order of
 * calls or a flag before and after such an entry. The barrel is instead set off by a direct call.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Stacking;

namespace Shamble.Game.Tests.Stacking;

public class HazardTests
{
    /// <summary>
    /// The component's creation step runs when the using block closes, after the tag is set.
    /// Whatever a test sets on the returned component therefore comes after that step, but before
    /// the first frame it runs.
    /// </summary>
    private static SceneObject Volume<T>(Host host, Vector3 position, string tag = "Untagged") where T : Behaviour, new()
    {
        var o = Scenes.PhaseKit.Trigger(host, typeof(T).Name, position, new Vector3(2f, 2f, 2f));
        o.Tag = tag;
        using (host.DeferMoments())
        {
            o.AddComponent<T>();
        }

        return o;
    }

    /// <summary>
    /// A harmful touch takes half of the 4 pieces and leaves 2; a harmless one leaves all 4.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 4)]
    public void An_obstacle_hurts_the_sword_owner_unless_it_is_set_harmless_and_never_an_enemy(bool damagePlayer, int left)
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var rig = SwordKit.Player(host, startingPieces: 4);
        var obstacle = Volume<Obstacle>(host, new Vector3(0f, 1f, 8f));
        obstacle.GetComponent<Obstacle>()!.damagePlayer = damagePlayer;
        var enemy = Scenes.PhaseKit.Mover(host, "enemy", new Vector3(10f, 1f, 8f));
        // These frames pass with everything still apart, so the later moves are real entries into
        // the volume.
        host.RunFrames(2);
        enemy.Transform.Position = new Vector3(0f, 1f, 8f); // an enemy's body touching it changes nothing
        host.RunFrames(3);
        Assert.Equal(4, rig.Weapon.currentPieces.Count);
        Assert.Equal(0, host.ExceptionCount);
        rig.Player.Transform.Position = new Vector3(0f, 0f, 8f);
        host.RunFrames(3);
        Assert.Equal(left, rig.Weapon.currentPieces.Count);
    }

    [Fact]
    public void A_damaging_volume_costs_one_split_per_invincibility_window()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        // The first volume halves 8 to 4. The second is reached a few frames later, well within
        // the window of 1 second; a second split would leave 2.
        var rig = SwordKit.Player(host, startingPieces: 8, damageInvincibility: 1f, attackInvincibility: 1f);
        Volume<GiveSwordDamage>(host, new Vector3(0f, 1f, 8f));
        var other = Volume<GiveSwordDamage>(host, new Vector3(0f, 1f, 11f));
        host.RunFrames(2);
        rig.Player.Transform.Position = new Vector3(0f, 0f, 8f);
        host.RunFrames(3);
        Assert.Equal(4, rig.Weapon.currentPieces.Count);
        rig.Player.Transform.Position = new Vector3(0f, 0f, 11f); // a second volume within the window
        host.RunFrames(3);
        Assert.Equal(4, rig.Weapon.currentPieces.Count);
        // The second volume still exists, so the unchanged count is not down to a missing volume.
        Assert.True(other.IsAlive);
    }

    [Fact]
    public void A_button_works_once_for_its_tag_sets_off_its_triggerables_in_order_and_skips_the_rest()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var button = Volume<InteractButton>(host, new Vector3(0f, 1f, 0f)).GetComponent<InteractButton>()!;
        button._triggererTag = "Player";
        var order = new List<string>();
        var a = host.CreateObject("a");
        a.AddComponent<Triggable>().Fired = () => order.Add("a");
        // Has no ITriggable, and stands between the other two so that the button has to pass over
        // it and still reach b.
        var plain = host.CreateObject("plain");
        var b = host.CreateObject("b");
        b.AddComponent<Triggable>().Fired = () => order.Add("b");
        button._triggers = new List<SceneObject> { a, plain, b };
        var stranger = Scenes.PhaseKit.Mover(host, "stranger", new Vector3(10f, 1f, 0f), tag: "Enemy");
        var player = Scenes.PhaseKit.Mover(host, "player", new Vector3(-10f, 1f, 0f), tag: "Player");
        host.RunFrames(2);

        stranger.Transform.Position = new Vector3(0f, 1f, 0f);
        host.RunFrames(2);
        Assert.Empty(order);
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        host.RunFrames(2);
        Assert.Equal(new[] { "a", "b" }, order);
        // The player leaves first, so that coming back is a new entry that the button has to
        // ignore.
        player.Transform.Position = new Vector3(-10f, 1f, 0f);
        host.RunFrames(2);
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        host.RunFrames(2);
        Assert.Equal(2, order.Count); // a second press does nothing
    }

    [Fact]
    public void A_barrel_cuts_enemies_and_objects_around_it_along_the_line_from_it_and_leaves_other_layers_alone()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        // Moved 40 away from the barrel, out of reach of the blast and of the targets.
        SwordKit.Player(host, startingPieces: 1).Player.Transform.Position = new Vector3(0f, 0f, -30f);
        var barrelObject = host.CreateObject("barrel");
        barrelObject.Transform.Position = new Vector3(0f, 0f, 10f);
        var model = host.CreateObject("Model", barrelObject.Transform);
        ExplodingBarrel barrel;
        // The body, the collider and the barrel's settings are all in place before a creation step
        // runs. The barrel has to find its own body and collider, as the test never assigns them.
        using (host.DeferMoments())
        {
            barrelObject.AddComponent<Rigidbody>();
            barrelObject.AddComponent<SphereCollider>();
            barrel = barrelObject.AddComponent<ExplodingBarrel>();
            barrel._model = model;
            barrel._barrelImpactRadius = 4f;
            barrel._explosionForce = 6f;
            // A bit mask with one bit per layer, here only the bit of SliceLayer.
            barrel._canDamageLayers = 1 << SwordKit.SliceLayer;
            barrel._timeToDestroy = 0.5f;
        }

        // The radius is 4: the crate and the enemy are 3 from the barrel and inside it, far is 9
        // away and outside. The last object is only 2 away, so nothing but its layer spares it.
        var crate = SwordKit.Sliceable<SliceableObject>(host, new Vector3(3f, 0f, 10f));
        var enemy = SwordKit.Enemy<SliceableEnemy>(host, new Vector3(0f, 0f, 7f), detection: 0.1f);
        var far = SwordKit.Sliceable<SliceableObject>(host, new Vector3(9f, 0f, 10f));
        var otherLayer = SwordKit.Sliceable<SliceableObject>(host, new Vector3(-2f, 0f, 10f));
        otherLayer.SceneObject.Layer = 0;
        host.RunFrames(2);

        // No frame runs between this call and the checks, so the cuts must happen within the call;
        // only the barrel's removal waits, for 0.5 seconds.
        barrel.TriggerAction();

        Assert.False(model.ActiveSelf);
        Assert.True(barrel._barrelCollider!.IsTrigger);
        Assert.True(barrel._rigidBody!.IsKinematic);
        Assert.True(crate.objectIsSliced);
        Assert.True(crate._sliceDirection.X > 0.9f); // away from the barrel
        Assert.Equal(6f, crate._cutPieceEjectedForce);
        Assert.True(enemy.sliceableEnemy!.objectIsSliced); // 10 damage: its health ran out
        Assert.False(far.objectIsSliced);
        Assert.False(otherLayer.objectIsSliced);
        host.AdvanceSeconds(0.6f);
        Assert.False(barrelObject.IsAlive);
    }

    [Fact]
    public void A_spawn_volume_hides_its_objects_and_brings_them_in_once_on_the_players_first_entry()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var hidden = host.CreateObject("ambush");
        var volume = Volume<SpawnOnContactWithPlayer>(host, new Vector3(0f, 1f, 0f)).GetComponent<SpawnOnContactWithPlayer>()!;
        volume.objectsToEnable = new[] { hidden };
        var stranger = Scenes.PhaseKit.Mover(host, "stranger", new Vector3(10f, 1f, 0f), tag: "Enemy");
        var player = Scenes.PhaseKit.Mover(host, "player", new Vector3(-10f, 1f, 0f), tag: "Player");
        host.RunFrames(2);
        // The object was created active, so the volume itself must have switched it off before
        // anyone entered.
        Assert.False(hidden.ActiveSelf);
        stranger.Transform.Position = new Vector3(0f, 1f, 0f);
        host.RunFrames(2);
        Assert.False(hidden.ActiveSelf);
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        host.RunFrames(2);
        Assert.True(hidden.ActiveSelf);
        // Switched off by hand, so that a second entry that brought it back would be seen.
        hidden.SetActive(false);
        player.Transform.Position = new Vector3(-10f, 1f, 0f);
        host.RunFrames(2);
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        host.RunFrames(2);
        Assert.False(hidden.ActiveSelf); // used once
    }

    /// <summary>An ITriggable that reports its firing.</summary>
    private sealed class Triggable : Behaviour, ITriggable
    {
        /// <summary>
        /// Set by the test after the component is added; while it is null, triggering does nothing.
        /// </summary>
        public Action? Fired;

        public void TriggerAction() => Fired?.Invoke();
    }
}
