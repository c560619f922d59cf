/*
 * Exercises the boss in a world of shipped templates: choosing a target, shooting, chasing and
 * returning home, taking damage and dying, and crushing obstacles. Tests place the boss at Home
 * and put zombies or a crate at offsets from it, so each distance can be read straight from the
 * vector. They then step frames and look at the boss's fields, at counters attached to its
 * feedback hooks and at the scene. Some tests write fields such as the cooldown, or call the
 * attack methods directly, to reach a state without waiting for it.
 */
using System.Numerics;
using Shamble.Engine.Physics;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.TestKit;
using static Shamble.Game.Tests.World.WorldKit;

namespace Shamble.Game.Tests.Enemies;

public class BossTests
{
    private static readonly Vector3 Home = new(40f, 0f, 0f);

    [Fact]
    public void The_first_shot_comes_on_the_first_attack_frame_whose_ray_hits_and_later_ones_three_seconds_of_attack_frames_apart()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var boss = Boss(w, Home);
        var shots = new Counter(boss.ShootFeel);
        // The zombie stands 5 ahead on +z, where the gun already points, and has 1000 life so that
        // it outlasts the shots.
        var z = w.PlaceStillZombie(Home + new Vector3(0f, 0f, 5f), level: 1, life: 1000f);
        w.Frames(3);
        Assert.Same(z.SceneObject, boss.enemyviewed);
        Assert.True(boss.hasEnemy);
        Assert.Equal(1, shots.Plays);
        Assert.Equal(1, Shots(w));

        // While the target is out of reach the boss does not attack, so the cooldown stands still.
        var left = boss.cdTimer;
        HordeWorld.Teleport(z.SceneObject, Home + new Vector3(0f, 0f, 11.5f));
        w.Seconds(5f);
        // Exact equality is meant: over five seconds without an attack frame not even one frame's
        // worth may be taken off.
        Assert.Equal(left, boss.cdTimer);
        Assert.Equal(1, shots.Plays);

        HordeWorld.Teleport(z.SceneObject, Home + new Vector3(0f, 0f, 5f));
        w.Until(() => shots.Plays == 2, 3.5f, "the second shot");
        // Firing puts the cooldown back to 3, and the check runs right after the shot, so at most
        // a tenth of a second may be gone.
        Assert.InRange(boss.cdTimer, 2.9f, 3f);
    }

    [Fact]
    public void A_target_the_ray_misses_is_not_shot_but_the_cooldown_keeps_running_and_the_gun_turns_level()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var boss = Boss(w, Home);
        var shots = new Counter(boss.ShootFeel);

        // Behind the boss: the gun, facing +z, has to turn half round before its ray finds the zombie.
        var z = w.PlaceStillZombie(Home + new Vector3(0f, 0f, -6f), level: 1, life: 1000f);
        // A known start value that three frames cannot use up, so the cooldown can be seen falling
        // while no shot is due yet.
        boss.cdTimer = 0.5f;
        w.Frames(3);
        Assert.Same(z.SceneObject, boss.enemyviewed);
        // The target is chosen although the ray misses it: enemyviewed holds the choice, while
        // hasEnemy stays false until the ray hits.
        Assert.False(boss.hasEnemy);
        Assert.Equal(0, shots.Plays);
        Assert.True(boss.cdTimer < 0.5f, "the cooldown runs down on attack frames whose ray misses");

        w.Until(() => shots.Plays == 1, 4f, "the gun turns round and fires");
        var forward = boss.gun!.Transform.Forward;
        // A level gun has no vertical part in its direction. Z below -0.9 means it points within
        // about 26 degrees of straight back, so it need not have finished the turn to fire.
        Assert.Equal(0f, forward.Y, 4);
        Assert.True(forward.Z < -0.9f);
    }

    [Fact]
    public void A_zombie_that_follows_no_leader_is_chosen_but_neither_chased_nor_shot()
    {
        using var w = HordeWorld.FromShippedTemplates();
        // The boss gets a speed here, so standing still cannot be put down to being unable to
        // walk.
        var boss = Boss(w, Home, speed: 3f);
        var shots = new Counter(boss.ShootFeel);
        var stray = w.PlaceStillZombie(Home + new Vector3(0f, 0f, 5f), follows: false);
        w.Frames(1);
        // Read after one frame, so that a destination set during start-up is not mistaken for a
        // chase.
        var before = boss.agente!.Destination;
        w.Frames(3);
        Assert.Same(stray.SceneObject, boss.enemyviewed);
        Assert.Equal(before, boss.agente.Destination);
        Assert.Equal(0, shots.Plays);
    }

    [Fact]
    public void The_boss_keeps_a_target_in_reach_and_walks_home_when_drawn_beyond_its_leash()
    {
        using var w = HordeWorld.FromShippedTemplates();
        // With a reach of 2, both zombies below (8 and 4 away) are out of reach, which leaves the
        // boss free to switch to the nearer one.
        var boss = Boss(w, Home, reach: 2f);
        boss.distanciaderetorno = 10f;
        var far = w.PlaceStillZombie(Home + new Vector3(0f, 0f, 8f), life: 1000f);
        w.Frames(2);
        Assert.Same(far.SceneObject, boss.enemyviewed);
        var near = w.PlaceStillZombie(Home + new Vector3(0f, 0f, 4f), life: 1000f);
        w.Frames(2);
        Assert.Same(near.SceneObject, boss.enemyviewed);
        // The return point keeps Home's X and Z but has a height of 2.
        Assert.Equal(new Vector3(Home.X, 2f, Home.Z), boss.localretorno);

        // 11 from home is just past the leash of 10. The next frame raises voltando, and the
        // destination is checked one frame later.
        HordeWorld.Teleport(boss.SceneObject, Home + new Vector3(11f, 0f, 0f));
        w.Frames(1);
        Assert.True(boss.voltando);
        w.Frames(1);
        var goal = boss.agente!.Destination;
        // Height is left out of the comparison; only the place on the ground matters.
        Assert.Equal((Home.X, Home.Z), (goal.X, goal.Z));
    }

    [Fact]
    public void Hits_lower_the_life_bar_and_death_shows_the_level_end_at_once_and_keeps_the_body_ten_seconds()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var boss = Boss(w, Home, life: 50f);
        var hurt = new Counter(boss.takeDmgFeel);
        var died = new Counter(boss.getDestructFeel);
        w.Frames(1);
        Assert.Equal(50f, boss.myLifeUI!.MaxValue);
        Assert.Equal(50f, boss.myLifeUI.Value);

        // The leader's target and permission to strike are set by hand, so the blow can be
        // triggered without playing out an attack.
        w.Leader.enemyviewed = boss.SceneObject;
        w.Leader.candamage = true;
        w.Leader.atkanimtrig();
        Assert.Equal(50f - w.LeaderStatus.Dano, boss.myLifeUI.Value);

        // The bar started at 50, so 100 is more than enough to kill. Everything up to the next
        // frame step is checked in the same call, with no frame in between.
        boss.TakeDmg(100);
        Assert.True(boss.finishUI!.ActiveSelf);
        Assert.Equal("Untagged", boss.SceneObject.Tag);
        Assert.True(boss.agente!.IsStopped);
        // The killing blow plays the hurt hook too: two hits give 2, and the death hook plays
        // once.
        Assert.Equal((2, 1), (hurt.Plays, died.Plays));
        // The script goes first and the body stays. One frame plus 9.8 seconds is still under ten
        // seconds; 0.3 more takes it over.
        w.Frames(1);
        Assert.Null(boss.SceneObject.GetComponent<BossScript>());
        w.Seconds(9.8f);
        Assert.True(boss.SceneObject.IsAlive);
        w.Seconds(0.3f);
        Assert.False(boss.SceneObject.IsAlive);
    }

    [Fact]
    public void A_strong_zombie_strikes_the_boss_only_without_candamage()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var boss = Boss(w, Home, life: 500f);
        var z = w.AddZombie(2, Home + new Vector3(3f, 0f, 0f));
        w.Frames(1);
        z.enemyviewed = boss.SceneObject;
        // For this level 2 zombie the attack stops the agent and leaves candamage false, yet the
        // blow below still costs the boss the zombie's Dano.
        z.atackenemy();
        Assert.False(z.candamage);
        Assert.True(z.agente!.IsStopped);
        z.atkanimtrigger();
        Assert.Equal(500f - z.GetComponent<Status>()!.Dano, boss.stat!.Vida);
    }

    [Theory]
    [InlineData("CanDestroy", false)]
    [InlineData("Untagged", true)]
    [InlineData("Destruct", true)]
    public void Walking_into_an_obstacle_crushes_it_only_when_it_is_tagged_CanDestroy(string tag, bool stays)
    {
        using var w = HordeWorld.FromShippedTemplates();
        var boss = Boss(w, Home, speed: 4f, reach: 1f);
        var crushed = new Counter(boss.destroyingSomethingFeel);
        var crate = w.Host.CreateObject("Crate");
        crate.Tag = tag;
        crate.Layer = 12;
        // The box is 1.5 high, so a centre at 0.75 rests its underside at height 0. Its near face
        // is 3.25 from the boss.
        crate.Transform.Position = Home + new Vector3(0f, 0.75f, 4f);
        using (w.Host.DeferMoments())
        {
            var rb = crate.AddComponent<Rigidbody>();
            rb.Mass = 5f;
            crate.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 1.5f);
        }

        // Both settle first: bodies at rest go to sleep, and a boss that starts walking must still meet the crate.
        w.Seconds(2f);
        boss.agente!.Destination = Home + new Vector3(0f, 0f, 12f);
        // At speed 4 the boss can cover up to 12 in three seconds, well past the crate if nothing
        // holds it back.
        w.Seconds(3f);
        Assert.Equal(stays, crate.IsAlive);
        Assert.Equal(stays ? 0 : 1, crushed.Plays);
    }
}
