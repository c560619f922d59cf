/*
 * Runs the desktop program in-process through Program.Run and checks the JSON it prints when given
 * --summary. Two tests play the sword mode from an input script written to a temporary directory;
 * the third runs without --mode on a tiny content folder and expects no phase property. xUnit
 * creates a new instance per test, so the tests don't share a directory, and Dispose removes it
 * afterwards.
 */
using System.Text.Json;
using Shamble.Desktop.Running;
using Shamble.Engine.Content;
using Shamble.Game;

namespace Shamble.Desktop.Tests.Running;

/// <summary>The headless summary of the shipped sword mode.</summary>
public sealed class SwordSummaryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shamble-sword-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_won_phase_shows_in_the_summary_as_the_current_index_ended_and_the_saved_value()
    {
        var script = Path.Combine(_dir, "run.json");
        // The stick is held at [0, 1] for 500 frames, as many as --frames asks for, so the input
        // lasts until the run ends.
        File.WriteAllText(script, """[ { "frame": 0, "frames": 500, "joystick": [0, 1] } ]""");
        var stdout = new StringWriter();
        var code = Program.Run(new[] { "--headless", "--mode", "sword", "--frames", "500", "--input", script, "--summary" }, stdout, new StringWriter(), GameContent.Default());

        Assert.Equal(Shamble.Desktop.Cli.ExitCode.Done, code);
        using var doc = JsonDocument.Parse(stdout.ToString());
        var phase = doc.RootElement.GetProperty("phase");
        Assert.Equal(1, phase.GetProperty("current").GetInt32());
        Assert.True(phase.GetProperty("ended").GetBoolean());
        // Winning sets ended but leaves current and saved at 1; it is the button pressed in the
        // next test that moves both on to 2.
        Assert.Equal(1, phase.GetProperty("saved").GetInt32());
        Assert.Equal("phase-1", doc.RootElement.GetProperty("scene").GetProperty("name").GetString());
    }

    [Fact]
    public void A_scripted_run_goes_from_the_boot_scene_through_the_victory_button_into_the_next_phase()
    {
        var script = Path.Combine(_dir, "next.json");
        // Run north to the podium, then press the victory screen's "Next phase" button (centre, 80 pixels down).
        File.WriteAllText(script, """[ { "frame": 0, "frames": 420, "joystick": [0, 1] }, { "frame": 450, "click": [640, 440] } ]""");
        var stdout = new StringWriter();
        // The stick is released at frame 420 and the click comes at 450, so the victory screen
        // must be up by then. The 30 frames left before 480 are for the next phase to load.
        var code = Program.Run(new[] { "--headless", "--mode", "sword", "--frames", "480", "--input", script, "--summary" }, stdout, new StringWriter(), GameContent.Default());

        Assert.Equal(Shamble.Desktop.Cli.ExitCode.Done, code);
        using var doc = JsonDocument.Parse(stdout.ToString());
        Assert.Equal("phase-2", doc.RootElement.GetProperty("scene").GetProperty("name").GetString());
        var phase = doc.RootElement.GetProperty("phase");
        Assert.Equal(2, phase.GetProperty("current").GetInt32());
        Assert.False(phase.GetProperty("ended").GetBoolean());
        Assert.Equal(2, phase.GetProperty("saved").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
    }

    [Fact]
    public void Other_modes_carry_no_phase_entry()
    {
        var stdout = new StringWriter();
        // The library is constructed before its folder exists; the files only have to be in place
        // when Program.Run is called below.
        var content = new GameContent(new ContentLibrary(Path.Combine(_dir, "content"), typeof(GameSummary).Assembly));
        Directory.CreateDirectory(Path.Combine(_dir, "content", "scenes"));
        File.WriteAllText(Path.Combine(_dir, "content", "scenes", "a.scene.json"), """{ "objects": [] }""");
        File.WriteAllText(Path.Combine(_dir, "content", "scenes.json"), """{ "scenes": [ "scenes/a.scene.json" ] }""");
        Program.Run(new[] { "--headless", "--frames", "2", "--summary" }, stdout, new StringWriter(), content);
        // Parse throws on empty output, so a run that printed no summary fails here instead of
        // passing for want of a phase.
        using var doc = JsonDocument.Parse(stdout.ToString());
        Assert.False(doc.RootElement.TryGetProperty("phase", out _));
    }
}
