/*
 * Checks how a ControlaInimigo human picks a target, moves toward it and attacks, and how it
 * wanders or walks home when it has none. A test builds a HordeWorld, places the human and its
 * zombies, calls Start, and then edits enemysviewed by hand to stage what the human sees. Frames
 * or Until runs the game loop, after which the test reads enemyviewed, the agent's Destination and
 * the attack state. A melee blow needs one more step: the test calls atkanim itself, in place of
 * the animation's hit frame. Many positions sit just inside or outside the stopping distance,
 * because that is where chasing turns into attacking.
 */
using System.Numerics;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Enemies;

public class HumanTargetTests
{
    /// <summary>
    /// With the human at the origin, a unit's coordinate on one axis is also its distance, so the
    /// positions below can be read as ranges.
    /// </summary>
    private static readonly Vector3 Home = Vector3.Zero;

    [Fact]
    public void A_plain_human_takes_the_nearest_unit_but_keeps_a_target_within_its_stopping_distance()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 50f));
        var human = w.PlaceHuman(Home, stoppingDistance: 2f);
        var far = w.PlaceStillZombie(new Vector3(8f, 0f, 0f));
        var near = w.PlaceStillZombie(new Vector3(5f, 0f, 0f));
        w.Start();

        // The farther unit is added first, so taking the first entry of the list would fail: 5
        // units must win over 8.
        human.enemysviewed.Add(far.SceneObject);
        human.enemysviewed.Add(near.SceneObject);
        w.Frames(1);
        Assert.Same(near.SceneObject, human.enemyviewed);
        Assert.Equal(near.Transform.Position, human.agente!.Destination);

        // Within the stopping distance the target stays, even when a nearer unit comes into sight.
        HordeWorld.Teleport(near.SceneObject, new Vector3(1.5f, 0f, 0f));
        // The old target stands at 1.5, inside the stopping distance of 2, and the new unit at
        // 0.5. Choosing purely by distance would switch here.
        var nearer = w.PlaceStillZombie(new Vector3(0.5f, 0f, 0f));
        human.enemysviewed.Add(nearer.SceneObject);
        w.Frames(1);
        Assert.Same(near.SceneObject, human.enemyviewed);
        Assert.True(human.candamage, "a living target in reach is attacked");
        Assert.True(human.agente.IsStopped);
    }

    [Fact]
    public void At_equal_distances_the_earlier_target_stays()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 50f));
        var human = w.PlaceHuman(Home);
        var a = w.PlaceStillZombie(new Vector3(6f, 0f, 0f));
        var b = w.PlaceStillZombie(new Vector3(-6f, 0f, 0f));
        w.Start();
        human.enemysviewed.Add(a.SceneObject);
        human.enemysviewed.Add(b.SceneObject);

        // Both zombies are exactly 6 units away. Three frames are run so that a choice flipping
        // between equals from frame to frame would show up.
        w.Frames(3);

        Assert.Same(a.SceneObject, human.enemyviewed);
    }

    [Fact]
    public void A_zombie_that_follows_nobody_is_chosen_but_neither_chased_nor_hit()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 50f));
        var human = w.PlaceHuman(Home);
        var stray = w.PlaceStillZombie(new Vector3(1f, 0f, 0f), follows: false);
        w.Start();
        // The destination is read after Start, once the human has its first wander point, so the
        // later comparison shows that the stray zombie did not redirect the agent. At 1 unit the
        // stray is close enough that distance alone cannot explain the missing attack.
        var before = human.agente!.Destination;
        human.enemysviewed.Add(stray.SceneObject);

        w.Frames(2);

        Assert.Same(stray.SceneObject, human.enemyviewed);
        Assert.Equal(before, human.agente.Destination);
        Assert.False(human.candamage);
    }

    [Fact]
    public void An_empty_sight_list_clears_the_target_and_resumes_wandering()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 50f));
        var human = w.PlaceHuman(Home);
        var z = w.PlaceStillZombie(new Vector3(6f, 0f, 0f));
        w.Start();
        human.enemysviewed.Add(z.SceneObject);
        w.Frames(1);
        Assert.Same(z.SceneObject, human.enemyviewed);

        human.enemysviewed.Clear();
        w.Frames(1);

        Assert.Null(human.enemyviewed);
        // With no target the agent must be sent back to the current wander point, otherwise it
        // would keep walking to where the zombie stood.
        Assert.Equal(human.posicaoAleatoria, human.agente!.Destination);
    }

    [Fact]
    public void A_gunman_with_a_single_zombie_in_sight_goes_for_the_leader_and_stops_15_from_it()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 40f));
        var gunman = w.PlaceHuman(Home, gun: true);
        var z = w.PlaceStillZombie(new Vector3(5f, 0f, 0f));
        w.Start();
        Assert.Equal(15f, gunman.agente!.StoppingDistance);
        gunman.enemysviewed.Add(z.SceneObject);

        w.Frames(1);

        // The leader was never added to enemysviewed, yet it replaces the zombie 5 units away. At
        // 40 units it is far beyond the stopping distance of 15, so the gunman only walks and the
        // shot count stays at 0.
        Assert.Same(w.LeaderObject, gunman.enemyviewed);
        Assert.Equal(w.LeaderObject.Transform.Position, gunman.agente.Destination);
        Assert.Equal(0, w.Count("Shot"));
    }

    /// <summary>
    /// The rows vary list order and previous target, since the outcome must not depend on either.
    /// With the zombie listed first and the leader already targeted, the choice is given two frames
    /// to settle; the other rows get one.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, false, 1)]
    [InlineData(false, true, 2)]
    public void A_gunman_with_the_leader_and_a_zombie_in_sight_shoots_the_zombie(bool leaderListedFirst, bool leaderWasTarget, int frames)
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 10f));
        var gunman = w.PlaceHuman(Home, gun: true);
        // At 20 units the zombie is out of the 15 unit reach while the leader at 10 is within it,
        // so the gunman has to prefer a target it must still walk to.
        var z = w.PlaceStillZombie(new Vector3(20f, 0f, 0f));
        w.Start();
        if (leaderListedFirst)
        {
            gunman.enemysviewed.Add(w.LeaderObject);
            gunman.enemysviewed.Add(z.SceneObject);
        }
        else
        {
            gunman.enemysviewed.Add(z.SceneObject);
            gunman.enemysviewed.Add(w.LeaderObject);
        }

        gunman.enemyviewed = leaderWasTarget ? w.LeaderObject : null;
        w.Frames(frames);

        Assert.Same(z.SceneObject, gunman.enemyviewed);
        Assert.Equal(z.Transform.Position, gunman.agente!.Destination);

        // In reach the gunman fires and forgets the target: it is chosen again the next frame.
        HordeWorld.Teleport(z.SceneObject, new Vector3(12f, 0f, 0f));
        w.Frames(1);
        // A total of one also shows that no shot went to the leader during the earlier frames,
        // although it stood in reach.
        Assert.Equal(1, w.Count("Shot"));
        Assert.Null(gunman.enemyviewed);
        Assert.Equal(z.Transform.Position, gunman.agente.Destination);
    }

    [Fact]
    public void A_gunman_attacking_every_frame_fires_once_per_fire_rate()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 10f));
        var gunman = w.PlaceHuman(Home, gun: true);
        w.Start();
        // The leader stays listed and in reach at 10 units, so the fire rate is what limits the
        // shots. One frame gives the first, and 108 more bring the time to about 1.8 s, short of a
        // fifth shot at 2.0 s.
        gunman.enemysviewed.Add(w.LeaderObject);

        w.Frames(1);
        Assert.Equal(1, w.Count("Shot"));
        w.Frames(108);

        // Fire rate 0.5 s: shots at about 0, 0.5, 1.0 and 1.5 s within 1.8 s.
        Assert.Equal(4, w.Count("Shot"));
    }

    [Fact]
    public void A_gunman_whose_target_drifts_out_of_range_closes_in_and_fires_again()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 14f));
        // The speed of 8 leaves time to spare: closing from 30 to 15 units takes about 2 s of the
        // 6 s allowed below.
        var gunman = w.PlaceHuman(Home, gun: true, setup: h => h.GetComponent<Status>()!.Velocidade = 8f);
        w.Start();
        gunman.enemysviewed.Add(w.LeaderObject);
        w.Frames(1);
        Assert.Equal(1, w.Count("Shot"));
        Assert.True(gunman.agente!.IsStopped, "the gunman stands still for its shot");

        // The leader steps back out of range: the gunman walks up to its stopping distance and shoots again.
        HordeWorld.Teleport(w.LeaderObject, new Vector3(0f, 0f, 30f));
        w.Frames(2);
        Assert.False(gunman.agente.IsStopped, "out of range the gunman's stop is released");
        // Three shots means the first one plus two more after the walk, so a single late shot does
        // not pass as having resumed firing.
        w.Until(() => w.Count("Shot") >= 3, 6f, "the gunman closes in and keeps firing");
        Assert.InRange(Vector3.Distance(gunman.Transform.Position, w.LeaderObject.Transform.Position), 0f, ControlaInimigo.GunStoppingDistance + 0.5f);
    }

    [Fact]
    public void A_blow_lands_only_when_the_animation_calls_it_and_releases_the_agent()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(1.5f, 0f, 0f));
        var human = w.PlaceHuman(Home);
        w.Start();
        w.LeaderStatus.Vida = 100f;
        human.enemysviewed.Add(w.LeaderObject);

        w.Frames(3);
        Assert.Equal(100f, w.LeaderStatus.Vida);
        Assert.True(human.agente!.IsStopped, "without the hit frame the human stays stopped and deals nothing");

        // The hit is applied inside this call, without another frame: life drops from 100 to 90
        // and the agent's stop is released. If the animation never made the call, the human would
        // stay stopped.
        human.atkanim();
        Assert.Equal(90f, w.LeaderStatus.Vida);
        Assert.False(human.agente.IsStopped);
        Assert.Contains("soquei :3", w.Host.Log.Lines);
    }

    [Fact]
    public void A_zombie_killed_by_a_blow_is_dropped_as_target()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 50f));
        var human = w.PlaceHuman(Home);
        // A life of 10 equals what one blow takes from the leader in the test above, so a single
        // atkanim kills the zombie.
        var z = w.PlaceStillZombie(new Vector3(1.5f, 0f, 0f), life: 10f);
        w.Start();
        human.enemysviewed.Add(z.SceneObject);
        w.Frames(1);
        Assert.True(human.candamage);

        human.atkanim();

        Assert.False(z.vivo);
        Assert.Null(human.enemyviewed);
    }

    [Fact]
    public void A_human_drawn_beyond_its_leash_walks_home_and_ignores_what_it_sees_until_near_home()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 60f));
        var human = w.PlaceHuman(new Vector3(0f, 0f, 0f), stoppingDistance: 2f);
        w.Start();
        // The return point lies 2 units above the spot where the human was placed, and that height
        // counts in the distance checked at the end of this test.
        Assert.Equal(new Vector3(0f, 2f, 0f), human.localretorno);

        HordeWorld.Teleport(human.SceneObject, new Vector3(30f, 0f, 0f));
        w.Frames(1);
        Assert.True(human.voltando);

        var z = w.PlaceStillZombie(new Vector3(31f, 0f, 0f));
        human.enemysviewed.Add(z.SceneObject);
        // The target is cleared by hand so that anything found there after the next frames would
        // be a new choice. The zombie is about 1 unit away and listed, so only the walk home keeps
        // it from being taken.
        human.enemyviewed = null;
        w.Frames(2);
        Assert.Null(human.enemyviewed);
        Assert.Equal(human.localretorno, human.agente!.Destination);

        // Home counts as reached within the stopping distance + 3 (height 2 included).
        HordeWorld.Teleport(human.SceneObject, new Vector3(4f, 0f, 0f));
        human.contadorVagar = 3f;
        w.Frames(1);
        Assert.False(human.voltando);
        Assert.Equal(0f, human.contadorVagar);
    }

    [Fact]
    public void Wander_legs_start_on_the_first_frame_and_last_4_to_7_whole_seconds_within_3_5_units()
    {
        using var w = HordeWorld.FromCodeTemplates(seed: 7, leaderAt: new Vector3(0f, 0f, 50f));
        var human = w.PlaceHuman(new Vector3(3f, 0f, 3f));
        w.Start();
        var legs = new HashSet<Vector3>();
        var lengths = new HashSet<float>();
        for (var i = 0; i < 60 * 40; i++)
        {
            // Add returns true only when a wander point is first seen, so the offset is measured
            // as the leg begins, before the human has walked along it. Later frames would give a
            // different distance.
            if (legs.Add(human.posicaoAleatoria))
            {
                lengths.Add(human.tempoEntrePosicoesAleatorias);
                var offset = human.posicaoAleatoria - human.Transform.Position;
                Assert.Equal(0f, offset.Y);
                Assert.True(new Vector2(offset.X, offset.Z).Length() <= 3.5f + 1e-4f, $"leg {offset} is within 3.5 of the human");
            }

            Assert.Equal(human.posicaoAleatoria, human.agente!.Destination);
            w.Frames(1);
        }

        // In 40 s, legs of 7 s give at least 5 (integer division) and legs of 4 s at most 10, plus
        // one for the leg that starts on the first frame.
        Assert.InRange(legs.Count, 40 / 7, (40 / 4) + 1);
        Assert.All(lengths, l => Assert.Contains(l, new[] { 4f, 5f, 6f, 7f }));
        // This count depends on the random draws, so a change of seed or of the order of draws can
        // alter it.
        Assert.True(lengths.Count >= 3, "leg lengths vary between 4 and 7 s");
    }
}
