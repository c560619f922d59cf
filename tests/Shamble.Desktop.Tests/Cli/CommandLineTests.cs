using Shamble.Desktop.Cli;

namespace Shamble.Desktop.Tests.Cli;

public class CommandLineTests
{
    [Fact]
    public void Options_parse_in_both_spellings()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--scene=arena", "--frames", "120", "--dt=0.02", "--seed", "-7", "--summary", "--mode", "Sword" });

        Assert.Equal(
            (true, "arena", 120, 0.02f, -7, true, "sword"),
            (o.Headless, o.Scene, o.Frames, o.FrameSeconds, o.Seed, o.Summary, o.Mode));
        Assert.Equal(RunOptions.DefaultFrameSeconds, CommandLine.Parse(Array.Empty<string>()).HeadlessFrameSeconds);
    }
}
