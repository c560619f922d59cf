/*
 * Exercises breakable cages in a headless world of shipped templates. Each test builds a cage with
 * CageOf, steps at least one frame before the first hit, then lands blows through TakeDmg or the
 * leader's atkanimtrig. Results are read from the cage's status and life bar, from Counter objects
 * on its effect hooks, and from the live objects found by name. Each test has its own world, so
 * nothing carries over between them.
 */
using System.Numerics;
using Shamble.Game.Horde;
using Shamble.TestKit;
using static Shamble.Game.Tests.World.WorldKit;

namespace Shamble.Game.Tests.World;

public class CageTests
{
    private static readonly Vector3 CageAt = new(10f, 0f, 0f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_broken_cage_releases_its_zombies_at_its_place_and_they_join_the_horde(bool car)
    {
        using var w = HordeWorld.FromShippedTemplates();
        // The male level 1 template goes in twice, so the two names searched below must yield 2 +
        // 1 = 3 zombies.
        var cage = CageOf(w, CageAt, life: 30f, car, w.ZombieTemplate(1, true), w.ZombieTemplate(1, true), w.ZombieTemplate(2, false));
        w.Frames(1);
        var before = w.Leader.followers.Count;

        cage.TakeDmg(30f);
        var released = new List<ZumbiControl>();
        foreach (var name in new[] { "zombie-m1", "zombie-w2" })
        {
            foreach (var o in w.All(name))
            {
                released.Add(o.GetComponent<ZumbiControl>()!);
                // Exact equality works because no frame has run since the breaking hit, so nothing
                // has moved the zombies yet.
                Assert.Equal(CageAt, o.Transform.Position);
                Assert.Equal(cage.Transform.Rotation, o.Transform.Rotation);
            }
        }

        Assert.Equal(3, released.Count);
        w.Frames(2);
        Assert.Equal(before + 3, w.Leader.followers.Count);
        // Zombies from a car cage are already followers here although vivo is still false: joining
        // does not wait for standing up.
        Assert.All(released, z => Assert.Equal(!car, z.vivo));
        if (car)
        {
            w.Seconds(2.2f);
            Assert.All(released, z => Assert.True(z.vivo, "a released zombie stands up after 2.1 s"));
        }
    }

    [Fact]
    public void Surviving_hits_play_the_damage_effect_and_the_killing_hit_only_the_break_once()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var cage = CageOf(w, CageAt, life: 50f, car: false, w.ZombieTemplate(1, true));
        var hits = new Counter(cage.onDmgFeel);
        var broke = new Counter(cage.onBrokeFeel);
        w.Frames(1);
        Assert.Equal(50f, cage.lifebar!.MaxValue);

        cage.TakeDmg(20f);
        // 50 - 20 - 20 leaves 10, so the third hit of 20 kills with damage to spare.
        cage.TakeDmg(20f);
        Assert.Equal(10f, cage.lifebar.Value);
        Assert.Equal((2, 0), (hits.Plays, broke.Plays));

        cage.TakeDmg(20f);
        Assert.Equal((2, 1), (hits.Plays, broke.Plays));
        Assert.Equal(1, w.Count("zombie-m1"));

        // A broken cage stays a moment and may still be hit (a brick in flight): it releases nothing more.
        cage.TakeDmg(20f);
        Assert.Equal(1, broke.Plays);
        Assert.Equal(1, w.Count("zombie-m1"));
        w.Seconds(1.1f);
        Assert.False(cage.SceneObject.IsAlive);
    }

    [Fact]
    public void The_leaders_blow_breaks_a_cage_and_a_blow_on_a_vanished_target_does_nothing()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var cage = CageOf(w, CageAt, life: 30f, car: false);
        var blows = new Counter(w.LeaderObject.GetComponent<fellfeedbacks>()!.dmgdone);
        w.Frames(1);

        w.Leader.enemyviewed = cage.SceneObject;
        w.Leader.candamage = true;
        w.Leader.atkanimtrig();
        Assert.Equal(30f - w.LeaderStatus.Dano, cage.stat!.Vida);
        Assert.Contains("moidi :3", w.Host.Log.Lines);
        Assert.Equal(1, blows.Plays);

        w.Host.Destroy(cage.SceneObject);
        w.Leader.enemyviewed = cage.SceneObject;
        // Armed again, so the destroyed target is what keeps this second blow from counting.
        w.Leader.candamage = true;
        w.Leader.atkanimtrig();
        Assert.Equal(1, blows.Plays);
    }
}
