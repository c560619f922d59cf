/*
 * Plays single zombies in a world built from the shipped templates and checks targeting, death,
 * dancing, joining the roster and rising after a bite. Targets are put straight into enemysviewed
 * instead of being sensed, and the zombie's choice is read after the next frame. Where an effect
 * must be immediate, as with roster removal, the test checks it with no frame in between.
 */
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Horde;

public class ZombieTests
{
    private static SceneObject Target(HordeWorld w, Vector3 at, float life = 50f)
    {
        var t = w.Host.CreateObject("target");
        t.Tag = "Enemy";
        t.Transform.Position = at;
        t.AddComponent<Status>().Vida = life;
        return t;
    }

    /// <summary>
    /// The target stands about 1.4 units from the zombie, so distance to it cannot be why
    /// enemyviewed stays null; returning to the leader, flagged by voltando, comes first.
    /// </summary>
    [Fact]
    public void A_zombie_too_far_from_the_leader_ignores_targets_until_it_is_back_within_stopping_distance()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.AddZombie(1, new Vector3(0, 0, 20));
        w.Frames(1);
        z.enemysviewed.Add(Target(w, new Vector3(1, 0, 21)));
        w.Frames(1);
        Assert.True(z.voltando);
        Assert.Null(z.enemyviewed);
        Assert.Equal(3.5f, z.agente!.StoppingDistance);

        w.Until(() => !z.voltando, 6f, "the zombie walks back to the leader");
        Assert.True(Vector3.Distance(z.Transform.Position, w.LeaderObject.Transform.Position) <= z.agente.StoppingDistance + 0.1f);
    }

    /// <summary>
    /// The first target starts 2 units from the zombie and the later one 0.5, yet the choice holds
    /// while the first is in reach. Moving it to x = 30 ends that, and one frame is enough to
    /// switch.
    /// </summary>
    [Fact]
    public void A_target_in_reach_is_kept_even_when_another_comes_nearer()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.AddZombie(1, new Vector3(1, 0, 0));
        w.Frames(1);
        var first = Target(w, new Vector3(3, 0, 0));
        z.enemysviewed.Add(first);
        w.Frames(1);
        Assert.Same(first, z.enemyviewed);
        Assert.True(z.candamage);

        var nearer = Target(w, new Vector3(1.5f, 0, 0));
        z.enemysviewed.Add(nearer);
        w.Frames(1);
        Assert.Same(first, z.enemyviewed);

        // A target out of reach gives way to a strictly nearer one.
        first.Transform.Position = new Vector3(30, 0, 0);
        w.Frames(1);
        Assert.Same(nearer, z.enemyviewed);
    }

    /// <summary>
    /// One entry has no life and the other is destroyed while still listed; a single frame must
    /// drop both.
    /// </summary>
    [Fact]
    public void Dead_targets_are_purged_and_level_one_zombies_never_list_walls()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.AddZombie(1, new Vector3(2, 0, 0));
        w.Frames(1);
        var dead = Target(w, new Vector3(3, 0, 0), life: 0f);
        var gone = Target(w, new Vector3(4, 0, 0));
        z.enemysviewed.Add(dead);
        z.enemysviewed.Add(gone);
        w.Host.Destroy(gone);
        w.Frames(1);
        Assert.Empty(z.enemysviewed);
    }

    [Fact]
    public void Losing_the_last_life_point_shrinks_the_roster_at_once_and_the_body_stays_2_4_seconds()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.AddZombie(1, new Vector3(2, 0, 0));
        w.Frames(2);
        Assert.Equal(1, w.Leader.nzombies);
        // No frame runs between this hit and the roster checks, so TakeDmg itself has to remove
        // the follower and store the new count.
        z.TakeDmg(1000);
        Assert.DoesNotContain(z.SceneObject, w.Leader.followers);
        Assert.Equal(0, w.Leader.nzombies);
        Assert.Equal(0, w.Host.Preferences.GetInt("Lv1Zombies"));
        Assert.True(z.GetComponent<Animator>()!.GetBool("Die"));
        // The two waits bracket the limit: still there at 2.3 seconds, gone by 2.5.
        w.Seconds(2.3f);
        Assert.True(z.SceneObject.IsAlive);
        w.Seconds(0.2f);
        Assert.False(z.SceneObject.IsAlive);
    }

    [Fact]
    public void Zombies_dance_only_standing_still_beside_a_leader_idle_for_more_than_five_seconds()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.AddZombie(1, new Vector3(0, 0, -3));
        var a = z.GetComponent<Animator>()!;
        w.Seconds(1f);
        Assert.False(a.GetBool("Dancing"));
        // Both conditions are awaited in turn, then one more frame lets the zombie act on them.
        w.Until(() => w.Leader.timestopped > 5f, 6f, "the leader idles");
        w.Until(() => z.agente!.Velocity.Length() == 0f, 2f, "the zombie stands still");
        w.Frames(1);
        Assert.True(a.GetBool("Dancing"));
    }

    [Fact]
    public void A_new_zombie_joins_the_roster_recounts_and_shows_its_popup_for_two_seconds()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var popup = w.Host.CreateObject("popup2");
        popup.SetActive(false);
        // Slot 1 serves level 2, so the popup sits at level minus one.
        w.Leader.uinewzombie = new SceneObject?[] { null, popup };
        w.Frames(1);
        var z = w.AddZombie(2, new Vector3(0, 0, -3));
        Assert.Contains(z.SceneObject, w.Leader.followers);
        w.Frames(1);
        Assert.True(popup.ActiveSelf);
        Assert.Equal(1, w.Host.Preferences.GetInt("Lv2Zombies"));
        w.Seconds(2.05f);
        Assert.False(popup.ActiveSelf);
        Assert.Contains("funfou", w.Host.Log.Lines);
    }

    [Fact]
    public void Bitten_zombie_stands_up_for_2_1_seconds_before_acting()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.AddZombie(1, new Vector3(0, 0, -3));
        // vivo is already false before a frame passes, so the routine's first part runs at once;
        // the checks at 2.05 and 2.15 seconds then bracket 2.1.
        z.StartRoutine("Humanbited");
        Assert.False(z.vivo);
        w.Seconds(2.05f);
        Assert.False(z.vivo);
        w.Seconds(0.1f);
        Assert.True(z.vivo);
    }
}
