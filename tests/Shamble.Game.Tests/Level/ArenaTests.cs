/*
 * Runs the boss fight, the cage and bridge, and the boss and wall templates by stepping a headless
 * host. The scene tests move the leader only with the joystick and wait on conditions with a time
 * limit, so a blocked path fails instead of hanging. The template tests skip the walking: they
 * place a boss or wall at x = 30 and put still zombies near it.
 */
using System.Numerics;
using Shamble.Engine.Storage;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.Game.World;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Level;

/// <summary>The boss arena, loaded from its scene file and played headless with the stick.</summary>
public class ArenaTests
{
    /// <summary>
    /// The stick is centred afterwards because a set position lasts across steps; without that,
    /// later waits would keep the leader moving.
    /// </summary>
    private static void Walk(HordeWorld w, float seconds, float h, float v)
    {
        w.Host.Input.SetJoystick(h, v);
        w.Seconds(seconds);
        w.Host.Input.SetJoystick(0f, 0f);
    }

    [Fact]
    public void A_grown_horde_walked_to_the_boss_beats_it_and_the_level_end_shows()
    {
        // The stored counts have to be there before the world is built: 14 of level one and 4 of
        // level two come back as the 18 followers checked below.
        var prefs = Preferences.InMemory();
        prefs.SetInt("Lv1Zombies", 14);
        prefs.SetInt("Lv2Zombies", 4);
        using var w = HordeWorld.FromShippedScene("arena", preferences: prefs);
        var boss = w.Host.FindObjectOfType<BossScript>()!;
        var bossObject = boss.SceneObject;
        var end = boss.finishUI!;
        // Taken before the fight, to compare with the count after it.
        var crates = w.Host.FindObjectsOfType<Shamble.Engine.Physics.BoxCollider>().Count(c => c.SceneObject.CompareTag("CanDestroy"));
        var shots = 0;
        boss.ShootFeel.AddListener(() => shots++);
        w.Seconds(0.7f);
        Assert.Equal(18, w.Leader.followers.Count);
        Assert.False(end.ActiveSelf);

        // Up the road into the yard and on at the boss, which comes out of its ring of crates to meet the leader.
        w.Host.Input.SetJoystick(0f, 1f);
        // The stick stays pushed forward through this wait and the next, and is released only once
        // the fight is over.
        w.Until(() => Vector3.Distance(w.LeaderObject.Transform.Position, bossObject.Transform.Position) < 4f, 15f, "the leader reaches the boss");
        // Pressing on into the boss keeps the horde close enough to see it and strike.
        w.Until(() => !bossObject.IsAlive || end.ActiveSelf, 40f, "the horde beats the boss");
        w.Host.Input.SetJoystick(0f, 0f);

        Assert.True(end.ActiveSelf, "the level-end display shows when the boss dies");
        Assert.Equal("Untagged", bossObject.Tag);
        Assert.True(bossObject.IsAlive, "the body stays a while");
        Assert.True(crates > w.Host.FindObjectsOfType<Shamble.Engine.Physics.BoxCollider>().Count(c => c.SceneObject.CompareTag("CanDestroy")), "the boss crushed crates on its way");
        Assert.True(shots >= 2, $"the boss fought back ({shots} shots)");
        // The body outlives the moment the display shows, and must be gone by the end of this
        // wait.
        w.Seconds(10.1f);
        Assert.False(bossObject.IsAlive);
    }

    [Fact]
    public void The_cage_by_the_start_frees_carriers_who_build_the_bridge_over_the_canal_from_the_brick_pile()
    {
        using var w = HordeWorld.FromShippedScene("arena");
        var site = w.Host.FindObjectsOfType<BridgeConstruct>().Single();
        // Kept apart from the component, since site is no longer alive when the tag is read at the
        // end.
        var siteObject = site.SceneObject;
        var deck = site.myBridge!;
        var gap = siteObject.Transform.Find("Gap")!.SceneObject;
        w.Seconds(0.7f);

        // To the cage north-east of the start, and wait for the leader to break it.
        Walk(w, 80 * HordeWorld.Frame, 0.87f, 0.49f);
        w.Until(() => w.Leader.followers.Count >= 2, 8f, "the cage frees its carriers");
        w.Seconds(1f);
        Assert.Equal(2, w.Leader.followers.Count(f => f.GetComponent<Status>()!.level == 4));

        // On to the brick pile by the canal; the carriers lay four bricks on the site.
        Walk(w, 2f, 0.94f, -0.3f);
        w.Until(() => !site.IsAlive, 40f, "the carriers complete the bridge");
        Assert.True(deck.ActiveSelf);
        Assert.False(gap.ActiveSelf, "the water gap under the bridge is gone");
        Assert.Equal("Untagged", siteObject.Tag);
        Assert.False(w.LeaderObject.GetComponent<PlayerHordeMaster>()!.anima!.GetBool("Dead"));
    }

    [Fact]
    public void The_shipped_boss_shoots_a_zombie_in_front_of_it()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var boss = w.Host.Instantiate(w.Template("horde/templates/boss.template.json"), new Vector3(30f, 0f, 0f), Quaternion.Identity).GetComponent<BossScript>()!;
        // The zombie stands 4 units along +Z from the boss, and one second has to cover aiming,
        // the shot and the bullet's flight.
        var z = w.PlaceStillZombie(new Vector3(30f, 0f, 4f), level: 1, life: 100f);
        w.Seconds(1f);
        Assert.True(boss.hasEnemy, "the aiming ray of the shipped boss reaches a zombie's body");
        Assert.True(z.GetComponent<Status>()!.Vida < 100f, "its bullet hurts the zombie");
    }

    [Fact]
    public void The_shipped_wall_shows_its_count_and_opens_for_two_strong_zombies()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var wall = w.Host.Instantiate(w.Template("horde/templates/wall.template.json"), new Vector3(30f, 0f, 0f), Quaternion.Identity).GetComponent<Destructible>()!;
        w.Frames(2);
        Assert.Equal("0/2", wall.txt!.Text);
        // Two level 2 zombies, 2 units to either side of the wall and 3 along -Z, raise its count
        // from 0/2 to 2/2. The hit comes only after that, and its 10 damage must show in full on
        // the bar.
        w.PlaceStillZombie(new Vector3(28f, 0f, -3f), level: 2);
        w.PlaceStillZombie(new Vector3(32f, 0f, -3f), level: 2);
        w.Frames(3);
        Assert.Equal("2/2", wall.txt.Text);
        wall.TakeDmg(10f);
        Assert.Equal(wall.lifebar!.MaxValue - 10f, wall.lifebar.Value);
    }
}
