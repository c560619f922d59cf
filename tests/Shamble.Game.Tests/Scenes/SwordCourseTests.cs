/*
 * Plays the six sword phases back to back on one headless host, steering the joystick through
 * fixed waypoints. The test loads the boot scene and steps once so that phase-1 opens; then, for
 * each phase, PlayPhase walks the course and the test clicks the victory screen's Next button,
 * which leads to the following phase. Because the host is reused, its log, input and exception
 * count carry over from phase to phase.
 */
using System.Numerics;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Input;
using Shamble.Engine.UI;
using Shamble.Game.Stacking;

namespace Shamble.Game.Tests.Scenes;

/// <summary>The shipped sword run played headless from the boot scene to the last phase's victory, steered along each course.</summary>
public class SwordCourseTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // Each phase's course: points to walk to, in order (the flag stands past the last one).
    private static readonly Dictionary<string, Vector2[]> Courses = new()
    {
        ["phase-1"] = new[] { new Vector2(0, 36) },
        ["phase-2"] = new[] { new Vector2(0, 13), new Vector2(18, 13), new Vector2(18, 34) },
        ["phase-3"] = new[] { new Vector2(0, 6), new Vector2(-4, 6), new Vector2(-4, 18), new Vector2(6, 18), new Vector2(6, 32), new Vector2(-2, 32), new Vector2(-2, 42) },
        ["phase-4"] = new[] { new Vector2(0, 94) },
        ["phase-6"] = new[] { new Vector2(0, 9), new Vector2(0, 30), new Vector2(0, 38.5f), new Vector2(0, 48), new Vector2(0.2f, 52), new Vector2(-1.3f, 54), new Vector2(1.3f, 58), new Vector2(0, 61), new Vector2(0, 105) },
        ["phase-5"] = new[] { new Vector2(0, 10), new Vector2(0.4f, 14), new Vector2(0, 18), new Vector2(1.3f, 20), new Vector2(1.3f, 42), new Vector2(0, 44), new Vector2(0, 52), new Vector2(0, 64), new Vector2(0, 82), new Vector2(0, 103) },
    };

    /// <summary>
    /// Won is false both on game over and when the frame limit runs out. Hits counts log lines that
    /// begin with "Removing", so it depends on the wording the game logs.
    /// </summary>
    internal sealed record PhaseResult(string Phase, bool Won, int Frames, int PiecesAtEnd, int EnemiesLeft, int Hits, bool SuperFired);

    /// <summary>Walks the course of the active phase until its victory or game-over screen shows; fires the super whenever it is ready.</summary>
    internal static PhaseResult PlayPhase(Host host, int maxFrames = 60 * 150)
    {
        var name = host.ActiveScene.Name;
        var course = Courses[name];
        var next = 0;
        var superFired = false;
        var hud = host.FindByName("HUD")!.Transform;
        var victory = hud.Find("Victory")!.SceneObject;
        var gameOver = hud.Find("GameOver")!.SceneObject;
        // The log runs on across phases, so this starting count is taken off at the end to leave
        // the hits of this phase.
        var hitsBefore = host.Log.Lines.Count(l => l.StartsWith("Removing", StringComparison.Ordinal));
        var frames = 0;
        // The default limit is 9000 steps of 1/60 s, or 150 simulated seconds; the test then asks
        // for fewer than 7200, or 120 seconds.
        for (; frames < maxFrames && !victory.ActiveSelf && !gameOver.ActiveSelf; frames++)
        {
            var player = host.FindWithTag("Player")!;
            var p = new Vector2(player.Transform.Position.X, player.Transform.Position.Z);
            // One frame may pass several close waypoints. The last index is never passed, so the
            // stick keeps pointing at the final point until a screen shows.
            while (next < course.Length - 1 && Vector2.Distance(p, course[next]) < 0.7f)
            {
                next++;
            }

            var d = course[next] - p;
            // Normalizing gives full deflection at any distance. Within 0.05 of the point the
            // stick is centred, which also keeps a zero length out of the division.
            var stick = d.Length() > 0.05f ? Vector2.Normalize(d) : Vector2.Zero;
            host.Input.SetJoystick(stick.X, stick.Y);
            var km = host.FindObjectOfType<KorvashManager>();
            // The pattern fails on null too, so a scene without this manager is played without
            // touches.
            if (km is { _superReady: true })
            {
                host.Input.SetTouches(new[] { new Touch(1, Vector2.Zero, TouchPhase.Ended) });
                superFired = true;
            }
            else
            {
                host.Input.ClearTouches();
            }

            host.Step(1f / 60f);
        }

        // Input stays set on the host until changed, so a deflected stick would carry over into
        // the next phase.
        host.Input.SetJoystick(0f, 0f);
        host.Input.ClearTouches();
        // Inactive objects are included so that the pieces can still be counted when the player
        // has been switched off.
        var weapon = host.FindObjectOfType<StackingWeapon>(includeInactive: true)!;
        var enemies = host.FindObjectsOfType<EnemyController>().Count(e => e.Health() > 0);
        var hits = host.Log.Lines.Count(l => l.StartsWith("Removing", StringComparison.Ordinal)) - hitsBefore;
        return new PhaseResult(name, victory.ActiveSelf, frames, weapon.currentPieces.Count, enemies, hits, superFired);
    }

    [Fact]
    public void The_boot_scene_and_every_phase_in_a_row_play_to_their_victory_screens()
    {
        var library = new ContentLibrary(SwordRunTests.ContentFolder(), typeof(GameSummary).Assembly);
        var host = new Host(new HostOptions { Seed = 1 });
        library.LoadSceneList(host, "sword/scenes.json");
        host.LoadSceneNow(0);
        using var current = host.MakeCurrent();
        host.Step(1f / 60f);
        var results = new List<PhaseResult>();
        for (var phase = 1; phase <= 6; phase++)
        {
            Assert.Equal("phase-" + phase, host.ActiveScene.Name);
            var result = PlayPhase(host);
            results.Add(result);
            output.WriteLine(result.ToString());
            Assert.True(result.Won, $"{result} — log: {string.Join(" | ", host.Log.Last(8))}");
            Assert.True(result.Frames < 60 * 120, $"{result}: a course is a short run");
            var next = host.FindByName("HUD")!.Transform.Find("Victory")!.Find("Next")!.SceneObject.GetComponent<UIButton>()!;
            Assert.True(next.Click());
            // The new scene is in place only after a step, and the name check at the top of the
            // loop relies on that.
            host.Step(1f / 60f);
        }

        // Index 0 is the boot scene, so the range leaves it out.
        Assert.InRange(host.ActiveScene.BuildIndex, 1, 6); // past the last phase a random one opens
        Assert.Equal(0, host.ExceptionCount);
        Assert.True(results.Sum(r => r.Hits) > 0, "the run meets hazards or enemies that hit"); // the courses are not empty walks
        Assert.Contains(results, r => r.SuperFired);
    }
}

internal static class EnemyTestExtensions
{
    /// <summary>
    /// Gives 0 when either link is null, so an enemy without its parts counts as defeated in
    /// EnemiesLeft.
    /// </summary>
    public static float Health(this EnemyController e) => e._enemy?.enemyHealth?.CurrentHealth ?? 0f;
}
