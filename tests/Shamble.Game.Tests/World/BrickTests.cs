/*
 * Follows bricks from spawner to use: BridgeConstruct counting them, thrown BrickScript objects
 * dealing damage and removing themselves, and BrickSpawner refilling a pile. Site builds a bridge
 * site in code, while Brick instantiates the shipped template. Counters are attached to effects
 * before the action, so they see each play. Tests that throw a brick let frames run first, then
 * call GetTrowed with a direction and wait for the contact.
 */
using System.Numerics;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;
using Shamble.Game.Horde;
using Shamble.Game.World;
using Shamble.TestKit;
using static Shamble.Game.Tests.World.WorldKit;

namespace Shamble.Game.Tests.World;

public class BrickTests
{
    private static BridgeConstruct Site(HordeWorld w, int needed, bool slider = true)
    {
        var host = w.Host;
        var o = host.CreateObject("Site");
        o.Transform.Position = new Vector3(30f, 0f, 0f);
        var bridge = host.CreateObject("Deck");
        bridge.SetActive(false);
        var display = host.CreateObject("Display", o.Transform);
        BridgeConstruct site;
        using (host.DeferMoments())
        {
            o.AddComponent<Shamble.Engine.Navigation.NavMeshObstacle>();
            site = o.AddComponent<BridgeConstruct>();
            site.myBridge = bridge;
            site.neededBricks = needed;
            // The count text and the optional fill are children of the display object, which is
            // how the first test finds the display through the text's parent. Without a slider the
            // field stays null, and the site has to cope with that.
            site.myText = host.CreateObject("Count", display.Transform).AddComponent<UIText>();
            site.mySlider = slider ? host.CreateObject("Fill", display.Transform).AddComponent<UISlider>() : null;
        }

        return site;
    }

    private static BrickScript Brick(HordeWorld w, Vector3 at) =>
        w.Host.Instantiate(w.Template("horde/templates/brick.template.json"), at, Quaternion.Identity).GetComponent<BrickScript>()!;

    [Fact]
    public void A_site_counts_bricks_up_to_its_need_and_then_shows_its_bridge_and_clears_away()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var site = Site(w, 3);
        var o = site.SceneObject;
        // Taken before the last brick is laid, because completing the site destroys the display
        // and the site component.
        var display = site.myText!.Transform.Parent!.SceneObject;
        var placed = new Counter(site.placeFeel);
        var done = new Counter(site.getItDoneFeel);
        w.Frames(1);
        // The helper never sets a tag, so "Bridge" here comes from the site itself during its
        // first frame.
        Assert.Equal(("0/3", 0f, "Bridge"), (site.myText.Text, site.mySlider!.Value, o.Tag));

        var seen = new List<(string, float)>();
        for (var i = 0; i < 2; i++)
        {
            site.BrickAdded();
            // Rounded to two places so that 1/3 and 2/3 compare exactly, as 0.33 and 0.67.
            seen.Add((site.myText.Text, MathF.Round(site.mySlider.Value, 2)));
        }

        Assert.Equal(new[] { ("1/3", 0.33f), ("2/3", 0.67f) }, seen);
        Assert.False(site.myBridge!.ActiveSelf);
        Assert.Equal((2, 0), (placed.Plays, done.Plays));

        site.BrickAdded();
        w.Frames(1);
        Assert.True(site.myBridge.ActiveSelf);
        Assert.Equal("Untagged", o.Tag);
        Assert.Equal((3, 1), (placed.Plays, done.Plays));
        Assert.Null(o.GetComponent<Shamble.Engine.Navigation.NavMeshObstacle>());
        Assert.False(display.IsAlive);
        // Only the component goes; its object stays in the scene, untagged and without the
        // obstacle.
        Assert.False(site.IsAlive);
        Assert.True(o.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_site_needing_no_bricks_shows_nought_and_completes_on_the_first(bool slider)
    {
        using var w = HordeWorld.FromShippedTemplates();
        var site = Site(w, 0, slider);
        w.Frames(1);
        Assert.Equal("0/0", site.myText!.Text);
        // The ratio would be 0/0, which is NaN in floating point, so the slider has to be given 0
        // explicitly. In the case without a slider the fallback makes this line pass, and the test
        // then covers the null slider.
        Assert.Equal(0f, site.mySlider?.Value ?? 0f);
        Assert.True(site.IsAlive, "nothing completes the site before a brick is laid");
        site.BrickAdded();
        Assert.True(site.myBridge!.ActiveSelf);
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 gives 12 and 13.5 gives 14. Rounding halves up would
    /// turn the first into 13; 20.4 is the plain case.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(20.4f, 20)]
    public void A_thrown_brick_deals_its_damage_rounded_halves_to_even(float dmg, int dealt)
    {
        using var w = HordeWorld.FromShippedTemplates();
        var cage = CageOf(w, new Vector3(8f, 0f, 20f), life: 100f, car: false);
        var brick = Brick(w, new Vector3(3f, 1f, 20f));
        brick.bulletDmg = dmg;
        var hits = new Counter(brick.onCollisionFeel);
        w.Frames(2);
        // Without gravity the brick keeps its height and flies straight along X from 3 to the cage
        // at 8.
        brick.GetComponent<Rigidbody>()!.UseGravity = false;
        brick.GetTrowed(Vector3.UnitX);
        Assert.Equal(("Untagged", BrickScript.ThrownLayer), (brick.SceneObject.Tag, brick.SceneObject.Layer));
        w.Until(() => hits.Plays > 0, 2f, "the brick hits the cage");
        Assert.Equal(100f - dealt, cage.stat!.Vida);
        // The lifetime is counted from the hit, so waiting for the full time plus 0.1 s is enough
        // for the removal.
        w.Seconds(brick.timeToSelfDestruct + 0.1f);
        Assert.False(brick.SceneObject.IsAlive);
    }

    [Fact]
    public void A_thrown_brick_hurts_the_boss_it_hits()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var boss = Boss(w, new Vector3(9f, 0f, -20f), life: 100f);
        var brick = Brick(w, new Vector3(3f, 1.2f, -20f));
        brick.bulletDmg = 12.5f;
        w.Frames(2);
        brick.GetComponent<Rigidbody>()!.UseGravity = false;
        brick.GetTrowed(Vector3.UnitX);
        w.Until(() => boss.GetComponent<Status>()!.Vida < 100f, 2f, "the brick hits the boss");
        // 12.5 rounds to the even 12, so 100 falls to 88, the same rounding as for the cage.
        Assert.Equal(88f, boss.GetComponent<Status>()!.Vida);
    }

    [Fact]
    public void A_brick_never_thrown_does_nothing_when_it_bumps_and_a_thrown_one_plays_its_effect_on_every_contact()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var lying = Brick(w, new Vector3(3f, 2f, 20f));
        var lyingHits = new Counter(lying.onCollisionFeel);
        // Long enough for the brick to drop from a height of 2 and land, so contacts do happen
        // without playing the effect.
        w.Seconds(1.5f);
        Assert.Equal(0, lyingHits.Plays);
        Assert.True(lying.SceneObject.IsAlive);

        var thrown = Brick(w, new Vector3(3f, 0.5f, 25f));
        thrown.timeToSelfDestruct = 5f;
        var hits = new Counter(thrown.onCollisionFeel);
        w.Frames(2);
        // Mostly downward with a slight push along Z, normalised to length 1, so the brick meets
        // the ground soon after the throw.
        thrown.GetTrowed(Vector3.Normalize(new Vector3(0f, -1f, 0.2f)));
        w.Seconds(1.5f);
        Assert.True(hits.Plays >= 1, "the thrown brick's contacts with the ground play its effect");
        var first = hits.Plays;
        // Calls the contact handler directly to get one more hit at a known moment, about 1.5 s
        // after the throw.
        thrown.col();
        Assert.Equal(first + 1, hits.Plays);
        Assert.True(thrown.SceneObject.IsAlive, "its removal is scheduled once, from its first hit");
        // 5.5 s have now passed since the throw, beyond the 5 s lifetime from the first hit. Had
        // the extra hit restarted the countdown, the brick would last until about 6.5 s and the
        // next assert would fail.
        w.Seconds(4f);
        Assert.False(thrown.SceneObject.IsAlive);
    }

    [Fact]
    public void The_spawner_runs_its_timer_with_the_leader_away_and_makes_a_brick_at_once_on_arrival_up_to_its_cap()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var template = w.Template("horde/templates/brick.template.json");
        var o = w.Host.CreateObject("Pile");
        o.Transform.Position = new Vector3(40f, 0f, 0f);
        BrickSpawner spawner;
        using (w.Host.DeferMoments())
        {
            spawner = o.AddComponent<BrickSpawner>();
            spawner.toSpawn = template;
            spawner.distancePlayerToSpawn = 6f;
            spawner.timeToRespawn = 1f;
            spawner.maxLying = 2;
        }

        // Set after the scope closes, so the test starts from a known full second whatever the
        // component did on start.
        spawner.timer = 1f;
        w.Seconds(1.2f);
        Assert.True(spawner.timer <= 0f);
        Assert.Equal(0, w.Count("brick"));

        // Puts the leader 3 units from the pile, inside the spawn distance of 6. The timer has
        // already run out, so two frames are enough for a brick.
        HordeWorld.Teleport(w.LeaderObject, new Vector3(37f, 0f, 0f));
        w.Frames(2);
        Assert.Equal(1, w.Count("brick"));
        // The brick appears 1 unit above the pile, and the tolerance of 0.3 allows for it starting
        // to fall.
        Assert.Equal(new Vector3(40f, 1f, 0f), spawner.made[0].Transform.Position, new Vector3Comparer(0.3f));
        w.Seconds(1.1f);
        Assert.Equal(2, w.Count("brick"));

        // Two lie untaken: no more until one is taken.
        w.Seconds(2.5f);
        Assert.Equal(2, w.Count("brick"));
        // Changing the tag is what marks a brick as taken. The timer ran out during the wait, so a
        // replacement comes within two frames, and the total of 3 still includes the retagged one.
        spawner.made[0].Tag = "Untagged";
        w.Frames(2);
        Assert.Equal(3, w.Count("brick"));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal even when their bits differ, so a constant is
        /// the only simple hash that keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
