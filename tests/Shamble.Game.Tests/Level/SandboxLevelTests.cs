/*
 * Plays the sandbox scene headless to check three rules: a death leads back to the sandbox's own
 * start, progress is written to a copy of the store, and a warning comes before the deadly water.
 * The tests steer the leader with the joystick, which keeps its last value until it is set again.
 * They wait on the manager's gameended flag, which is true from the leader's death until its
 * respawn.
 */
using System.Numerics;
using Shamble.Engine.Storage;
using Shamble.Game.Level;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Level;

/// <summary>The test level: it respawns inside itself and plays on a copy of the saved progress.</summary>
public class SandboxLevelTests
{
    [Fact]
    public void A_death_before_any_checkpoint_respawns_the_leader_at_the_sandbox_start_and_a_dead_leader_stays_put()
    {
        using var w = HordeWorld.FromShippedScene("sandbox");
        w.Seconds(1f);
        var start = w.LeaderObject.Transform.Position;
        Assert.Equal(new Vector3(0, 0, -20), w.Manager!.checkpoint);

        w.Leader.takedemage(100_000);
        var fallen = w.LeaderObject.Transform.Position;
        w.Host.Input.SetJoystick(1f, 0f);
        w.Seconds(1.5f);
        // The stick was held fully to the right for the whole 1.5 s, so a living leader would show
        // a clear X movement; height is left out of the check.
        var slid = w.LeaderObject.Transform.Position - fallen;
        Assert.True(MathF.Abs(slid.X) < 0.01f && MathF.Abs(slid.Z) < 0.01f, $"a dead leader does not walk (moved {slid})");

        w.Until(() => !w.Manager.gameended, 3f, "the leader respawns");
        w.Frames(2);
        var p = w.LeaderObject.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(start.X, 0, start.Z)) < 0.5f, $"respawned at the sandbox start, is at {p}");
        w.Seconds(1f);
        Assert.True(w.LeaderObject.Transform.Position.Y > -1f, "the respawned leader stands on the sandbox ground");
        // The stick is still held right from before the respawn, so no new input is needed; more
        // than 1 unit of X in 0.5 s shows that the leader obeys it again.
        var before = w.LeaderObject.Transform.Position.X;
        w.Seconds(0.5f);
        Assert.True(w.LeaderObject.Transform.Position.X > before + 1f, "alive again, the stick walks it");
    }

    [Fact]
    public void The_sandbox_plays_on_a_copy_of_the_store_and_leaves_the_saved_progress_as_it_was()
    {
        var saved = Preferences.InMemory();
        saved.SetInt("Level", 2);
        saved.SetInt("Money", 40);
        using var w = HordeWorld.FromShippedScene("sandbox", preferences: saved);
        w.Seconds(2f);
        Assert.NotSame(saved, w.Host.Preferences);
        Assert.Equal(2, w.LeaderStatus.level); // saved values are read
        Assert.Equal(4, w.Host.Preferences.GetInt("Lv1Zombies")); // the seeded horde lives in the copy
        Assert.Equal(6, w.Leader.followers.Count);
        // Taking a checkpoint and pausing both make the game record progress; the saved store must
        // still hold just its two keys afterwards, so neither write may reach it.
        w.Manager!.newcheckpoint(new Vector3(3, 0, 3));
        w.Host.SetApplicationPaused(true);

        Assert.Equal(new[] { "Level", "Money" }, saved.Values.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(2, saved.GetInt("Level"));
        Assert.Equal(40, saved.GetInt("Money"));
    }

    [Fact]
    public void Nearing_the_water_warns_once_in_a_while_and_only_the_water_itself_kills()
    {
        using var w = HordeWorld.FromShippedScene("sandbox");
        w.Seconds(1f);
        var warning = w.Host.FindObjectOfType<WaterEdgeWarning>()!;
        var warned = 0;
        warning.warn.AddListener(() => warned++);

        // Toward the water strip (x 22 … 30): the warning volume begins 3.5 units before it.
        w.Host.Input.SetJoystick(1f, 0f);
        w.Until(() => warned == 1, 4f, "the leader is warned before the water");
        Assert.False(w.Manager!.gameended, "the warning is not the water");
        Assert.True(w.LeaderObject.Transform.Position.X < 22f);
        w.Until(() => w.Manager.gameended, 3f, "walking on into the water drowns the leader");

        // Respawned at the start and walked back at once, it is not warned again within the repeat time.
        w.Until(() => !w.Manager.gameended, 4f, "the leader respawns");
        w.Host.Input.SetJoystick(0f, 0f);
        w.Frames(2);
        // The warning volume begins at 22 - 3.5 = 18.5, so X = 19 puts the leader inside it but
        // short of the water. The stick was centred above, so it stays there while the count must
        // remain 1.
        WarpLeader(w, new Vector3(19f, 0f, -20f));
        w.Frames(5);
        Assert.Equal(1, warned);
    }

    private static void WarpLeader(HordeWorld w, Vector3 to) => HordeWorld.Teleport(w.LeaderObject, to);
}

