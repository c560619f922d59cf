/*
 * Plays the top-down match from its content files and checks a win, a loss and the repeatability
 * of a run. Start builds a seeded host with the first scene loaded; each test then makes that host
 * current and steps it frame by frame. Where the match is really played, Steer turns the positions
 * of this frame into a stick direction before the step that uses it. Results are read from the
 * manager's Instance, the HUD screens, the log and the summary. Playing again replaces the
 * manager, so Instance and the player must be looked up anew after it.
 */
using System.Numerics;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.UI;
using Shamble.Game.Common;
using Shamble.Game.Horde;

namespace Shamble.Game.Tests.Common;

/// <summary>The shipped top-down match, played headless by a scripted stick that steers like a careful player.</summary>
public class TopDownMatchRunTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The scene list has to be loaded before LoadSceneNow, which picks a scene by its index in
    /// that list. The seed goes into the host's options, so two calls with one seed start from the
    /// same random state.
    /// </summary>
    private static Host Start(int seed = 1)
    {
        var library = new ContentLibrary(ContentFolder(), typeof(GameSummary).Assembly);
        var host = new Host(new HostOptions { Seed = seed });
        library.LoadSceneList(host, "topdown/scenes.json");
        host.LoadSceneNow(0);
        return host;
    }

    private static string ContentFolder() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Goes through the HUD's transform to a direct child by name. It must also reach screens that
    /// are switched off, since the tests use it to read ActiveSelf as false. A missing HUD or child
    /// fails the test at once.
    /// </summary>
    private static SceneObject Screen(Host host, string name) => host.FindByName("HUD")!.Transform.Find(name)!.SceneObject;

    /// <summary>
    /// One frame of the scripted player: head for the nearest pickup or brawler it may punch, and veer away from
    /// any stronger brawler close by.
    /// </summary>
    private static void Steer(Host host, CharacterLevel player)
    {
        var here = player.Transform.Position;
        Vector3? goal = null;
        // Squared distance of the best goal so far, shared by both loops, so a pickup and a
        // brawler compete on distance alone. On a tie the one found first stays, because only a
        // strictly smaller distance replaces it.
        var best = float.MaxValue;
        var away = Vector3.Zero;
        foreach (var xp in host.FindObjectsOfType<XPCollectible>())
        {
            var d = Vector3.DistanceSquared(xp.Transform.Position, here);
            // A pickup whose player is already set is no longer a goal.
            if (xp.player is null && d < best)
            {
                (best, goal) = (d, xp.Transform.Position);
            }
        }

        foreach (var b in host.FindObjectsOfType<MatchBrawler>())
        {
            var p = b.Transform.Position;
            var d = Vector3.DistanceSquared(p, here);
            // A brawler of equal level counts as prey, matching the punch rule, which lets a bully
            // hit its own level or lower.
            if (b.level!.currentLevel <= player.currentLevel)
            {
                if (d < best)
                {
                    (best, goal) = (d, p);
                }
            }
            else if (d < 8f * 8f)
            {
                var off = here - p;
                off.Y = 0f;
                // The push grows as the brawler nears: at 8 units d is 64 and the weight 1, at 4
                // units d is 16 and the weight 4. The floor of 1 under d caps it at 64. Pushes
                // from several brawlers add up.
                away += Vector3.Normalize(off) * (64f / MathF.Max(d, 1f));
            }
        }

        // The goal pulls with length 1 on the ground plane, height left out; without a goal there
        // is no pull.
        var dir = goal is { } g ? Vector3.Normalize(new Vector3(g.X - here.X, 0f, g.Z - here.Z)) : Vector3.Zero;
        // Doubled, a threat at 8 units already pushes with 2 against the goal's 1, so fleeing wins
        // over chasing within the whole radius.
        dir += away * 2f;
        // Pull and push can cancel out, and normalizing a zero vector gives NaN. Such a tiny sum
        // goes to the stick as it is, which leaves it practically at rest.
        if (dir.LengthSquared() > 1e-4f)
        {
            dir = Vector3.Normalize(dir);
        }

        host.Input.SetJoystick(dir.X, dir.Z);
    }

    [Fact]
    public void A_scripted_player_levels_up_gathers_followers_and_wins_the_match()
    {
        var host = Start();
        using var current = host.MakeCurrent();
        // The first step lets the scene's objects start, so that the level and the initial
        // follower below can be read.
        host.Step(Frame);
        var match = (TopDownMatch)VantreoTopDownManager.Instance!;
        var player = host.FindWithTag("Player")!.GetComponent<CharacterLevel>()!;
        Assert.Equal(1, player.currentLevel);
        Assert.Single(host.FindObjectsOfType<Follower>()); // the start hook placed the initial follower

        var frames = 0;
        var maxLevelSeen = 1;
        // The cap is 14400 frames, 240 seconds of game time, so a match that never ends fails with
        // the message below instead of hanging the test run.
        while (!match.GameEnded && frames < 60 * 240)
        {
            Steer(host, player);
            host.Step(Frame);
            frames++;
            maxLevelSeen = Math.Max(maxLevelSeen, player.currentLevel);
        }

        Assert.True(match.GameEnded, $"the match did not end in {frames} frames; level {player.currentLevel}; log: {string.Join(" | ", host.Log.Last(8))}");
        Assert.Equal("won", match.result);
        Assert.True(player.currentLevel >= match.goalLevel);
        Assert.Contains("Match won", host.Log.Lines);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Knocked out a level ", StringComparison.Ordinal));
        Assert.Contains("Merging", host.Log.Lines); // two followers of one level met on the way
        Assert.True(Screen(host, "Victory").ActiveSelf);
        Assert.False(Screen(host, "Defeat").ActiveSelf);
        Assert.Equal(0, host.ExceptionCount);

        // Play again: a fresh match.
        Assert.True(Screen(host, "Victory").Transform.Find("Again")!.SceneObject.GetComponent<UIButton>()!.Click());
        // The click is followed by two frames before the new match is read; the old match and
        // player variables still point at the finished one.
        host.Step(Frame);
        host.Step(Frame);
        var again = (TopDownMatch)VantreoTopDownManager.Instance!;
        Assert.NotSame(match, again);
        Assert.False(again.GameEnded);
        Assert.Equal(1, host.FindWithTag("Player")!.GetComponent<CharacterLevel>()!.currentLevel);
        Assert.False(Screen(host, "Victory").ActiveSelf);
    }

    [Fact]
    public void Walking_into_a_stronger_brawler_loses_the_match_and_the_buttons_play_again_or_leave_for_the_menu()
    {
        var host = Start();
        using var current = host.MakeCurrent();
        host.RunFrames(2);
        var match = (TopDownMatch)VantreoTopDownManager.Instance!;
        var player = host.FindWithTag("Player")!;
        // Level 3 is above the level 1 the player starts with, so the contact goes against the
        // player.
        var strong = host.FindObjectsOfType<MatchBrawler>().First(b => b.level!.currentLevel == 3);
        // Puts the player 1.6 units short of the brawler along Z; the stick pushed to +Z then
        // walks it into the brawler within the ten frames.
        player.Transform.Position = strong.Transform.Position + new Vector3(0f, 0f, -1.6f);
        host.Input.SetJoystick(0f, 1f);
        host.RunFrames(10);
        Assert.True(match.PlayerDown);
        Assert.False(match.GameEnded); // the match ends once the punched player's death has played
        Assert.Contains("The player was punched out", host.Log.Lines);
        Assert.True(strong.IsAlive);
        var down = player.Transform.Position;
        host.AdvanceSeconds(1.3f);
        Assert.Equal(down, player.Transform.Position); // the stick moves a punched player no more
        Assert.True(match.GameEnded);
        Assert.Equal("punched", match.result);
        Assert.True(Screen(host, "Defeat").ActiveSelf);
        Assert.False(Screen(host, "Victory").ActiveSelf);
        Assert.False(match.joystick!.ActiveSelf); // the stick is put away
        Assert.Equal("A level 3 brawler punched you out", Screen(host, "Defeat").Transform.Find("Detail")!.SceneObject.GetComponent<UIText>()!.Text);

        var summary = new Dictionary<string, object?>();
        GameSummary.AddTo(host, summary);
        var entry = Assert.IsType<Dictionary<string, object?>>(summary["match"]);
        Assert.Equal(true, entry["ended"]);
        Assert.Equal("punched", entry["result"]);
        Assert.Equal(1, entry["level"]);
        // Followers are counted by level, with the level as a text key: one follower of level 1,
        // the one the match starts with.
        Assert.Equal(1, Assert.IsType<SortedDictionary<string, int>>(entry["followers"])["1"]);
        Assert.False(summary.ContainsKey("leader")); // the match's player carries no horde stats

        Assert.False(host.MainMenuRequested);
        Assert.True(Screen(host, "Defeat").Transform.Find("Menu")!.SceneObject.GetComponent<UIButton>()!.Click());
        Assert.True(host.MainMenuRequested);
        // Asking for the menu only raises a flag on the host, so the same screen can still be used
        // to play again.
        Assert.True(Screen(host, "Defeat").Transform.Find("Again")!.SceneObject.GetComponent<UIButton>()!.Click());
        host.RunFrames(2);
        Assert.False(((TopDownMatch)VantreoTopDownManager.Instance!).GameEnded);
        Assert.False(Screen(host, "Defeat").ActiveSelf);
    }

    [Fact]
    public void The_same_seed_and_the_same_stick_play_the_same_match()
    {
        // Each call builds its own host and plays 400 frames, steering from that host's state. Any
        // difference between the runs feeds back into the steering and shows up in the final state
        // hash.
        ulong Play()
        {
            var host = Start(seed: 4);
            using var current = host.MakeCurrent();
            host.Step(Frame);
            var player = host.FindWithTag("Player")!.GetComponent<CharacterLevel>()!;
            for (var i = 0; i < 400; i++)
            {
                Steer(host, player);
                host.Step(Frame);
            }

            return Engine.Inspection.StateHash.Of(host);
        }

        Assert.Equal(Play(), Play());
    }
}
