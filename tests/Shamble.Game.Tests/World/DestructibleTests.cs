/*
 * Exercises the damage rules of breakable walls, and of a plain breakable crate, in a headless
 * world of shipped templates. A wall takes damage only while enough zombies of level 2 or higher
 * stand in its trigger volume, so the tests place or teleport zombies, step a few frames for the
 * volume to notice, and then strike. Strikes come straight through TakeDmg or through the attack
 * triggers of the leader and a zombie. Label, sliders, life and effect counters show whether a hit
 * got through.
 */
using System.Numerics;
using Shamble.Game.Horde;
using Shamble.Game.World;
using Shamble.TestKit;
using static Shamble.Game.Tests.World.WorldKit;

namespace Shamble.Game.Tests.World;

public class DestructibleTests
{
    private static readonly Vector3 WallAt = new(30f, 0f, 0f);

    [Fact]
    public void A_wall_opens_only_while_enough_strong_zombies_stand_inside_and_closes_when_one_leaves()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var wall = Wall(w, WallAt, needed: 2, life: 60f);
        var hits = new Counter(wall.onDmgFeel);
        var entered = new Counter(wall.uiEnter);
        var left = new Counter(wall.uiExit);
        w.Frames(2);
        Assert.Equal("0/2", wall.txt!.Text);
        Assert.Equal(2f, wall.slider!.MaxValue);
        Assert.Equal(60f, wall.lifebar!.MaxValue);
        // The enter effect has played once with no zombie placed yet, so its count is not a count
        // of zombies.
        Assert.Equal(1, entered.Plays);

        // The volume built by Wall is 8 wide, reaching 4 to each side, so an offset of 1 is well
        // inside and the later 60 is far outside.
        var first = w.PlaceStillZombie(WallAt + new Vector3(1f, 0f, 0f), level: 2);
        w.Frames(2);
        Assert.Equal("1/2", wall.txt.Text);
        Assert.Equal(1f, wall.slider.Value);
        // With one of two zombies present the wall is closed: the hit costs no life and plays no
        // effect.
        wall.TakeDmg(20f);
        Assert.Equal(60f, wall.stat!.Vida);
        Assert.Equal(0, hits.Plays);

        var second = w.PlaceStillZombie(WallAt + new Vector3(-1f, 0f, 0f), level: 3);
        w.Frames(2);
        Assert.Equal("2/2", wall.txt.Text);
        wall.TakeDmg(20f);
        Assert.Equal(40f, wall.stat.Vida);
        Assert.Equal(40f, wall.lifebar.Value);
        Assert.Equal(1, hits.Plays);

        // A third pushes the count above the requirement; the wall stays open.
        w.PlaceStillZombie(WallAt + new Vector3(0f, 0f, 1f), level: 2);
        w.Frames(2);
        Assert.Equal("3/2", wall.txt.Text);

        // Two of the three leave, so the count falls to 3 - 2 = 1, below the 2 needed, and the
        // exit effect plays once for each. The next hit then leaves the life at 40.
        HordeWorld.Teleport(second.SceneObject, WallAt + new Vector3(60f, 0f, 0f));
        HordeWorld.Teleport(first.SceneObject, WallAt + new Vector3(60f, 0f, 4f));
        w.Frames(2);
        Assert.Equal("1/2", wall.txt.Text);
        Assert.Equal(2, left.Plays);
        wall.TakeDmg(20f);
        Assert.Equal(40f, wall.stat.Vida);
    }

    [Fact]
    public void Level_one_zombies_and_the_leader_never_count_though_the_leaders_hits_count_on_an_open_wall()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var wall = Wall(w, WallAt, needed: 1, life: 60f);
        w.PlaceStillZombie(WallAt + new Vector3(1f, 0f, 0f), level: 1);
        // The leader and a level 1 zombie are both inside the volume, yet the label must stay at
        // 0/1.
        HordeWorld.Teleport(w.LeaderObject, WallAt + new Vector3(-1f, 0f, 0f));
        w.Frames(3);
        Assert.Equal("0/1", wall.txt!.Text);

        // One level 2 zombie opens the wall; only then is the leader's blow tried, since a closed
        // wall would ignore it.
        w.PlaceStillZombie(WallAt + new Vector3(0f, 0f, 1f), level: 2);
        w.Frames(2);
        Assert.Equal("1/1", wall.txt.Text);
        w.Leader.enemyviewed = wall.SceneObject;
        w.Leader.candamage = true;
        w.Leader.atkanimtrig();
        Assert.Equal(60f - w.LeaderStatus.Dano, wall.stat!.Vida);
        Assert.Contains("moidi paredi :3", w.Host.Log.Lines);
    }

    [Fact]
    public void A_strong_zombie_removed_inside_the_wall_no_longer_counts()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var wall = Wall(w, WallAt, needed: 1);
        var z = w.PlaceStillZombie(WallAt + new Vector3(1f, 0f, 0f), level: 2);
        w.Frames(3);
        Assert.Equal("1/1", wall.txt!.Text);

        // A merge or a death removes the zombie where it stands: its collider leaves the volume with it.
        w.Host.Destroy(z.SceneObject);
        w.Frames(3);
        Assert.Equal("0/1", wall.txt.Text);
        // The list must be emptied too, not just the label, or a removed zombie would still be
        // held as one of the wall's strikers.
        Assert.Empty(wall.destroying);
    }

    [Fact]
    public void A_broken_wall_plays_its_break_once_and_is_gone_after_its_time()
    {
        using var w = HordeWorld.FromShippedTemplates();
        // With no zombies needed the wall is open from the start, so the test can strike it
        // without placing any.
        var wall = Wall(w, WallAt, needed: 0, life: 30f, timeToGone: 2f);
        var broke = new Counter(wall.onBrokeFeel);
        w.Frames(1);

        wall.TakeDmg(30f);
        // The wall still exists for its 2 s after breaking, so a second killing hit can reach it
        // and must not play the break again.
        wall.TakeDmg(30f);
        Assert.Equal(1, broke.Plays);
        // The two waits bracket the limit: at 1.9 s the wall is still there, at 2.1 s it has gone.
        w.Seconds(1.9f);
        Assert.True(wall.SceneObject.IsAlive);
        w.Seconds(0.2f);
        Assert.False(wall.SceneObject.IsAlive);
    }

    [Fact]
    public void A_strong_zombie_strikes_a_wall_without_candamage_and_a_cage_with_it()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var wall = Wall(w, WallAt, needed: 0, life: 100f);
        var cage = CageOf(w, WallAt + new Vector3(0f, 0f, 20f), life: 100f, car: false);
        // This zombie keeps its behaviour enabled, unlike a still one, and gets one frame before
        // its agent and status are used.
        var z = w.AddZombie(2, WallAt + new Vector3(2f, 0f, 0f));
        w.Frames(1);
        var dano = z.GetComponent<Status>()!.Dano;

        z.enemyviewed = wall.SceneObject;
        // The attack and its animation trigger are called by hand with no frame between them, so
        // the zombie's own update cannot pick another target or move it.
        z.atackenemy();
        Assert.False(z.candamage, "a wall is struck through the destroy animation, never through candamage");
        Assert.True(z.agente!.IsStopped);
        z.atkanimtrigger();
        Assert.Equal(100f - dano, wall.stat!.Vida);

        // The cage stands 20 away from the wall, so the zombie is brought next to it before the
        // second attack.
        HordeWorld.Teleport(z.SceneObject, cage.Transform.Position + new Vector3(1f, 0f, 0f));
        z.enemyviewed = cage.SceneObject;
        z.atackenemy();
        Assert.True(z.candamage);
        z.atkanimtrigger();
        Assert.Equal(100f - dano, cage.stat!.Vida);
        // The wall's life is read again to show that the second blow landed on the cage alone.
        Assert.Equal(100f - dano, wall.stat.Vida);
    }

    [Fact]
    public void A_plain_breakable_plays_its_damage_effect_on_every_hit_the_breaking_one_included()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var o = w.Host.CreateObject("Crate");
        JustDestructible crate;
        // Start-up is held back until the block ends, so the life and the time to vanish are
        // already set when the components begin.
        using (w.Host.DeferMoments())
        {
            o.AddComponent<Status>().VidaInicial = 20f;
            crate = o.AddComponent<JustDestructible>();
            crate.timeToGone = 0.5f;
        }

        var hits = new Counter(crate.onTakeDmgFeel);
        var broke = new Counter(crate.onBrokeFeel);
        w.Frames(1);
        crate.TakeDmg(10f);
        Assert.Equal(10f, crate.stat!.Vida);
        // Life goes 20, 10, 0: the last hit plays both effects, giving 2 damage plays and 1 break.
        // A cage differs, as its killing hit plays only the break.
        crate.TakeDmg(10f);
        Assert.Equal(2, hits.Plays);
        Assert.Equal(1, broke.Plays);
        w.Seconds(0.6f);
        Assert.False(o.IsAlive);
    }
}
