/*
 * Loads the shipped town scene, checks that it holds the objects a level needs, then plays two
 * stretches of it with the stick. The play tests walk the leader for a set time, let the world
 * run, and judge the outcome from shots, followers, money and the manager's gameended flag. They
 * depend on the scene's layout, since the routes are given as directions and durations rather than
 * as targets.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Storage;
using Shamble.Game.Economy;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.Game.Level;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Level;

/// <summary>The first zombie-horde level, loaded from its scene file and played headless with the stick.</summary>
public class TownLevelTests
{
    private const float Frame = HordeWorld.Frame;

    /// <summary>
    /// Centres the stick at the end, so time stepped after a call finds the leader standing; h
    /// steers along X and v along Z.
    /// </summary>
    private static void Walk(Host host, float seconds, float h, float v)
    {
        host.Input.SetJoystick(h, v);
        host.AdvanceSeconds(seconds, Frame);
        host.Input.SetJoystick(0f, 0f);
    }

    [Fact]
    public void The_town_is_the_first_horde_scene_and_holds_what_a_level_needs()
    {
        using var w = HordeWorld.FromShippedScene("town");
        var host = w.Host;
        w.Seconds(1f);

        Assert.Equal("town", host.ActiveScene.Name);
        var registry = w.Registry;
        Assert.All(new[] { registry.AllhumansM, registry.AllhumansW, registry.AllzombiesM, registry.AllzombiesW }, list => Assert.Equal(5, list.Length));
        Assert.NotNull(registry.coin!.GetComponent<MoneyCollectible>());
        Assert.NotNull(registry.wood!.GetComponent<MoneyCollectible>());

        // A human lives farther from the leader than the distance at which its spawner refills, so refills are kept.
        var spawners = host.FindObjectsOfType<GeradorInimigo>();
        // The count also guarantees that spawners[0] exists for the comparison below, which takes
        // that one spawner's distancetospawn as the bound for each human template.
        Assert.True(spawners.Count >= 3);
        Assert.All(spawners, g => Assert.InRange(g.numerodeinimigos, 1, 6));
        Assert.All(registry.AllhumansM.Concat(registry.AllhumansW), t =>
            Assert.True(t!.GetComponent<ControlaInimigo>()!.distanceToAct > spawners[0].distancetospawn));
        Assert.True(host.FindObjectsOfType<GeradorV2>().Count >= 3);

        var gunmen = host.FindObjectsOfType<ControlaInimigo>().Where(h => h.iHaveAGun).ToList();
        Assert.True(gunmen.Count >= 3);
        Assert.All(gunmen, g => Assert.NotNull(g.gun!.GetComponent<FireWeapon>()!.bulletPreFab));
        Assert.True(host.CountWithTag("CanDestroy") >= 5);
        Assert.True(host.CountWithTag("Checkpoint") >= 2);
        Assert.True(host.CountWithTag("Cemetery") >= 2);
        Assert.True(host.CountWithTag("Water") >= 1);
        Assert.NotNull(host.FindWithTag("Player")!.GetComponent<PlayerMoney>());
        var counters = host.FindObjectOfType<SinglePlayerMoneyManager>()!;
        Assert.NotNull(counters.moneyText);
        Assert.NotNull(counters.logText);
    }

    [Fact]
    public void The_first_gunman_keeps_firing_at_a_leader_that_steps_back_out_of_its_reach()
    {
        using var w = HordeWorld.FromShippedScene("town", seed: 0);
        var host = w.Host;
        w.Start();
        var gunman = host.FindByName("Gunman 1")!.GetComponent<ControlaInimigo>()!;
        var shots = 0;
        gunman.gun!.GetComponent<FireWeapon>()!.shootFeel.AddListener(() => shots++);

        // Up the street until the gunman stands at its distance and fires, then a step back: still in its sight,
        // out of its reach. It must close in again rather than stand and watch.
        Walk(host, 205 * Frame, 0f, 1f);
        host.AdvanceSeconds(3f, Frame);
        Assert.True(shots >= 2, $"the gunman fires at the leader in reach ({shots} shots)");
        Walk(host, 6 * Frame, 0f, -1f);
        // Shots fired so far are subtracted later, so the 5 s after the step back are judged on
        // their own.
        var before = shots;
        host.AdvanceSeconds(5f, Frame);

        Assert.True(shots - before >= 3, $"after the leader's step back the gunman closes in and keeps firing ({shots - before} shots in 5 s, one per {gunman.gun.GetComponent<FireWeapon>()!.fireRate} s)");
    }

    [Fact]
    public void A_walk_bites_humans_into_zombies_collects_their_coins_and_a_fall_into_the_pond_respawns_the_leader()
    {
        var prefs = Preferences.InMemory();
        using var w = HordeWorld.FromShippedScene("town", preferences: prefs);
        var host = w.Host;
        w.Start();
        var leader = w.Leader;
        var wallet = w.Wallet;
        var level = w.Manager!;

        // Up the street from the start to the first people, then stand and fight.
        Walk(host, 1.3f, 0f, 1f);
        // The stick is centred for these 20 s, so the bites, the risen zombies and the collected
        // coins have to come without steering.
        host.AdvanceSeconds(20f, Frame);
        Assert.True(leader.followers.Count >= 1, "bitten humans rise as zombies and join the leader");
        Assert.True(wallet.currentMoney >= 5, $"their coins are collected (money {wallet.currentMoney})");
        Assert.Equal(wallet.currentMoney, prefs.GetInt("Money"));

        // East between the houses into the pond.
        host.Input.SetJoystick(1f, 0f);
        // The limit is in simulated time: a leader that misses the pond ends the loop after 8 s
        // and fails the assertion below instead of looping forever.
        var deadline = host.Time.Time + 8f;
        while (!level.gameended && host.Time.Time < deadline)
        {
            host.Step(Frame);
        }

        host.Input.SetJoystick(0f, 0f);
        Assert.True(level.gameended, "the water kills the leader");
        Assert.All(leader.followers, f => Assert.Null(f.GetComponent<ZumbiControl>()!.mestre));

        // The delay is read from the manager, so the wait follows the scene's value; the extra 0.2
        // s carries it past the moment of respawn.
        host.AdvanceSeconds(level.timetorespawn + 0.2f, Frame);
        Assert.False(level.gameended);
        Assert.Equal(leader.statusjog!.VidaInicial, leader.statusjog.Vida);
        var at = leader.Transform.Position;
        var home = Gamelevelmanuser.DefaultCheckpoint;
        Assert.True(Vector2.Distance(new Vector2(home.X, home.Z), new Vector2(at.X, at.Z)) < 0.5f, $"respawned at {at}, no checkpoint taken");
    }
}
