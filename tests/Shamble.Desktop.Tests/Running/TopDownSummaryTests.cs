/*
 * Plays the top-down mode headless from scripted input and checks the match data in the JSON
 * summary. The helper Run writes the script, calls Program.Run with a fixed seed, requires the
 * Done exit code and returns the parsed root. The one test calls it twice, first to lose a match
 * and then to lose it again and press the retry button.
 */
using System.Text.Json;
using Shamble.Desktop.Running;

namespace Shamble.Desktop.Tests.Running;

/// <summary>The headless summary of the shipped top-down match.</summary>
public sealed class TopDownSummaryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shamble-topdown-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static JsonElement Run(string script, int frames, string dir)
    {
        var path = Path.Combine(dir, "run.json");
        File.WriteAllText(path, script);
        var stdout = new StringWriter();
        // Both runs pass the same seed, because the second has to repeat the first one's walk and
        // defeat before its click means anything.
        var code = Program.Run(new[] { "--headless", "--mode", "topdown", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1", "--input", path, "--summary" }, stdout, new StringWriter(), GameContent.Default());
        Assert.Equal(Shamble.Desktop.Cli.ExitCode.Done, code);
        using var doc = JsonDocument.Parse(stdout.ToString());
        // The clone outlives the document, which is disposed on return; reading an element of a
        // disposed JsonDocument throws.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Walking_straight_into_a_stronger_brawler_ends_the_match_and_try_again_starts_a_new_one()
    {
        // North from the start, past the level-1 brawlers, into the level-2 one in the middle of the ring.
        var lost = Run("""[ { "frame": 10, "frames": 250, "joystick": [0.12, 1] } ]""", 330, _dir);
        var match = lost.GetProperty("match");
        Assert.True(match.GetProperty("ended").GetBoolean());
        Assert.Equal("punched", match.GetProperty("result").GetString());
        Assert.Equal(1, match.GetProperty("level").GetInt32());
        Assert.True(match.GetProperty("followers").TryGetProperty("1", out _));
        Assert.False(lost.TryGetProperty("leader", out _));
        Assert.Equal(0, lost.GetProperty("exceptions").GetInt32());

        // "Try again" sits left of the centre, 60 pixels down.
        var again = Run("""[ { "frame": 10, "frames": 250, "joystick": [0.12, 1] }, { "frame": 340, "click": [470, 420] } ]""", 360, _dir);
        // The walk is the same as before, and the click at frame 340 comes 10 frames after the
        // point where the first run had already ended in defeat. That leaves 20 frames for the new
        // match to show as playing.
        Assert.False(again.GetProperty("match").GetProperty("ended").GetBoolean());
        Assert.Equal("playing", again.GetProperty("match").GetProperty("result").GetString());
    }
}
