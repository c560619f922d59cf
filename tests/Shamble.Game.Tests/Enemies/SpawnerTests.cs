/*
 * Checks when the two human spawners, GeradorInimigo and GeradorV2, create humans and how they
 * keep count of the living. A test places a spawner at a set distance from the leader, starts the
 * world, kills humans through TomarDano and lets time pass, then compares numerodeinimigosvivos
 * with the cap. GeradorInimigo fills at once and later refills only with the leader far off, while
 * GeradorV2 starts empty and needs the leader near. Their timers also differ, so the waits stop
 * just before and just after a refill is due.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Enemies;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Enemies;

public class SpawnerTests
{
    private static GeradorInimigo Spawner(HordeWorld w, Vector3 at, int cap, float timetorespawn = 5f, int level = 1)
    {
        var g = w.Host.CreateObject("Spawner");
        g.Transform.Position = at;
        var gen = g.AddComponent<GeradorInimigo>();
        gen.numerodeinimigos = cap;
        gen.leveldosinimigos = level;
        gen.generationdistance = 4f;
        gen.timetorespawn = timetorespawn;
        return gen;
    }

    /// <summary>
    /// The template array holds one male and one female level 2 human for the spawner to create
    /// from. The near default of 40 is the leader distance inside which refills happen.
    /// </summary>
    private static GeradorV2 SpawnerV2(HordeWorld w, Vector3 at, int cap, float timetorespawn = 5f, float near = 40f)
    {
        var g = w.Host.CreateObject("SpawnerV2");
        g.Transform.Position = at;
        var gen = g.AddComponent<GeradorV2>();
        gen.numerodeinimigos = cap;
        gen.generationdistance = 4f;
        gen.distancefartospawn = near;
        gen.timetorespawn = timetorespawn;
        gen.EnemiestoGen = new SceneObject?[] { w.HumanTemplate(2, male: true), w.HumanTemplate(2, male: false) };
        return gen;
    }

    private static List<ControlaInimigo> Humans(HordeWorld w) => w.Host.FindObjectsOfType<ControlaInimigo>();

    /// <summary>
    /// The damage of 10,000 is far above what the humans here can survive, so one call kills. The
    /// spawner's living count drops within the call, without a frame in between.
    /// </summary>
    private static void KillAll(HordeWorld w)
    {
        foreach (var h in Humans(w))
        {
            h.TomarDano(10_000);
        }
    }

    [Fact]
    public void A_GeradorInimigo_fills_its_cap_on_its_first_frame_about_half_male_on_its_disc_at_height_0()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(60f, 0f, 0f));
        // The spawner sits at height 5 so that the height check below can tell the fixed 0 from
        // the spawner's own height.
        var gen = Spawner(w, new Vector3(0f, 5f, 0f), cap: 200, level: 2);
        w.Start();

        var humans = Humans(w);
        Assert.Equal(200, humans.Count);
        Assert.Equal(200, gen.numerodeinimigosvivos);
        var males = humans.Count(h => h.Masculino);
        // For 200 even draws the mean is 100 and the standard deviation about 7, so 70 to 130
        // leaves more than four deviations on either side.
        Assert.InRange(males, 70, 130);
        Assert.All(humans, h =>
        {
            Assert.Same(gen, h.meugerador);
            Assert.Equal(2, h.statusInimigo!.level);
            Assert.Equal(h.Masculino, h.SceneObject.Name == "HumanM2");
            Assert.Equal(0f, h.Transform.Position.Y);

            // Home is where the human stood on its first frame, before any step of navigation.
            var home = h.localretorno;
            Assert.True(new Vector2(home.X, home.Z).Length() <= 4f + 1e-4f, $"created at {home}, within 4 of the spawner");
        });
    }

    [Fact]
    public void A_GeradorInimigo_refills_only_while_the_leader_is_beyond_30_and_holds_its_timer_otherwise()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(20f, 0f, 0f));
        var gen = Spawner(w, Vector3.Zero, cap: 5, timetorespawn: 2f);
        w.Start();
        var dead = Humans(w).Take(3).ToList();
        dead.ForEach(h => h.TomarDano(10_000));
        Assert.Equal(2, gen.numerodeinimigosvivos);

        // The leader is 20 units away, within 30, so the timer must not even start: after 5 s it
        // still reads 0 though three humans are missing.
        w.Seconds(5f);
        Assert.Equal(0f, gen.contador);
        Assert.Equal(2, gen.numerodeinimigosvivos);

        HordeWorld.Teleport(w.LeaderObject, new Vector3(35f, 0f, 0f));
        w.Seconds(1.5f);
        Assert.Equal(2, gen.numerodeinimigosvivos);
        HordeWorld.Teleport(w.LeaderObject, new Vector3(20f, 0f, 0f));
        w.Seconds(3f);
        // The 1.5 s gathered while the leader was far are kept during the 3 s it is near. The next
        // 0.55 s far away brings the sum to 2.05, just past timetorespawn, and the timer starts
        // again from 0.
        Assert.InRange(gen.contador, 1.4f, 1.6f);

        HordeWorld.Teleport(w.LeaderObject, new Vector3(35f, 0f, 0f));
        w.Seconds(0.55f);
        Assert.Equal(5, gen.numerodeinimigosvivos);
        Assert.Equal(5, Humans(w).Count);
        Assert.Equal(0f, gen.contador, 0.05f);
    }

    [Fact]
    public void Far_humans_remove_themselves_at_once_so_a_far_GeradorInimigo_recreates_them_every_timetorespawn()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(150f, 0f, 0f));
        var gen = Spawner(w, Vector3.Zero, cap: 2, timetorespawn: 1f);
        w.Start();
        w.Frames(1);
        Assert.Empty(Humans(w));
        Assert.Equal(0, gen.numerodeinimigosvivos);

        var created = 0;
        for (var i = 0; i < (60 * 3) + 30; i++)
        {
            w.Frames(1);
            // Humans this far from the leader vanish before the next count, so a batch shows up in
            // one frame only and adding the living count per frame gives the number created. The
            // loop lasts 3.5 s, enough for three batches of 2 and not a fourth.
            created += gen.numerodeinimigosvivos;
        }

        Assert.Equal(2 * 3, created);
    }

    [Fact]
    public void GeradorInimigo_respawnall_creates_the_missing_humans_wherever_the_leader_is()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(5f, 0f, 0f));
        // The 1000 s timer and the leader at 5 units both rule out a timed refill, so the new
        // humans can come only from respawnall.
        var gen = Spawner(w, Vector3.Zero, cap: 4, timetorespawn: 1000f);
        w.Start();
        Humans(w).Take(3).ToList().ForEach(h => h.TomarDano(10_000));

        gen.respawnall();
        // The second call finds the cap already met and must add nobody.
        gen.respawnall();

        Assert.Equal(4, gen.numerodeinimigosvivos);
    }

    [Fact]
    public void A_GeradorV2_starts_empty_creates_nothing_before_timetorespawn_nor_while_the_leader_is_far()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(45f, 0f, 0f));
        var gen = SpawnerV2(w, Vector3.Zero, cap: 3, timetorespawn: 2f, near: 40f);
        w.Start();
        w.Seconds(1.9f);
        Assert.Equal(0, gen.numerodeinimigosvivos);
        w.Seconds(3f);
        Assert.Equal(0, gen.numerodeinimigosvivos);

        // Exactly 40 units still counts as far, so the limit is strict.
        HordeWorld.Teleport(w.LeaderObject, new Vector3(40f, 0f, 0f));
        w.Frames(5);
        Assert.Equal(0, gen.numerodeinimigosvivos);

        HordeWorld.Teleport(w.LeaderObject, new Vector3(30f, 0f, 0f));
        // The timer ran out while the leader was away, so a single frame with it in range is
        // enough to fill the cap.
        w.Frames(1);
        Assert.Equal(3, gen.numerodeinimigosvivos);
        Assert.All(Humans(w), h => Assert.Same(gen, h.meugeradorv2));
        Assert.All(Humans(w), h => Assert.Equal(0f, h.Transform.Position.Y));
    }

    [Fact]
    public void After_a_GeradorV2_refill_a_human_killed_at_once_is_replaced_only_timetorespawn_after_that_refill()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(10f, 0f, 0f));
        var gen = SpawnerV2(w, Vector3.Zero, cap: 2, timetorespawn: 3f);
        w.Start();
        w.Seconds(3.05f);
        Assert.Equal(2, gen.numerodeinimigosvivos);

        Humans(w)[0].TomarDano(10_000);
        Assert.Equal(1, gen.numerodeinimigosvivos);
        // The refill came at about 3 s and the kill at 3.05 s. The clock runs from the refill, so
        // the next one is due at about 6 s: nothing at 5.85, two humans at 6.15.
        w.Seconds(2.8f);
        Assert.Equal(1, gen.numerodeinimigosvivos);
        w.Seconds(0.3f);
        Assert.Equal(2, gen.numerodeinimigosvivos);
    }

    [Fact]
    public void A_GeradorV2_with_a_delay_fills_once_timeToStarts_after_creation()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(10f, 0f, 0f));
        GeradorV2 gen;
        // The delay fields must be set before the component's start-up runs, so creation and setup
        // share one deferral. With timetorespawn at 100, a fill after about 1 s can come only from
        // the delay.
        using (w.Host.DeferMoments())
        {
            gen = SpawnerV2(w, Vector3.Zero, cap: 3, timetorespawn: 100f);
            gen.iHaveADelay = true;
            gen.timeToStarts = 1f;
        }

        w.Start();
        w.Seconds(0.9f);
        Assert.Equal(0, gen.numerodeinimigosvivos);
        w.Seconds(0.2f);
        Assert.Equal(3, gen.numerodeinimigosvivos);
    }

    [Fact]
    public void The_leaders_death_refills_every_enabled_GeradorV2_at_once_and_leaves_their_timers()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(10f, 0f, 0f), levelManager: true);
        var gen = SpawnerV2(w, Vector3.Zero, cap: 3, timetorespawn: 2f);
        var off = SpawnerV2(w, new Vector3(5f, 0f, 0f), cap: 3, timetorespawn: 2f);
        var far = SpawnerV2(w, new Vector3(100f, 0f, 0f), cap: 3, timetorespawn: 2f);
        w.Start();
        w.Seconds(2.1f);
        Assert.Equal(3, gen.numerodeinimigosvivos);
        Assert.Equal(3, off.numerodeinimigosvivos);
        // Disabling happens before the kills, and the count of this spawner still falls to 0, so
        // it has humans missing when the leader dies.
        off.Enabled = false;
        KillAll(w);

        Assert.Equal(0, gen.numerodeinimigosvivos);
        // No frame runs between this reading and the comparison, so any change of the timer would
        // come from the death itself.
        var timer = gen.contador;
        w.LeaderStatus.Vida = 5f;
        w.Leader.takedemage(10);

        Assert.Equal(3, gen.numerodeinimigosvivos);
        Assert.Equal(timer, gen.contador);
        Assert.Equal(0, off.numerodeinimigosvivos);
        // This spawner is enabled but 90 units from the leader, and it stays empty even on the
        // leader's death.
        Assert.Equal(0, far.numerodeinimigosvivos);
    }
}
