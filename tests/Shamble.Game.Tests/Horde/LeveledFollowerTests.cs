/*
 * Covers experience and levels, the overhead badge, the experience pickup, and followers that
 * collide, track the leader or are spawned by it. The tests run on a bare Host instead of a full
 * horde world, so each scene holds just the objects its test needs. Small factory helpers add
 * components and set their fields inside a DeferMoments scope, and the tests then step the host so
 * that start-up and physics run. Gains pass from a pickup to CharacterLevel, and from there to the
 * badge when one is attached.
 */
using System.Numerics;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;
using Shamble.Engine.UI;
using Shamble.Game.Horde;

namespace Shamble.Game.Tests.Horde;

/// <summary>Experience levels, level badges, experience pickups, and leveled followers that vanish in pairs.</summary>
public class LeveledFollowerTests
{
    /// <summary>
    /// The fields are set while moments are deferred, so the component does not start with default
    /// values. The return leaves the using block, which ends the deferral before the caller gets
    /// the component.
    /// </summary>
    private static CharacterLevel Leveled(Host host, bool isPlayer = true, int maxLevel = 10, float curve = 1f, string name = "character")
    {
        var o = host.CreateObject(name);
        using (host.DeferMoments())
        {
            var l = o.AddComponent<CharacterLevel>();
            l._isPlayer = isPlayer;
            l.maxLevel = maxLevel;
            l.XPCurveFactor = curve;
            return l;
        }
    }

    /// <summary>
    /// In these cases a level costs 100. A gain of 250 pays for two levels and leaves 50; with a
    /// cap of 3, 350 also pays for two and keeps 150, although that would buy another level. With
    /// curve 0.5 the first 100 counts in full and reaches level 2, then the second counts as 50.
    /// With curve 2 the 50 left over from 150 is not doubled.
    /// </summary>
    [Theory]
    // curve, max, gains..., expected level, expected experience, expected multiplier
    [InlineData(1f, 10, new[] { 250 }, 3, 50f, 1f)] // several levels from one pickup, surplus kept
    [InlineData(1f, 10, new[] { 99 }, 1, 99f, 1f)]
    [InlineData(1f, 10, new[] { 100 }, 2, 0f, 1f)]
    [InlineData(1f, 3, new[] { 350 }, 3, 150f, 1f)] // the gain that reaches the cap keeps its surplus
    [InlineData(1f, 3, new[] { 350, 500 }, 3, 150f, 1f)] // at the cap nothing is taken any more
    [InlineData(0.5f, 10, new[] { 100, 100 }, 2, 50f, 0.5f)] // the multiplier changes at each level-up
    [InlineData(2f, 10, new[] { 150 }, 2, 50f, 2f)] // the new multiplier counts from the next gain, not for the rest of this one
    public void Experience_follows_the_curve_and_stops_at_the_cap(float curve, int max, int[] gains, int level, float xp, float multiplier)
    {
        var host = new Host();
        var c = Leveled(host, maxLevel: max, curve: curve);
        // The starting level is applied during this step, so gains must come after it.
        host.Step(1f / 60f);
        Assert.Equal(1, c.currentLevel);
        foreach (var g in gains)
        {
            c.GainXP(g);
        }

        Assert.Equal(level, c.currentLevel);
        Assert.Equal(xp, c.currentXPAmount, 3);
        Assert.Equal(multiplier, c.currentXPMultiplier, 3);
    }

    [Fact]
    public void A_character_that_is_not_the_player_never_gains_experience()
    {
        var host = new Host();
        var c = Leveled(host, isPlayer: false);
        host.Step(1f / 60f);
        c.GainXP(500);
        // A direct level-up is refused as well, so the player check does not sit in the experience
        // path alone.
        c.LevelUp();
        Assert.Equal(1, c.currentLevel);
        Assert.Equal(0f, c.currentXPAmount);
    }

    /// <summary>
    /// The plate image sits on the badge object and the text on a child. Both are added in the same
    /// deferral as the badge component, so they are there when it starts.
    /// </summary>
    private static (OverheadLevelUI Badge, UIImage Plate, UIText Text) Badge(Host host, params Color[] colors)
    {
        var o = host.CreateObject("badge");
        var t = host.CreateObject("text");
        t.Transform.SetParent(o.Transform);
        using (host.DeferMoments())
        {
            var image = o.AddComponent<UIImage>();
            var text = t.AddComponent<UIText>();
            var badge = o.AddComponent<OverheadLevelUI>();
            badge.levelUIColors = colors;
            return (badge, image, text);
        }
    }

    /// <summary>
    /// With three colors the index is held to 0 to 2, so 3 and 40 use index 2 and -1 uses index 0.
    /// The text is not held: it shows the level as given, such as "Lv: -1".
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)] // beyond the table: its last color
    [InlineData(40, 2)]
    [InlineData(-1, 0)] // negative: its first color
    public void The_badge_shows_the_level_in_the_color_of_its_table(int level, int colorIndex)
    {
        var host = new Host();
        var colors = new[] { new Color(0.1f, 0.1f, 0.1f), new Color(0f, 1f, 0f), new Color(1f, 0f, 0f) };
        var (badge, plate, text) = Badge(host, colors);
        badge.UpdateLevel(level);
        Assert.Equal("Lv: " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
        Assert.Equal(colors[colorIndex], plate.Color);
    }

    [Fact]
    public void A_level_up_updates_the_badge_of_the_character()
    {
        var host = new Host();
        var (badge, _, text) = Badge(host, new Color(1f, 1f, 1f));
        var c = Leveled(host);
        c.currentLevelUI = badge;
        // Set after the helper's deferral has ended but before the first step, which is when the
        // starting level is read and shown.
        c.startingLevel = 2;
        host.Step(1f / 60f);
        Assert.Equal("Lv: 2", text.Text);
        // From level 2, 220 pays for two levels and leaves 20, so the badge must end at 4 after a
        // single gain.
        c.GainXP(220);
        Assert.Equal("Lv: 4", text.Text);
    }

    /// <summary>
    /// Gravity is on, but the frozen Y position keeps the pickup at its height; the flag is there
    /// so that a test can see it switched off on collection. The trigger radius of 0.8 and a
    /// toucher's 0.5 overlap when the centers are closer than 1.3.
    /// </summary>
    private static XPCollectible Pickup(Host host, Vector3 at, SceneObject? label)
    {
        var o = host.CreateObject("xp");
        o.Transform.Position = at;
        using (host.DeferMoments())
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = true;
            rb.Constraints = RigidbodyConstraints.FreezePositionY;
            var s = o.AddComponent<SphereCollider>();
            s.IsTrigger = true;
            s.Radius = 0.8f;
            var xp = o.AddComponent<XPCollectible>();
            xp.XPToGive = 150;
            xp.followSpeed = 600f;
            xp.turnOffWhenFollowingPlayer = label;
            xp.timeBeforeSelfDestruct = 0.5f;
            return xp;
        }
    }

    /// <summary>
    /// A kinematic body is not pushed by physics, so a toucher stays where the test puts it and is
    /// moved by setting its position.
    /// </summary>
    private static SceneObject Toucher(Host host, string name, Vector3 at, bool isPlayer)
    {
        var o = host.CreateObject(name);
        o.Transform.Position = at;
        using (host.DeferMoments())
        {
            o.AddComponent<Rigidbody>().IsKinematic = true;
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            o.AddComponent<CharacterLevel>()._isPlayer = isPlayer;
        }

        return o;
    }

    [Fact]
    public void Only_the_player_takes_an_experience_pickup_which_then_flies_to_it_and_goes()
    {
        var host = new Host();
        var label = host.CreateObject("label");
        var xp = Pickup(host, new Vector3(0f, 0.5f, 0f), label);
        // At a distance of 0.3 the brawler is well inside the trigger, so the pickup ignores it
        // because it is not the player, not because they fail to touch.
        var other = Toucher(host, "brawler", new Vector3(0f, 0.5f, 0.3f), isPlayer: false);
        host.RunFrames(10);
        Assert.Null(xp.player);
        Assert.True(xp.IsAlive);
        Assert.True(label.ActiveSelf);
        Assert.Equal(0f, other.GetComponent<CharacterLevel>()!.currentXPAmount);

        host.Destroy(other);
        var player = Toucher(host, "player", new Vector3(4f, 0.5f, 0f), isPlayer: true);
        // At a distance of 4 the player is outside the reach of 1.3, so being the player is not
        // enough without contact.
        host.RunFrames(5);
        Assert.Null(xp.player);
        player.Transform.Position = new Vector3(0.5f, 0.5f, 0f);
        host.RunFrames(2);
        var level = player.GetComponent<CharacterLevel>()!;
        Assert.Same(level, xp.player);
        Assert.Equal(2, level.currentLevel); // 150 at once: one level and 50 over
        Assert.Equal(50f, level.currentXPAmount, 3);
        Assert.False(xp.GetComponent<Rigidbody>()!.UseGravity);
        Assert.False(label.ActiveSelf);

        // Moving the player away leaves a gap for the pickup to cross, which makes the pull
        // visible.
        player.Transform.Position = new Vector3(3f, 0.5f, 0f);
        var start = xp.Transform.Position.X;
        host.AdvanceSeconds(0.3f);
        Assert.True(xp.Transform.Position.X > start + 0.2f, "the pickup is pulled toward the player");
        Assert.Equal(50f, level.currentXPAmount, 3); // touching again gives nothing more
        // The first 0.3 s stays below the pickup's self-destruct time of 0.5 s; together with this
        // second 0.3 s it is exceeded.
        host.AdvanceSeconds(0.3f);
        Assert.False(xp.IsAlive);
    }

    /// <summary>
    /// Without gravity, and with Y and rotation frozen, a follower glides level along its starting
    /// velocity, so two of them aimed at each other meet head-on.
    /// </summary>
    private static Follower FollowerAt(Host host, string name, Vector3 at, int level, Vector3 velocity)
    {
        var o = host.CreateObject(name);
        o.Transform.Position = at;
        using (host.DeferMoments())
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
            o.AddComponent<CapsuleCollider>().Radius = 0.45f;
            o.AddComponent<AIBrain>();
            var f = o.AddComponent<Follower>();
            f.startingLevel = level;
            rb.Velocity = velocity;
            return f;
        }
    }

    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(1, 3, false)]
    public void Two_followers_of_one_level_that_collide_vanish_together_and_merging_is_logged_once(int levelA, int levelB, bool vanish)
    {
        var host = new Host();
        var a = FollowerAt(host, "a", new Vector3(-1.5f, 1f, 0f), levelA, new Vector3(3f, 0f, 0f));
        var b = FollowerAt(host, "b", new Vector3(1.5f, 1f, 0f), levelB, new Vector3(-3f, 0f, 0f));
        // The centers start 3 apart and the capsules touch at 0.9, so 2.1 closes at 6 units a
        // second in about 0.35 s, well within this second.
        host.AdvanceSeconds(1f);
        Assert.Equal(!vanish, a.IsAlive);
        Assert.Equal(!vanish, b.IsAlive);
        // Both followers take part in the collision, yet the merge must be handled once, so one
        // line is expected for the pair.
        Assert.Equal(vanish ? 1 : 0, host.Log.Lines.Count(l => l == "Merging"));
    }

    [Fact]
    public void A_follower_follows_the_leader_and_lists_enemy_persons_near_it()
    {
        var host = new Host();
        var leader = host.CreateObject("leader");
        // 20 units away, the leader is far outside the follower's sight sphere of radius 2 added
        // below, so the brain's target does not depend on the leader being in that trigger.
        leader.Transform.Position = new Vector3(20f, 1f, 0f);
        using (host.DeferMoments())
        {
            leader.AddComponent<PlayerHordeMaster>();
        }

        var f = FollowerAt(host, "f", new Vector3(0f, 1f, 0f), 1, Vector3.Zero);
        var s = f.SceneObject.AddComponent<SphereCollider>();
        s.IsTrigger = true;
        s.Radius = 2f;
        host.Step(1f / 60f);
        Assert.Same(leader.Transform, f.aiBrain!.Target);

        var enemy = Toucher(host, "enemy", new Vector3(1f, 1f, 0f), isPlayer: false);
        enemy.AddComponent<EnemyPerson>();
        host.RunFrames(3);
        Assert.Single(f.attackTargets);
        // A jump out of the sphere has to count as leaving it: the enemy goes from 1 to 10 units
        // away and must drop off the list.
        enemy.Transform.Position = new Vector3(-10f, 1f, 0f);
        host.RunFrames(3);
        Assert.Empty(f.attackTargets);
        Assert.Null(f.player); // leaving anything but the leader forgets the leader until it is looked up again
        f.BeginFollowingPlayer();
        Assert.NotNull(f.player);
    }

    [Fact]
    public void The_leader_places_its_initial_follower_under_the_follower_manager()
    {
        var host = new Host();
        var manager = host.CreateObject("Followers");
        manager.Transform.Position = new Vector3(3f, 0f, -2f);
        manager.AddComponent<FollowerManager>();
        var template = host.CreateObject("follower");
        // The template is inactive, so it does not act as a follower itself; the clone made from
        // it is what gets checked.
        template.SetActive(false);
        var prefab = template.AddComponent<Follower>();
        var leader = host.CreateObject("leader");
        PlayerHordeMaster master;
        using (host.DeferMoments())
        {
            master = leader.AddComponent<PlayerHordeMaster>();
            master.followerPrefab = prefab;
        }

        host.Step(1f / 60f);
        master.SpawnInitialFollower();
        // Single throws unless the manager has exactly one child, so this also checks that one
        // follower was spawned and parented there.
        var clone = manager.Transform.Children.Single().SceneObject.GetComponent<Follower>()!;
        Assert.Equal(new Vector3(3f, 0f, -2f), clone.Transform.Position);
        Assert.Same(master, clone.player);
    }
}
