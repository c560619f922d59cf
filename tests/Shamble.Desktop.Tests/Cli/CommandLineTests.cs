/*
 * Feeds argument arrays to CommandLine.Parse and compares the RunOptions it returns, covering
 * accepted input only. One test mixes the spellings in a single call, one pins the result of an
 * empty command line, and a table checks the options one field at a time.
 */
using Shamble.Desktop.Cli;

namespace Shamble.Desktop.Tests.Cli;

public class CommandLineTests
{
    [Fact]
    public void Options_parse_in_both_spellings()
    {
        // Values follow either a space or an equals sign. The -7 after --seed must be read as its
        // value although it starts with a dash, and "Sword" comes back in lower case.
        var o = CommandLine.Parse(new[] { "--headless", "--scene=arena", "--frames", "120", "--dt=0.02", "--seed", "-7", "--summary", "--mode", "Sword" });

        Assert.Equal(
            (true, "arena", 120, 0.02f, -7, true, "sword"),
            (o.Headless, o.Scene, o.Frames, o.FrameSeconds, o.Seed, o.Summary, o.Mode));
        Assert.Equal(RunOptions.DefaultFrameSeconds, CommandLine.Parse(Array.Empty<string>()).HeadlessFrameSeconds);
    }

    [Fact]
    public void No_arguments_leave_every_option_at_its_default()
    {
        var o = CommandLine.Parse(Array.Empty<string>());

        Assert.Empty(o.Inspect);
        Assert.Empty(o.PrefsSet);
        // Inspect and PrefsSet are copied from the result because a record compares a collection
        // member with that member's own Equals, which for arrays and lists means the same
        // instance. The two checks above cover their being empty.
        Assert.Equal(new RunOptions() with { Inspect = o.Inspect, PrefsSet = o.PrefsSet }, o);
    }

    [Theory]
    [InlineData(new[] { "--prefs", "p.json" }, nameof(RunOptions.PrefsPath), "p.json")]
    [InlineData(new[] { "--input", "play.json" }, nameof(RunOptions.InputPath), "play.json")]
    [InlineData(new[] { "--record", "rec.json" }, nameof(RunOptions.RecordPath), "rec.json")]
    [InlineData(new[] { "--log", "run.log" }, nameof(RunOptions.LogPath), "run.log")]
    [InlineData(new[] { "--screenshot", "shot.png" }, nameof(RunOptions.ScreenshotPath), "shot.png")]
    [InlineData(new[] { "--check-image", "shot.png" }, nameof(RunOptions.CheckImagePath), "shot.png")]
    [InlineData(new[] { "--trace", "t.jsonl" }, nameof(RunOptions.TracePath), "t.jsonl")]
    [InlineData(new[] { "--list-scenes" }, nameof(RunOptions.ListScenes), true)]
    [InlineData(new[] { "--fps" }, nameof(RunOptions.ShowFps), true)]
    [InlineData(new[] { "--verbose" }, nameof(RunOptions.Verbose), true)]
    [InlineData(new[] { "--bench-render", "500" }, nameof(RunOptions.BenchRenderZombies), 500)]
    [InlineData(new[] { "--frames", "0" }, nameof(RunOptions.Frames), 0)]
    [InlineData(new[] { "--frames", "2147483647" }, nameof(RunOptions.Frames), int.MaxValue)]
    [InlineData(new[] { "--seed=-2147483648" }, nameof(RunOptions.Seed), int.MinValue)]
    [InlineData(new[] { "--dt", "1" }, nameof(RunOptions.FrameSeconds), 1f)]
    [InlineData(new[] { "--headless", "--soak", "30", "--plot", "heap.png" }, nameof(RunOptions.SoakSeconds), 30)]
    [InlineData(new[] { "--headless", "--soak", "30", "--plot", "heap.png" }, nameof(RunOptions.PlotPath), "heap.png")]
    [InlineData(new[] { "--mode", "TOPDOWN" }, nameof(RunOptions.Mode), "topdown")]
    [InlineData(new[] { CommandLine.ProbeDisplayArgument }, nameof(RunOptions.ProbeDisplay), true)]
    public void Each_option_sets_its_own_field(string[] args, string field, object expected)
    {
        var o = CommandLine.Parse(args);

        // The property is looked up by name and its value arrives boxed, so the expected value
        // must have the same type: 1f for --dt, not 1.
        Assert.Equal(expected, typeof(RunOptions).GetProperty(field)!.GetValue(o));
    }
}
