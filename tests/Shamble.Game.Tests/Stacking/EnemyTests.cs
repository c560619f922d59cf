/*
 * Checks how enemies wake, chase, stop and take cuts, with a small host, player and enemies built
 * by SwordKit in place of shipped scenes. Tests about movement let simulated time pass and compare
 * positions; tests about cuts call GetSliced directly, with a direction and a force, and read
 * health and flags straight after. Enemies meant to stand still are placed 20 away with a
 * detection radius of 0.1. In the last test damage and cuts come from contact alone.
 */
using System.Numerics;
using Shamble.Engine.Physics;
using Shamble.Game.Stacking;

namespace Shamble.Game.Tests.Stacking;

/// <summary>
/// The expected numbers rest on the kit's values: a damaging cut takes 10 health, and an enemy
/// built without a health argument has 10. One such cut therefore defeats it, while an enemy with
/// 20 is left with 10.
/// </summary>
public class EnemyTests
{
    /// <summary>Takes the sword's trigger box away, so enemies reach the player uncut.</summary>
    private static void Unarmed(SwordKit.Rig rig) => rig.Player.Transform.Find("Sword")!.SceneObject.SetActive(false);

    /// <summary>
    /// Leaves height out, so settling on the ground does not count as movement or distance.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void An_enemy_waits_until_the_player_comes_near_then_chases_runs_and_faces_it()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var rig = SwordKit.Player(host, startingPieces: 0);
        Unarmed(rig);
        // At 14 from the player and with a radius of 6 the enemy has to stay asleep, which the
        // next second confirms.
        var enemy = SwordKit.Enemy<SliceableEnemy>(host, new Vector3(0f, 0f, 14f), detection: 6f);
        host.AdvanceSeconds(1f);
        Assert.True(enemy.enemyController!._enemyIsStopped);
        Assert.Equal(14f, enemy.Transform.Position.Z, 2);

        rig.Player.Transform.Position = new Vector3(0f, 0f, 9f); // 5 m: within the detection radius
        host.AdvanceSeconds(2f);
        Assert.False(enemy.enemyController._enemyIsStopped);
        Assert.InRange(Flat(enemy.Transform.Position, rig.Player.Transform.Position), 0.5f, 1.4f); // caught up, stopping short
        var toPlayer = Vector3.Normalize(rig.Player.Transform.Position - enemy.Transform.Position);
        // A dot product above 0.9 allows about 26 degrees between the facing and the direction to
        // the player.
        Assert.True(Vector3.Dot(enemy.Transform.Forward, new Vector3(toPlayer.X, 0f, toPlayer.Z)) > 0.9f);
    }

    [Fact]
    public void The_players_death_and_the_phase_end_stop_every_enemy_for_good()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var rig = SwordKit.Player(host, startingPieces: 0);
        Unarmed(rig);
        // At 5 from the player this one is inside its radius of 8 and wakes; the other, at 30, is
        // not.
        var chasing = SwordKit.Enemy<SliceableEnemy>(host, new Vector3(0f, 0f, 5f), detection: 8f);
        var waiting = SwordKit.Enemy<SliceableEnemy>(host, new Vector3(30f, 0f, 0f), detection: 8f);
        host.AdvanceSeconds(0.3f);
        Assert.False(chasing.enemyController!._enemyIsStopped);

        rig.Manager.PlayerDied();
        var at = chasing.Transform.Position;
        // This is 4 from the waiting enemy, well inside its radius of 8, so distance can no longer
        // be what keeps it stopped.
        rig.Player.Transform.Position = new Vector3(26f, 0f, 0f); // near the waiting one now
        host.AdvanceSeconds(1f);
        Assert.True(chasing.enemyController._enemyIsStopped);
        Assert.True(Flat(at, chasing.Transform.Position) < 0.3f);
        Assert.True(waiting.enemyController!._enemyIsStopped); // no longer looks for the player

        // The phase end needs a host of its own, since the death has already stopped the enemies
        // of the first. The using declarations are disposed in reverse order, so current2 is
        // released before current.
        var host2 = SwordKit.NewHost();
        using var current2 = host2.MakeCurrent();
        Unarmed(SwordKit.Player(host2, startingPieces: 0));
        var e = SwordKit.Enemy<SliceableEnemy>(host2, new Vector3(0f, 0f, 5f), detection: 8f);
        host2.AdvanceSeconds(0.2f);
        host2.Singletons.Get<Game.Scenes.GameManager>()!.PhaseEnded();
        host2.AdvanceSeconds(0.5f);
        Assert.False(e.enemyController!._enemyIsAlive);
        Assert.True(e.enemyController._enemyIsStopped);
        Assert.False(e.sliceableEnemy!.objectIsSliced); // stopped as if dead, but it does not fall apart
    }

    [Fact]
    public void A_cut_defeats_a_plain_enemy_counts_it_and_removes_it_later_and_one_that_survives_stays_disarmed()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var rig = SwordKit.Player(host, startingPieces: 1);
        var weak = SwordKit.Enemy<SliceableEnemy>(host, new Vector3(20f, 0f, 0f), detection: 0.1f);
        // Its radius of 30 covers the 20 to the player, so it is already chasing when it is cut;
        // the weak one beside it never wakes.
        var tough = SwordKit.Enemy<SliceableEnemy>(host, new Vector3(-20f, 0f, 0f), detection: 30f, health: 20f);
        host.RunFrames(2);

        weak.sliceableEnemy!.GetSliced(Vector3.UnitX, 5f);
        Assert.True(weak.sliceableEnemy.objectIsSliced);
        Assert.Equal(SwordKit.CutLayer, weak.SceneObject.Layer);
        // One defeat adds one to the combo and one to the super, at once and without a step.
        Assert.Equal(1, rig.Korvash._comboCharge);
        Assert.Equal(1, rig.Korvash._superCharge);
        host.AdvanceSeconds(1.1f);
        Assert.False(weak.IsAlive);

        Assert.False(tough.enemyController!._enemyIsStopped); // woken and chasing
        tough.sliceableEnemy!.GetSliced(Vector3.UnitX, 5f);
        // Taken right after the cut, so the final check measures only what the enemy moves while
        // disarmed.
        var cutAt = tough.Transform.Position;
        Assert.Equal(10f, tough.enemyHealth!.CurrentHealth);
        Assert.False(tough.enemyController._canAttack);
        tough.sliceableEnemy.GetSliced(Vector3.UnitX, 5f); // disarmed: the cut does nothing
        Assert.Equal(10f, tough.enemyHealth.CurrentHealth);
        host.AdvanceSeconds(2f);
        Assert.False(tough.enemyController._canAttack); // nothing re-arms a plain enemy
        Assert.True(Flat(tough.Transform.Position, cutAt) < 0.3f); // and it no longer chases
    }

    [Fact]
    public void A_giant_with_two_hits_to_die_is_stunned_by_two_cuts_and_damaged_by_the_third()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        SwordKit.Player(host, startingPieces: 1);
        var giant = SwordKit.Enemy<SliceableEnemyGiant>(host, new Vector3(20f, 0f, 0f), detection: 0.1f);
        var sliceable = (SliceableEnemyGiant)giant.sliceableEnemy!;
        // With 2, the first two cuts only raise the hit count and stun while health stays at 10;
        // the third takes the 10.
        sliceable._hitsToDie = 2;
        var stunned = 0;
        // Also exposes an event raised by an ignored cut, one round later: after the second
        // counted cut stunned would be 3 where cut is 2.
        giant.feelEnemy!.OnHitted.AddListener(() => stunned++);
        host.RunFrames(2);
        for (var cut = 1; cut <= 2; cut++)
        {
            sliceable.GetSliced(Vector3.UnitX, 5f);
            Assert.Equal(cut, stunned);
            Assert.Equal(10f, giant.enemyHealth!.CurrentHealth);
            Assert.False(giant.enemyController!._canAttack);
            sliceable.GetSliced(Vector3.UnitX, 5f); // while stunned: ignored, not counted
            Assert.Equal(cut, sliceable._hitCount);
            // Has to outlast the stun, because a cut made during it is ignored and the next round
            // would not count.
            host.AdvanceSeconds(0.6f);
            Assert.True(giant.enemyController._canAttack); // the stun is over
        }

        sliceable.GetSliced(Vector3.UnitX, 5f);
        Assert.Equal(0f, giant.enemyHealth!.CurrentHealth);
        Assert.True(sliceable.objectIsSliced);
    }

    [Fact]
    public void A_shielded_enemy_loses_its_shield_to_the_first_cut_and_falls_to_the_second()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        SwordKit.Player(host, startingPieces: 1);
        var enemy = SwordKit.Enemy<SliceableEnemyShield>(host, new Vector3(20f, 0f, 0f), detection: 0.1f);
        var shield = host.CreateObject("Shield", enemy.Transform);
        shield.Transform.LocalPosition = new Vector3(0f, 1f, 0.6f);
        Rigidbody body;
        // Holding the creation steps back means the body is already kinematic and the box has its
        // size when they run, at the end of this block.
        using (host.DeferMoments())
        {
            body = shield.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            shield.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        }

        var sliceable = (SliceableEnemyShield)enemy.sliceableEnemy!;
        sliceable._shieldObject = body;
        host.RunFrames(2);

        sliceable.GetSliced(Vector3.UnitZ, 4f);
        Assert.False(sliceable._shieldOn);
        // The shield was created as a child of the enemy, so a null parent shows that it has come
        // loose and no longer follows it.
        Assert.Null(shield.Transform.Parent);
        Assert.False(body.IsKinematic);
        // The cut's force becomes the shield's speed along the cut: UnitZ with force 4 gives 4 on
        // Z.
        Assert.Equal(4f, body.Velocity.Z, 3);
        Assert.Equal(10f, enemy.enemyHealth!.CurrentHealth);
        host.AdvanceSeconds(1.1f);
        Assert.False(shield.IsAlive); // gone after the disappear time
        // The enemy must be armed again by now, since a disarmed one ignores the second cut.
        Assert.True(enemy.enemyController!._canAttack);

        sliceable.GetSliced(Vector3.UnitZ, 4f);
        Assert.Equal(0f, enemy.enemyHealth.CurrentHealth);
    }

    [Fact]
    public void An_enemy_reaching_the_player_costs_pieces_through_its_damaging_volume_and_the_sword_cuts_an_enemy_in_front()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var rig = SwordKit.Player(host, startingPieces: 4);
        // It starts 5 behind the player with a radius of 8, so it gives chase at once. Contact
        // takes half of the 4 pieces.
        var behind = SwordKit.Enemy<SliceableEnemy>(host, new Vector3(0f, 0f, -5f), detection: 8f);
        host.AdvanceSeconds(2f);
        Assert.Equal(2, rig.Weapon.currentPieces.Count); // caught from behind, where the sword does not reach
        Assert.Contains("Removing 2 Pieces.", host.Log.Lines);

        // Switched off so that it cannot take more pieces. The final count of 2 then shows that
        // the enemy ahead was cut before it did harm.
        behind.SceneObject.SetActive(false);
        var ahead = SwordKit.Enemy<SliceableEnemy>(host, new Vector3(0f, 0f, 6f), detection: 8f);
        host.AdvanceSeconds(2f);
        Assert.True(ahead.sliceableEnemy!.objectIsSliced); // it ran into the sword
        Assert.Equal(2, rig.Weapon.currentPieces.Count);
    }
}
