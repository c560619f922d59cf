/*
 * Runs the shipped sword content on a headless host to check the flow between phases: winning,
 * falling and retrying, continuing from a saved phase, and the player's swing at an enemy. Start
 * loads the boot scene and leaves the first step to the caller, RunUntil steps until a screen
 * shows, and Screen finds that screen under the HUD. Scene changes show only after a further step,
 * so the tests step once after a click before they look at the new scene. ContentFolder is also
 * used by the full course run.
 */
using System.Numerics;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.UI;
using Shamble.Game.Scenes;
using Shamble.Game.Stacking;

namespace Shamble.Game.Tests.Scenes;

/// <summary>The shipped stacking sword content, played headless with a scripted stick.</summary>
public class SwordRunTests
{
    /// <summary>
    /// Only loads scene 0; the first phase opens on the caller's first Step. Saved values must
    /// therefore be in prefs before this call.
    /// </summary>
    private static Host Start(Engine.Storage.Preferences? prefs = null)
    {
        var library = new ContentLibrary(ContentFolder(), typeof(GameSummary).Assembly);
        var host = new Host(new HostOptions { Seed = 1, Preferences = prefs });
        library.LoadSceneList(host, "sword/scenes.json");
        host.LoadSceneNow(0);
        return host;
    }

    /// <summary>
    /// Tests the condition before each step, so it returns 0 when the condition already holds, and
    /// otherwise the number of steps taken. Running out of frames fails the test and shows the last
    /// ten log lines.
    /// </summary>
    private static int RunUntil(Host host, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            host.Step(1f / 60f);
        }

        Assert.Fail($"not reached in {maxFrames} frames; log: {string.Join(" | ", host.Log.Last(10))}");
        // Assert.Fail throws, so this return is not reached at run time.
        return maxFrames;
    }

    /// <summary>
    /// Looks the screen up afresh on each call, so it finds the one in the scene that is now
    /// loaded. It throws if the HUD or the screen is missing.
    /// </summary>
    private static SceneObject Screen(Host host, string name) => host.FindByName("HUD")!.Transform.Find(name)!.SceneObject;

    [Fact]
    public void From_the_boot_scene_through_a_phase_to_the_victory_screen_and_into_the_next_phase()
    {
        var prefs = Engine.Storage.Preferences.InMemory();
        // A saved 3 that the boot scene has to ignore: phase-1 must open and 1 must be written
        // over it.
        prefs.SetInt("CurrentScene", 3);
        var host = Start(prefs);
        using var current = host.MakeCurrent(); // button clicks come between frames
        host.Step(1f / 60f);
        Assert.Equal("phase-1", host.ActiveScene.Name);
        Assert.Equal(1, host.Preferences.GetInt("CurrentScene")); // a fresh run starts at the first phase

        host.Input.SetJoystick(0f, 1f);
        host.RunFrames(30);
        Assert.Equal(Engine.Presentation.CharacterPose.Walk, host.FindWithTag("Player")!.GetComponent<Engine.Presentation.CharacterRig>()!.Pose);
        RunUntil(host, () => Screen(host, "Victory").ActiveSelf, 600);
        Assert.Contains("Phase ended", host.Log.Lines);
        Assert.True(host.FindByName("FinalFlag")!.GetComponent<SliceableObjectFinalFlag>()!.objectIsSliced); // the run straight ahead cuts the flag
        Assert.True(host.FindWithTag("Player")!.GetComponent<StackingWeapon>()!.currentPieces.Count > 2); // and picked pieces up on the way
        Assert.False(Screen(host, "SuperBar").ActiveSelf);
        Assert.False(Screen(host, "GameOver").ActiveSelf);
        var player = host.FindWithTag("Player")!;
        Assert.True(player.GetComponent<Engine.Animation.Animator>()!.GetBool("Winning"));
        // The Winning flag is set at once, while the state and the pose are given 20 frames to
        // follow it.
        host.RunFrames(20);
        Assert.Equal("Victory", player.GetComponent<Engine.Animation.Animator>()!.GetCurrentStateName());
        Assert.Equal(Engine.Presentation.CharacterPose.Win, player.GetComponent<Engine.Presentation.CharacterRig>()!.Pose); // the window poses the winner
        // The stick is still fully forward from the start of the test, so an unchanged position
        // shows that input is being ignored and not merely absent.
        var stopped = player.Transform.Position;
        host.RunFrames(30);
        Assert.Equal(stopped, player.Transform.Position); // the stick no longer moves a winner

        Assert.True(Screen(host, "Victory").Transform.Find("Next")!.SceneObject.GetComponent<UIButton>()!.Click());
        host.Step(1f / 60f);
        Assert.Equal("phase-2", host.ActiveScene.Name);
        Assert.Equal(2, host.Preferences.GetInt("CurrentScene"));
        // One object with this tag means that the scene change neither lost the systems nor left a
        // second set behind.
        Assert.Equal(1, host.CountWithTag("GameSystems"));
        // The flag has to be reset on the way in, because input is ignored once a phase has ended
        // and the new player could not walk.
        Assert.False(host.Singletons.Get<GameManager>()!.gameEnded);
        Assert.Equal(0, host.ExceptionCount);

        host.RunFrames(60); // the new phase's player walks again
        Assert.True(host.FindWithTag("Player")!.Transform.Position.Z > 3f);
    }

    [Fact]
    public void Falling_off_the_edge_shows_game_over_and_trying_again_restarts_the_same_phase()
    {
        var host = Start();
        using var current = host.MakeCurrent();
        host.Step(1f / 60f);
        host.Input.SetJoystick(1f, 0f);
        RunUntil(host, () => Screen(host, "GameOver").ActiveSelf, 600);
        var fell = host.Log.Lines.ToList();
        // The three lines must follow one another directly, so a line logged in between fails the
        // test. Without "Player fell" IndexOf gives -1, Skip then skips nothing, and the
        // comparison still fails.
        Assert.Equal(new[] { "Player fell", "Player on disable stacking weapon", "Player died" }, fell.Skip(fell.IndexOf("Player fell")).Take(3));
        Assert.False(Screen(host, "Victory").ActiveSelf);

        // The restarted phase reads the same input, so a stick left to the right could move the
        // player off the origin before its position is checked.
        host.Input.SetJoystick(0f, 0f);
        Assert.True(Screen(host, "GameOver").Transform.Find("Retry")!.SceneObject.GetComponent<UIButton>()!.Click());
        host.Step(1f / 60f);
        Assert.Equal("phase-1", host.ActiveScene.Name);
        Assert.True(host.FindWithTag("Player")!.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, host.FindWithTag("Player")!.Transform.Position);
        Assert.False(Screen(host, "GameOver").ActiveSelf);
        Assert.Equal(1, host.Singletons.Get<GameManager>()!.currentSceneIndex);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void The_continue_scene_opens_the_saved_phase_and_the_last_phase_goes_on_to_a_random_one()
    {
        var prefs = Engine.Storage.Preferences.InMemory();
        prefs.SetInt("CurrentScene", 6);
        var library = new ContentLibrary(ContentFolder(), typeof(GameSummary).Assembly);
        var host = new Host(new HostOptions { Seed = 1, Preferences = prefs });
        library.LoadSceneList(host, "sword/scenes.json");
        using var current = host.MakeCurrent();
        // Opened in place of the boot scene: here the saved 6 is kept and leads to phase-6, where
        // the boot scene would start again at phase-1.
        library.OpenScene(host, "sword/scenes/continue.scene.json");
        host.Step(1f / 60f);
        Assert.Equal("phase-6", host.ActiveScene.Name);

        var gm = host.Singletons.Get<GameManager>()!;
        // The manager and the screen are called directly, which ends the phase without walking its
        // course.
        gm.PhaseEnded();
        Screen(host, "Victory").GetComponent<VictoryScreen>()!.LoadNextScene();
        host.Step(1f / 60f);
        Assert.InRange(host.ActiveScene.BuildIndex, 1, 6);
        // A random scene after the last phase does not count as progress: the index and the saved
        // number stay at 6 whichever scene opens.
        Assert.Equal(6, gm.currentSceneIndex);
        Assert.Equal(6, prefs.GetInt("CurrentScene"));
    }

    [Fact]
    public void The_shipped_player_swings_at_an_enemy_in_front_and_not_at_one_behind()
    {
        var library = new ContentLibrary(ContentFolder(), typeof(GameSummary).Assembly);
        var host = new Host(new HostOptions { Seed = 1 });
        library.LoadSceneList(host, "sword/scenes.json");
        library.OpenScene(host, "phase-3");
        host.RunFrames(2);
        var player = host.FindWithTag("Player")!;
        var animator = player.GetComponent<Engine.Animation.Animator>()!;
        var enemy = host.FindObjectsOfType<EnemyController>()[0];
        enemy.Enabled = false; // held in place
        // Both placements are 2.2 from the player, one ahead along +Z and one behind, so the side
        // and not the distance decides whether the player attacks.
        enemy.Transform.Position = player.Transform.Position + new Vector3(0f, 0f, 2.2f);
        host.RunFrames(2);
        Assert.True(animator.GetBool("Attacking"));
        enemy.Transform.Position = player.Transform.Position + new Vector3(0f, 0f, -2.2f);
        host.RunFrames(2);
        Assert.False(animator.GetBool("Attacking"));
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds Shamble.sln and points into the
    /// source tree from there. Only the solution file is checked for, so a missing content folder
    /// shows up later, when the library reads from it.
    /// </summary>
    internal static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shamble.sln")))
            {
                return Path.Combine(dir.FullName, "src", "Shamble.Game", "content");
            }
        }

        throw new DirectoryNotFoundException("No Shamble.sln above the test's folder.");
    }
}
