/*
 * Checks how the level manager treats the leader, the horde and the saved preferences at start, at
 * death and respawn, on pause and at a checkpoint. Each test builds its own HordeWorld, steps
 * simulated time and reads the outcome from scene objects, the preference store and the log.
 * Stored progress has to be in place before the world is built, and several waits are chosen to
 * end just before or just after a delay.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Storage;
using Shamble.Game.Horde;
using Shamble.Game.Level;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Level;

public class LevelFlowTests
{
    /// <summary>Where a character stands: a controller rests a skin width above the ground, so height gets a little slack.</summary>
    private static void AssertAt(Vector3 expected, SceneObject o)
    {
        var p = o.Transform.Position;
        Assert.True(MathF.Abs(p.X - expected.X) < 1e-3f && MathF.Abs(p.Z - expected.Z) < 1e-3f && MathF.Abs(p.Y - expected.Y) < 0.1f, $"{o.Name} expected at {expected}, is at {p}");
    }

    [Fact]
    public void Start_places_the_leader_at_the_saved_checkpoint_then_fires_the_hook_then_restores_the_horde()
    {
        var saved = Preferences.InMemory();
        saved.SetFloat("Spawnx", 12f);
        saved.SetFloat("Spawny", 0f);
        saved.SetFloat("Spawnz", 8f);
        saved.SetInt("Lv3Zombies", 2);
        using var w = HordeWorld.FromShippedTemplates(saved, levelManager: true);
        // -1 means the hook has not run, so a hook that finds no followers and leaves 0 can be
        // told from one that never fired.
        var atHook = -1;
        w.Manager!.OngameStart.AddListener(() => atHook = w.Leader.followers.Count);

        w.Seconds(0.45f);
        AssertAt(Vector3.Zero, w.LeaderObject);
        Assert.Empty(w.Leader.followers);

        w.Until(() => atHook >= 0, 0.2f, "the start hook fires after 0.5 s");
        Assert.Equal(0, atHook); // the hook comes before the zombies
        AssertAt(new Vector3(12, 0, 8), w.LeaderObject);
        // The hook counted 0 followers and the wait for it ends with 2, which shows the order:
        // hook first, horde after it.
        Assert.Equal(2, w.Leader.followers.Count);
        Assert.All(w.Leader.followers, z =>
        {
            Assert.Equal(3, z.GetComponent<Status>()!.level);
            Assert.Equal("zombie-m3", z.Name); // restored zombies are always of the male list
        });
        Assert.Equal(2, w.Host.Log.Lines.Count(l => l == "spawnei"));
        // After two more frames the store must still say 2: restoring the horde must not count the
        // same zombies again and make it 4.
        w.Frames(2);
        Assert.Equal(2, w.Host.Preferences.GetInt("Lv3Zombies"));
        Assert.Equal(2, w.Leader.nzombies3);
    }

    [Fact]
    public void First_run_with_an_empty_store_moves_nothing_and_respawns_at_the_default_point()
    {
        using var w = HordeWorld.FromShippedTemplates(levelManager: true, respawn: 1f);
        w.LeaderObject.Transform.Position = new Vector3(3, 0, 3);
        w.Seconds(1f);
        AssertAt(new Vector3(3, 0, 3), w.LeaderObject);
        Assert.Empty(w.Leader.followers);
        Assert.False(w.Host.Preferences.HasKey("Money"));

        w.Leader.takedemage(1000);
        w.Seconds(1.1f);
        AssertAt(Gamelevelmanuser.DefaultCheckpoint, w.LeaderObject);
    }

    [Fact]
    public void Death_sends_the_horde_to_the_nearest_cemetery_and_respawn_restores_the_leader()
    {
        using var w = HordeWorld.FromShippedTemplates(levelManager: true, respawn: 2f);
        w.Cemetery(new Vector3(40, 0, 0));
        var near = w.Cemetery(new Vector3(-20, 0, 10));
        w.Frames(1);
        // From here the cemetery at (-20, 0, 10) is about 21.6 units away and the one at (40, 0,
        // 0) about 42, so the one created second is nearest and creation order cannot explain the
        // result.
        var z = w.AddZombie(1, new Vector3(-2, 0, -2));
        w.Frames(2);
        w.Manager!.newcheckpoint(new Vector3(5, 0, 5));

        w.Leader.takedemage(1000);
        Assert.True(w.Leader.anima!.GetBool("Dead"));
        Assert.True(w.Death!.ActiveSelf);
        Assert.Null(z.mestre);
        Assert.Equal(near.Transform.Position, z.Transform.Position); // teleported, not walked
        Assert.Contains(z.SceneObject, w.Leader.followers); // the roster itself is kept

        // 1.9 s and then 0.2 s straddle the 2 s respawn delay: still dead before it, alive again
        // at 2.1 s.
        w.Seconds(1.9f);
        Assert.True(w.Leader.anima.GetBool("Dead"));
        w.Seconds(0.2f);
        Assert.Contains("respawned", w.Host.Log.Lines);
        Assert.False(w.Leader.anima.GetBool("Dead"));
        Assert.False(w.Death.ActiveSelf);
        AssertAt(new Vector3(5, 0, 5), w.LeaderObject);
        Assert.Equal(w.LeaderStatus.VidaInicial, w.LeaderStatus.Vida);

        // It waits at its cemetery until the leader passes within stopping distance + 3.
        w.Seconds(1f);
        Assert.Null(z.mestre);
        w.LeaderObject.Transform.Position = z.Transform.Position + new Vector3(2, 0, 0);
        w.Until(() => z.mestre is not null, 1f, "the zombie rejoins");
    }

    [Fact]
    public void Zombie_born_while_the_leader_is_dead_goes_to_the_first_of_two_equally_near_cemeteries()
    {
        using var w = HordeWorld.FromShippedTemplates(levelManager: true, respawn: 10f);
        var first = w.Cemetery(new Vector3(10, 0, 0));
        // Both cemeteries stand 10 units from the zombie's birth point at the origin, so distance
        // decides nothing and the one created first must win.
        w.Cemetery(new Vector3(-10, 0, 0));
        w.Frames(1);
        w.Leader.takedemage(1000);
        var z = w.AddZombie(2, Vector3.Zero);
        Assert.Null(z.mestre);
        Assert.Equal(first.Transform.Position, z.Transform.Position);
    }

    /// <summary>
    /// The seconds since the last pause or resume are rounded, halves to the even number, and added
    /// to TimePlayed. 2.5 s gives 2 and one more second makes 3; 1.5 s gives 2 and no time adds
    /// nothing; 3.75 s gives 4 and 0.5 s rounds to 0.
    /// </summary>
    [Theory]
    // seconds before the pause, then between pause and resume → TimePlayed after each
    [InlineData(2.5f, 1f, 2, 3)]
    [InlineData(1.5f, 0f, 2, 2)]
    [InlineData(3.75f, 0.5f, 4, 4)]
    public void Time_played_adds_the_rounded_seconds_at_pause_and_resume(float before, float between, int afterPause, int afterResume)
    {
        using var w = HordeWorld.FromShippedTemplates(levelManager: true);
        w.Host.RunFrames((int)MathF.Round(before / 0.25f), 0.25f);
        w.Host.SetApplicationPaused(true);
        Assert.Equal(afterPause, w.Host.Preferences.GetInt("TimePlayed"));
        w.Host.RunFrames((int)MathF.Round(between / 0.25f), 0.25f);
        w.Host.SetApplicationPaused(false);
        Assert.Equal(afterResume, w.Host.Preferences.GetInt("TimePlayed"));
    }

    [Fact]
    public void Checkpoint_entry_saves_the_position_of_the_volume()
    {
        using var w = HordeWorld.FromShippedTemplates(levelManager: true);
        var cp = w.Zone("Checkpoint", new Vector3(0, 0, 4), new Vector3(6, 2, 2));
        w.Frames(1);
        w.Host.Input.SetJoystick(0f, 1f);
        w.Until(() => w.Host.Preferences.HasKey("Spawnx"), 3f, "the checkpoint is taken");
        var p = w.Host.Preferences;
        // Exact equality, without the slack of AssertAt: what is stored is the volume's own
        // position, not the spot where the leader touched it.
        Assert.Equal(cp.Transform.Position, new Vector3(p.GetFloat("Spawnx"), p.GetFloat("Spawny"), p.GetFloat("Spawnz")));
        Assert.Equal(cp.Transform.Position, w.Manager!.checkpoint);
    }
}
