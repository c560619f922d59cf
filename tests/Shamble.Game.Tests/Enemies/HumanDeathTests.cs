/*
 * Follows a human from the blow that kills it to what it leaves behind: a coin at once, a zombie
 * of the same level and gender 2.3 seconds later, and a spawner count lowered by one. Tests place
 * a human or let a spawner create it, run the first frame, then call TomarDano directly and step
 * time around the delay. Two of them move the leader far away, which makes a human vanish without
 * becoming a zombie.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Enemies;

public class HumanDeathTests
{
    /// <summary>
    /// The expected name is "Zombie", then M or W for the gender, then the level, so level 2 with
    /// male false gives "ZombieW2".
    /// </summary>
    [Theory]
    [InlineData(1, true, "ZombieM1")]
    [InlineData(2, false, "ZombieW2")]
    [InlineData(3, true, "ZombieM3")]
    public void Coin_drops_six_above_at_once_and_the_zombie_of_level_and_gender_rises_2_3_s_later(int level, bool male, string zombie)
    {
        using var w = HordeWorld.FromCodeTemplates();
        var human = w.PlaceHuman(new Vector3(6f, 0f, 2f), level, male);
        w.Start();
        // Read after the first frame, so any shift during start-up is already included in the
        // expected coin position.
        var body = human.Transform.Position;
        var died = w.Host.Time.Time;

        human.TomarDano(1000);

        var coin = Assert.Single(w.All("Coin"));
        Assert.Equal(body + new Vector3(0f, 6f, 0f), coin.Transform.Position);
        Assert.Equal(0, w.Count(zombie));

        // Stops 0.05 seconds short of the delay, so a zombie that rises early is caught.
        w.Seconds(2.25f);
        Assert.Equal(0, w.Count(zombie));
        Assert.True(human.IsAlive, "the body lies until the zombie replaces it");

        var lastBody = human.Transform.Position;
        // Steps one frame at a time and remembers where the body was before each, since the body
        // is gone once the zombie appears. The limit of 3 seconds makes a missing zombie fail the
        // test instead of looping forever.
        while (w.Count(zombie) == 0 && w.Host.Time.Time < died + 3f)
        {
            lastBody = human.Transform.Position;
            w.Frames(1);
        }

        // The zombie can only appear on a frame, so it may be up to one frame late; the 1e-4
        // allows for rounding in the summed time.
        Assert.InRange(w.Host.Time.Time - died, 2.3f - 1e-4f, 2.3f + HordeWorld.Frame + 1e-4f);
        var risen = Assert.Single(w.All(zombie));
        // Created on the body; in that same frame navigation may part the two agents by up to an agent's radius.
        Assert.True(Vector3.Distance(lastBody, risen.Transform.Position) <= 0.5f, $"zombie at {risen.Transform.Position}, body at {lastBody}");
        Assert.False(risen.GetComponent<ZumbiControl>()!.vivo, "the new zombie is standing up (\"Humanbited\")");
        Assert.Contains(risen, w.Leader.followers);
        Assert.False(human.IsAlive, "the body is gone once the zombie stands there");
    }

    [Fact]
    public void A_dead_human_ignores_further_damage_so_coin_and_zombie_happen_once()
    {
        using var w = HordeWorld.FromCodeTemplates();
        var human = w.PlaceHuman(new Vector3(5f, 0f, 0f), life: 30f);
        w.Start();

        human.TomarDano(20);
        Assert.True(human.vivo);
        human.TomarDano(20);
        // Life goes 30, 10, -10. This third blow comes after death and must change nothing; if it
        // counted, life would be -30. The value is not held at 0.
        human.TomarDano(20);

        Assert.False(human.vivo);
        Assert.Equal(-10f, human.statusInimigo!.Vida);
        w.Seconds(2.5f);
        Assert.Equal(1, w.Count("Coin"));
        Assert.Equal(1, w.Count("ZombieW1"));
    }

    [Fact]
    public void A_kill_while_the_leader_walks_out_of_reach_leaves_no_zombie_and_lowers_the_spawner_count_once()
    {
        using var w = HordeWorld.FromCodeTemplates();
        var spawner = w.Host.CreateObject("Spawner");
        spawner.Transform.Position = new Vector3(10f, 0f, 0f);
        var gen = spawner.AddComponent<GeradorInimigo>();
        // One human only, so the living count can go from 1 to 0 and a second decrease would show
        // as -1.
        gen.numerodeinimigos = 1;
        gen.leveldosinimigos = 1;
        gen.generationdistance = 2f;
        gen.timetorespawn = 1000f;
        w.Start();
        Assert.Equal(1, gen.numerodeinimigosvivos);
        var human = w.Host.FindObjectOfType<ControlaInimigo>()!;

        human.TomarDano(1000);
        Assert.Equal(0, gen.numerodeinimigosvivos);
        // The leader leaves one second after the kill, before the zombie is due. Two more seconds
        // bring the total to 3, past the 2.3 second delay.
        w.Seconds(1f);
        HordeWorld.Teleport(w.LeaderObject, new Vector3(200f, 0f, 0f));
        w.Seconds(2f);

        Assert.False(human.IsAlive);
        // Both genders are added up because the test does not fix which one the spawner creates.
        Assert.Equal(0, w.Count("ZombieM1") + w.Count("ZombieW1"));
        Assert.Equal(1, w.Count("Coin"));
        Assert.Equal(0, gen.numerodeinimigosvivos);
    }

    [Fact]
    public void A_living_human_the_leader_leaves_behind_removes_itself_and_lowers_its_spawner_count()
    {
        using var w = HordeWorld.FromCodeTemplates();
        var spawner = w.Host.CreateObject("Spawner").AddComponent<GeradorV2>();
        spawner.numerodeinimigos = 1;
        spawner.distancefartospawn = 50f;
        spawner.timetorespawn = 1000f;
        spawner.EnemiestoGen = new SceneObject?[] { w.HumanTemplate(1, male: true) };
        w.Start();
        // The one human is created by this call, after the first frame.
        spawner.respawnall();
        Assert.Equal(1, spawner.numerodeinimigosvivos);
        var human = w.Host.FindObjectOfType<ControlaInimigo>()!;
        // Two frames with the leader near show that the human does not remove itself without
        // cause.
        w.Frames(2);
        Assert.True(human.IsAlive);

        HordeWorld.Teleport(w.LeaderObject, new Vector3(100f, 0f, 0f));
        w.Frames(1);

        Assert.False(human.IsAlive, "the leader is at distanceToAct (100): the human removes itself");
        Assert.Equal(0, spawner.numerodeinimigosvivos);
    }

    [Fact]
    public void A_zombie_blow_and_a_leader_blow_take_the_attackers_damage()
    {
        using var w = HordeWorld.FromCodeTemplates();
        var human = w.PlaceHuman(new Vector3(1.5f, 0f, 0f), life: 100f);
        var zombie = w.PlaceStillZombie(new Vector3(-1.5f, 0f, 0f));
        w.Start();
        // Set apart from other damage values, so that 100 - 7 = 93 can only come from this
        // zombie's own Dano.
        zombie.status!.Dano = 7;
        zombie.enemyviewed = human.SceneObject;
        // Target and permission are set by hand because the blow is triggered directly, without an
        // attack leading up to it.
        zombie.candamage = true;

        zombie.atkanimtrigger();

        Assert.Equal(93f, human.statusInimigo!.Vida);
        Assert.Contains("moidi pessoa :3", w.Host.Log.Lines);
    }
}
