/*
 * Runs the soak mode on scenes made of small test behaviours and checks that it passes when calm
 * and stops with a replayable report when an invariant breaks. Run hands the content library both
 * the game's assembly and this one, so scene files can name the Soak behaviours below by their
 * full type names. Those behaviours keep counters of their updates to fail at a known frame. Two
 * further tests cover the heap limit, on made-up samples, and a preferences file already in use by
 * another copy.
 */
using System.Numerics;
using Shamble.Desktop.Cli;
using Shamble.Desktop.Running;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Storage;
using Shamble.Game;

namespace Shamble.Desktop.Tests.Running;

/// <summary>The soak plays every listed scene and stops at the first broken invariant, naming frame, scene and seed.</summary>
public sealed class SoakTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shamble-soak-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_calm_soak_plays_every_scene_of_every_list_and_passes()
    {
        // Two lists, the main one and that of horde mode, show that the soak gathers scenes from
        // both; the horde scene is reported with its mode as a prefix.
        Write("content/scenes.json", """{ "scenes": [ "scenes/a.scene.json", "scenes/b.scene.json" ] }""");
        Write("content/horde/scenes.json", """{ "scenes": [ "horde/scenes/c.scene.json" ] }""");
        foreach (var scene in new[] { "scenes/a", "scenes/b", "horde/scenes/c" })
        {
            Write($"content/{scene}.scene.json", """{ "objects": [ { "name": "walker", "components": [ { "type": "Shamble.Desktop.Tests.Running.SoakWalker" } ] } ] }""");
        }

        var plot = Path.Combine(_dir, "soak.png");
        var (code, outText, err) = Run("--headless", "--soak", "60", "--frames", "6000", "--seed", "4", "--plot", plot);

        Assert.True(code == ExitCode.Done, outText + err);
        Assert.Contains(" played, 6000 frames, ", outText, StringComparison.Ordinal);
        Assert.Contains("a ×", outText, StringComparison.Ordinal);
        Assert.Contains("b ×", outText, StringComparison.Ordinal);
        Assert.Contains("horde/c ×", outText, StringComparison.Ordinal);
        Assert.Contains("exceptions 0", outText, StringComparison.Ordinal);
        Assert.EndsWith("soak: passed", outText.TrimEnd(), StringComparison.Ordinal);
        // The size rules out an empty file or a bare header; the drawing itself is not examined.
        Assert.True(new FileInfo(plot).Length > 1000);
    }

    [Theory]
    [InlineData("Thrower", 300, "a behaviour threw an exception")]
    [InlineData("Drifter", 200, "has the position <NaN")]
    [InlineData("Breeder", 0, "live objects, more than 20000: something piles up without a cap")]
    public void A_broken_invariant_stops_the_soak_naming_the_frame_the_scene_and_the_seed(string behaviour, int frame, string problem)
    {
        Write("content/scenes.json", """{ "scenes": [ "scenes/calm.scene.json" ] }""");
        Write("content/scenes/calm.scene.json", $$"""{ "objects": [ { "name": "it", "components": [ { "type": "Shamble.Desktop.Tests.Running.Soak{{behaviour}}" } ] } ] }""");

        var (code, _, err) = Run("--headless", "--soak", "60", "--seed", "9");

        Assert.Equal(ExitCode.Failed, code);
        // The breeder's frame depends on how objects are counted, so it is read out of the
        // message, after "frame ", instead of being fixed by the test data.
        var at = behaviour == "Breeder" ? err[(err.IndexOf("frame ", StringComparison.Ordinal) + 6)..].Split(' ')[0] : frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"soak: invariant broken at frame {at} in scene 'calm' (seed 9): ", err, StringComparison.Ordinal);
        Assert.Contains(problem, err, StringComparison.Ordinal);
        // Frames count from 0, so reaching frame 300 again takes 301 frames.
        Assert.Contains($"replay with --headless --soak 60 --seed 9 --frames {int.Parse(at, System.Globalization.CultureInfo.InvariantCulture) + 1}", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit is the sample of the first minute plus a quarter plus 8 MB: 10 * 1.25 + 8 = 20.5,
    /// so 20 passes and 21 fails, and 100 * 1.25 + 8 = 133, so 134 fails. The first value, at
    /// second 0, is not the base; otherwise growth from 1 to 20 would fail.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0, 10.0, 12.0, 20.0 }, null)]
    [InlineData(new[] { 1.0, 10.0, 21.0 }, "21.0 MB at the end against 10.0 MB after the first minute (at most 20.5 MB allowed)")]
    [InlineData(new[] { 1.0, 100.0, 134.0 }, "134.0 MB at the end against 100.0 MB after the first minute (at most 133.0 MB allowed)")]
    [InlineData(new[] { 1.0, 500.0 }, null)] // under a minute and the end: nothing to compare with
    public void The_heap_is_flat_when_the_end_stays_within_a_quarter_and_8_MB_of_the_first_minute(double[] megabytes, string? growth)
    {
        var stats = new SoakStats();
        for (var i = 0; i < megabytes.Length; i++)
        {
            // Samples are placed a minute apart and converted from megabytes of 1048576 bytes.
            stats.HeapSamples.Add((i * 60.0, (long)(megabytes[i] * 1048576)));
        }

        Assert.Equal(growth, SoakRunner.HeapGrew(stats));
    }

    [Fact]
    public void A_second_copy_on_one_preferences_file_says_at_start_that_it_saves_nothing()
    {
        Write("content/scenes.json", """{ "scenes": [ "scenes/calm.scene.json" ] }""");
        Write("content/scenes/calm.scene.json", """{ "objects": [ { "name": "it", "components": [ { "type": "Shamble.Desktop.Tests.Running.SoakSaver" } ] } ] }""");
        var file = Path.Combine(_dir, "prefs", "preferences.json");
        // The owner stays open until the method ends, so the file is in use during the whole run.
        // The flush puts Level on disk before the second copy starts.
        using var owner = Preferences.Open(file);
        owner.SetInt("Level", 7);
        owner.Flush();

        var (code, _, err) = Run("--headless", "--frames", "10", "--prefs", file);

        // A file in use is a warning and not an error: the run goes on to its normal end.
        Assert.Equal(ExitCode.Done, code);
        Assert.StartsWith("shamble: Another copy of the game is using the preferences file " + file, err, StringComparison.Ordinal);
        Assert.Contains("\"Level\": 7", File.ReadAllText(file), StringComparison.Ordinal);
        // The scene sets Saved in each frame, so its absence shows that the second copy wrote
        // nothing to the file.
        Assert.DoesNotContain("Saved", File.ReadAllText(file), StringComparison.Ordinal);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private (ExitCode Code, string Out, string Err) Run(params string[] args)
    {
        var library = new ContentLibrary(Path.Combine(_dir, "content"), typeof(GameSummary).Assembly, typeof(SoakTests).Assembly);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr, new GameContent(library));
        return (code, stdout.ToString(), stderr.ToString());
    }
}

/// <summary>
/// Moves steadily, but the sine keeps x between -1 and 1, so the position stays finite however long
/// the soak lasts.
/// </summary>
internal sealed class SoakWalker : Behaviour
{
    protected override void Update() => Transform.Position = new Vector3(MathF.Sin(Host.Time.Time), 0f, 0f);
}

internal sealed class SoakThrower : Behaviour
{
    private int _frames;

    protected override void Update()
    {
        // The counter is raised before the comparison: the first update, in frame 0, makes it 1,
        // so 301 is reached in frame 300. The equality makes it throw only once.
        if (++_frames == 301)
        {
            throw new InvalidOperationException("frame 300");
        }
    }
}

internal sealed class SoakDrifter : Behaviour
{
    private int _frames;

    protected override void Update()
    {
        // Reached in frame 200 by the same count. One coordinate that is not a number is enough to
        // break the position invariant.
        if (++_frames == 201)
        {
            Transform.Position = new Vector3(float.NaN, 0f, 0f);
        }
    }
}

internal sealed class SoakBreeder : Behaviour
{
    protected override void Update()
    {
        // Nothing removes the bricks, so at 200 a frame the cap of 20000 live objects is passed
        // after about 100 frames.
        for (var i = 0; i < 200; i++)
        {
            Host.CreateObject("brick");
        }
    }
}

/// <summary>
/// Writes a preference in each update, so a run allowed to save would leave the key Saved in its
/// file.
/// </summary>
internal sealed class SoakSaver : Behaviour
{
    protected override void Update() => Host.Preferences.SetInt("Saved", 1);
}
