/*
 * Checks the command line of the game end to end: exit codes, messages on stderr, results on
 * stdout and how long a headless run lasts. Run calls Program.Run in-process with a content
 * library rooted at the "content" folder of a temporary directory, which holds nothing until a
 * test writes to it. WriteList fills it with two small scenes, and tests that need a valid scene
 * or a scene list call it before Run. The summary test goes below the command line and steps a
 * GameSession directly, with a behaviour that fails in each update.
 */
using System.Text.Json;
using Shamble.Desktop.Cli;
using Shamble.Desktop.Input;
using Shamble.Desktop.Running;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Storage;
using Shamble.Game;

namespace Shamble.Desktop.Tests.Running;

public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// One folder per test case, since xUnit creates a new instance for each, so the scene lists
    /// written by one case never show in another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shamble-runner-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each case pairs the arguments with a fragment of the message. 99999999999 consists of digits
    /// only but exceeds a 32-bit integer, so it must be called too large and not mistaken for text.
    /// An option followed by another option must be reported as lacking its value, not swallow its
    /// neighbour: "--scene --headless" may not look for a scene called "--headless".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "ten" }, "--frames 'ten' is not a whole number")]
    [InlineData(new[] { "--frames", "-3" }, "--frames '-3' is not a whole number")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames '99999999999' is too large")]
    [InlineData(new[] { "--seed", "-99999999999" }, "--seed '-99999999999' is too large")]
    [InlineData(new[] { "--dt", "0" }, "--dt '0' is not a frame time")]
    [InlineData(new[] { "--dt", "NaN" }, "--dt 'NaN' is not a frame time")]
    [InlineData(new[] { "--seed" }, "Required argument missing for option: '--seed'")]
    [InlineData(new[] { "--scene", "--headless" }, "--scene needs a value: '--headless' is the next option")]
    [InlineData(new[] { "--headless", "--frames", "--summary" }, "--frames needs a value: '--summary' is the next option")]
    [InlineData(new[] { "--scene", " " }, "--scene needs a non-empty value")]
    [InlineData(new[] { "--mode", "chess" }, "--mode 'chess' is not a mode")]
    [InlineData(new[] { "--fly" }, "Unrecognized command or argument '--fly'")]
    [InlineData(new[] { "scene.json" }, "Unrecognized command or argument 'scene.json'")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "Option '--frames' expects a single argument but 2 were provided")]
    [InlineData(new[] { "--summary=yes" }, "Unrecognized command or argument 'yes'")]
    [InlineData(new[] { "--headless", "--soak", "99999999999" }, "--soak '99999999999' is too large")]
    [InlineData(new[] { "--bench-render", "99999999999" }, "--bench-render '99999999999' is too large")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--soak", "60" }, "--soak runs without a window: add --headless")]
    [InlineData(new[] { "--headless", "--soak", "0" }, "--soak '0' is not a number of seconds")]
    [InlineData(new[] { "--headless", "--soak", "60", "--mode", "horde" }, "drop --scene, --mode and --input")]
    [InlineData(new[] { "--headless", "--plot", "heap.png" }, "--plot draws a soak's heap and frame time: add --soak")]
    [InlineData(new[] { "--headless", "--soak", "60", "--prefs", "p.json" }, "--soak resets progress at each round")]
    public void Bad_arguments_exit_2_with_the_reason_and_the_usage(string[] args, string reason)
    {
        // No content is written here, so the arguments have to be refused without any scene list
        // to read.
        var (code, outText, err) = Run(args);

        Assert.Equal(ExitCode.BadArguments, code);
        Assert.Contains(reason, err, StringComparison.Ordinal);
        Assert.Contains("Usage:", err, StringComparison.Ordinal);
        // Stdout carries results such as the summary's JSON, so errors and usage must stay out of
        // it.
        Assert.Equal("", outText);
    }

    [Theory]
    [InlineData("--hedless", "--headless")]
    [InlineData("--sumary", "--summary")]
    [InlineData("--prefs-sets", "--prefs-set")]
    public void A_mistyped_option_is_answered_with_the_option_meant(string typo, string meant)
    {
        var (code, _, err) = Run(new[] { typo });

        Assert.Equal(ExitCode.BadArguments, code);
        // Trimming the entries also strips a carriage return, so the comparison below holds with
        // either kind of line ending.
        var lines = err.Split('\n', StringSplitOptions.TrimEntries);
        // The suggestion stands alone on the line after the hint. FindIndex gives -1 when there is
        // no hint, which is asserted before hint + 1 is used as an index.
        var hint = Array.FindIndex(lines, l => l.StartsWith($"'{typo}' was not matched. Did you mean", StringComparison.Ordinal));
        Assert.True(hint >= 0, err);
        Assert.Equal(meant, lines[hint + 1]);
    }

    [Fact]
    public void Help_goes_to_stdout_with_every_option_and_the_exit_codes()
    {
        var (code, outText, err) = Run(new[] { "--help" });

        // Comparing the pair checks in one step that the run succeeded and that stderr stayed
        // empty.
        Assert.Equal((ExitCode.Done, ""), (code, err));
        foreach (var fragment in new[] { "--scene <NAME|PATH>", "--prefs-set <K=V>", "--soak <SECONDS>", "--bench-render <N>", "Exit codes: 0 done" })
        {
            Assert.Contains(fragment, outText, StringComparison.Ordinal);
        }

        // This argument is accepted by the program but kept out of the help.
        Assert.DoesNotContain(CommandLine.ProbeDisplayArgument, outText, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected value may hold several answers separated by line breaks: "horde\ntopdown"
    /// requires both modes. Other offers are allowed beside them.
    /// </summary>
    [Theory]
    [InlineData("--mode s", "sword")]
    [InlineData("--mode ", "horde\ntopdown")]
    [InlineData("--scene ar", "arena")]
    [InlineData("--sce", "--scene")]
    public void Shell_completion_offers_modes_scene_names_and_options(string line, string expected)
    {
        // Scene names are completed from the scene list, so "arena" can be offered only once the
        // list exists.
        WriteList();
        // The number in the suggest directive is the cursor position, and line.Length puts it at
        // the end. That makes the trailing blank count: "--mode " asks for the values of the
        // option, while "--sce" asks for the option itself.
        var (code, outText, _) = Run(new[] { $"[suggest:{line.Length}]", line });

        Assert.Equal(ExitCode.Done, code);
        var offered = outText.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var item in expected.Split('\n'))
        {
            Assert.Contains(item, offered);
        }
    }

    [Fact]
    public void A_broken_input_script_exits_2_naming_the_file_and_path()
    {
        // The script is valid JSON with a stick value of 3, which the reader refuses. The expected
        // path /0/joystick points to the property in the first entry of the array.
        var script = Write("play.json", """[ { "frame": 0, "joystick": [3, 0] } ]""");
        var (code, _, err) = Run(new[] { "--headless", "--input", script });

        Assert.Equal(ExitCode.BadArguments, code);
        Assert.Contains(script + ": /0/joystick: expected [horizontal, vertical]", err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_given_as_the_input_script_exits_2_saying_it_is_a_folder()
    {
        // The path is "/" because the problem lies with the whole document, not with an entry in
        // it.
        var (code, _, err) = Run(new[] { "--headless", "--input", _dir });

        Assert.Equal(ExitCode.BadArguments, code);
        Assert.Contains(_dir + ": /: is a folder", err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_scene_exits_3_naming_the_file_and_the_json_path()
    {
        // The scene has to lie inside the content folder, because the message is expected to
        // shorten its path to bad.scene.json.
        var scene = Write("content/bad.scene.json", """{ "objects": [ { "name": "a", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        var (code, _, err) = Run(new[] { "--headless", "--scene", scene, "--frames", "1" });

        Assert.Equal(ExitCode.ContentError, code);
        Assert.StartsWith("content error: bad.scene.json: /objects/0/components/0", err, StringComparison.Ordinal); // relative to the content folder
        Assert.Contains("NoSuchComponent", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// None of these cases passes --headless, yet all expect exit 2 and not the exit code for a
    /// missing display, so the paths are checked before a window is needed. The example in the
    /// message is the given folder joined with a file name that suits the option.
    /// </summary>
    [Theory]
    [InlineData("--prefs", "preferences.json")]
    [InlineData("--log", "shamble.log")]
    [InlineData("--trace", "trace.jsonl")]
    [InlineData("--check-image", "shot.png")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--record", "play.json")]
    public void A_folder_given_for_a_file_exits_2_saying_it_is_a_folder(string option, string example)
    {
        var (code, _, err) = Run(new[] { option, _dir });

        Assert.Equal(ExitCode.BadArguments, code);
        Assert.Contains($"{option} '{_dir}' is a folder; give a file path, e.g. {Path.Combine(_dir, example)}.", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case becomes an absolute path below, the second is passed as it stands and has to
    /// be found relative to the content folder.
    /// </summary>
    [Theory]
    [InlineData("content/scenes")]
    [InlineData("scenes")]
    public void A_folder_given_as_the_scene_exits_3_saying_it_is_a_folder_and_listing_the_scenes(string folder)
    {
        WriteList();
        var (code, _, err) = Run(new[] { "--headless", "--scene", folder.StartsWith("content", StringComparison.Ordinal) ? Path.Combine(_dir, folder) : folder });

        Assert.Equal(ExitCode.ContentError, code);
        Assert.Contains("is a folder; --scene takes a scene name or a scene file", err, StringComparison.Ordinal);
        Assert.Contains("main: boot, arena", err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_exits_2_naming_it()
    {
        // A path below an ordinary file cannot be created whatever rights the user has, which
        // makes the failure dependable where a read-only folder would not be.
        var blocker = Write("file", "");
        var log = Path.Combine(blocker, "run.log");
        var (code, _, err) = Run(new[] { "--headless", "--frames", "1", "--log", log });

        Assert.Equal(ExitCode.BadArguments, code);
        Assert.StartsWith($"shamble: --log {log} cannot be written", err, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_name_exits_3_and_lists_the_scenes()
    {
        // The name asked for differs from a listed one by a single character, so the run must
        // neither accept a near match nor fail without showing what exists.
        WriteList();
        var (code, _, err) = Run(new[] { "--headless", "--scene", "arena2" });

        Assert.Equal(ExitCode.ContentError, code);
        Assert.Contains("no scene named 'arena2'", err, StringComparison.Ordinal);
        Assert.Contains("arena", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null in the second column means that the full path is expected. The third path lies in the
    /// temporary directory but beside the content folder, so it must not be shortened.
    /// </summary>
    [Theory]
    [InlineData("content/scenes/arina.scene.json", "scenes/arina.scene.json")]
    [InlineData("content/scenes", "scenes")]
    [InlineData("elsewhere/arena.scene.json", null)]
    public void A_missing_scene_file_or_a_folder_is_named_relative_to_the_content_folder_when_inside_it(string given, string? shown)
    {
        // Creates content/scenes, which makes the second case a folder that exists while the first
        // is a file missing from it.
        WriteList();
        var path = Path.Combine(_dir, given);
        var (code, _, err) = Run(new[] { "--headless", "--scene", path });

        Assert.Equal(ExitCode.ContentError, code);
        Assert.StartsWith($"content error: {shown ?? path}: ", err, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_name_lists_the_scenes_of_every_mode()
    {
        WriteList();
        // The horde list is added beside the main one. The misspelt name is asked for in horde
        // mode, yet the scenes of the main list must be offered too.
        Write("content/horde/scenes/field.scene.json", """{ "objects": [] }""");
        Write("content/horde/scenes.json", """{ "scenes": [ "horde/scenes/field.scene.json" ] }""");
        var (code, _, err) = Run(new[] { "--headless", "--mode", "horde", "--scene", "fild" });

        Assert.Equal(ExitCode.ContentError, code);
        Assert.Contains("no scene named 'fild'", err, StringComparison.Ordinal);
        Assert.Contains("main: boot, arena", err, StringComparison.Ordinal);
        Assert.Contains("horde: field", err, StringComparison.Ordinal);
    }

    [Fact]
    public void List_scenes_prints_build_index_and_name_per_line()
    {
        WriteList();
        var (code, outText, _) = Run(new[] { "--list-scenes" });

        Assert.Equal(ExitCode.Done, code);
        // The number is the position in scenes.json, counted from 0, so reordering the list in
        // WriteList changes this output.
        Assert.Equal(new[] { "0 boot", "1 arena" }, outText.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void A_mode_without_a_scene_list_is_a_content_error()
    {
        // No scene list exists at all here, and the message must name the one that belongs to the
        // chosen mode.
        var (code, _, err) = Run(new[] { "--headless", "--mode", "topdown" });

        Assert.Equal(ExitCode.ContentError, code);
        Assert.Contains("topdown/scenes.json", err, StringComparison.Ordinal);
    }

    [Fact]
    public void No_display_exits_4_with_advice_before_any_window_opens()
    {
        // Environment variables belong to the whole process, so the value is saved and the finally
        // block restores it even when an assertion fails. Setting null removes the variable, which
        // also restores the case where it was not set before.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            // Without --headless the run needs a window, and that is what makes it reach the
            // display check.
            var (code, _, err) = Run(new[] { "--frames", "1" });

            Assert.Equal(ExitCode.NoDisplay, code);
            Assert.Contains("DISPLAY is not set", err, StringComparison.Ordinal);
            Assert.Contains("--headless", err, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", err, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    [Fact]
    public void A_headless_run_steps_the_scene_and_summarises_it_as_one_json_object()
    {
        WriteList();
        var script = Write("play.json", """[ { "frame": 0, "buttons": ["Jump"] } ]""");
        // 30 frames of 0.05 s make the 1.5 s of game time checked below. That check allows for
        // rounding at four decimals, since the time is added up in floating point.
        var (code, outText, err) = Run(new[] { "--headless", "--scene", "arena", "--frames", "30", "--dt", "0.05", "--seed", "3", "--summary", "--input", script, "--log", Path.Combine(_dir, "run.log") });

        Assert.True(code == ExitCode.Done, err);
        using var doc = JsonDocument.Parse(outText);
        var s = doc.RootElement;
        // Fixes the names and the order of the first eight properties only; Take(8) lets others
        // follow them.
        Assert.Equal(
            new[] { "frames", "gameTime", "unscaledTime", "scene", "objectsByTag", "preferences", "exceptions", "log" },
            s.EnumerateObject().Select(p => p.Name).Take(8));
        Assert.Equal(30, s.GetProperty("frames").GetInt32());
        Assert.Equal(1.5, s.GetProperty("gameTime").GetDouble(), 4);
        Assert.Equal("arena", s.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(1, s.GetProperty("scene").GetProperty("buildIndex").GetInt32());
        // The counts come from the arena scene in WriteList: two objects tagged Zombie and one
        // tagged Player.
        Assert.Equal(2, s.GetProperty("objectsByTag").GetProperty("Zombie").GetInt32());
        Assert.Equal(1, s.GetProperty("objectsByTag").GetProperty("Player").GetInt32());
        Assert.Equal(0, s.GetProperty("exceptions").GetInt32());
        Assert.True(File.Exists(Path.Combine(_dir, "run.log")));
    }

    /// <summary>
    /// Frames count from 0, so an entry at frame 900 needs 901 frames and an end at frame 39 makes
    /// 40. Without an end entry the run lasts at least 600 frames, so a script that stops at frame
    /// 0 still gets 600. An end entry sets the length exactly, below 600 or above it, and --frames
    /// overrides it: 75 wins over 40.
    /// </summary>
    [Theory]
    [InlineData("""[ { "frame": 0, "buttons": ["Jump"] } ]""", null, 600)]
    [InlineData("""[ { "frame": 900, "buttons": ["Jump"] } ]""", null, 901)]
    [InlineData("""[ { "frame": 5, "joystick": [1, 0] }, { "frame": 39, "end": true } ]""", null, 40)]
    [InlineData("""[ { "frame": 5, "joystick": [1, 0] }, { "frame": 899, "end": true } ]""", null, 900)]
    [InlineData("""[ { "frame": 5, "joystick": [1, 0] }, { "frame": 39, "end": true } ]""", "75", 75)]
    public void A_headless_run_lasts_a_recordings_length_else_600_frames_or_the_scripts_length(string json, string? frames, int expected)
    {
        WriteList();
        var script = Write("play.json", json);
        var args = new List<string> { "--headless", "--scene", "arena", "--input", script, "--summary" };
        if (frames is not null)
        {
            args.AddRange(new[] { "--frames", frames });
        }

        var (code, outText, err) = Run(args.ToArray());

        Assert.True(code == ExitCode.Done, err);
        Assert.Equal(expected, JsonDocument.Parse(outText).RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void A_recording_replays_headless_for_exactly_its_recorded_length()
    {
        WriteList();
        var recorder = new InputRecorder();
        var input = new FrameInput();
        // The stick is pushed for frames 0 to 29 and idle for the other 60, so the length of 90
        // cannot be derived from the last input; it has to come from the value given to ToScript.
        for (var f = 0; f < 90; f++)
        {
            // One FrameInput is reused for the whole loop, so it is emptied before each frame is
            // filled in.
            input.Clear();
            input.Stick = f < 30 ? new System.Numerics.Vector2(0f, 1f) : System.Numerics.Vector2.Zero;
            recorder.Record(f, input);
        }

        var script = Write("recorded.json", recorder.ToScript(90));
        var (code, outText, err) = Run(new[] { "--headless", "--scene", "arena", "--input", script, "--summary" });

        Assert.True(code == ExitCode.Done, err);
        Assert.Equal(90, JsonDocument.Parse(outText).RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void The_summary_counts_exceptions_keeps_the_last_50_log_lines_and_the_preferences()
    {
        // Works on a session without loading a scene, which is why the scene's name is "Untitled"
        // below. The preferences are kept in memory, so nothing is written to disk.
        var session = new GameSession(5, Preferences.InMemory());
        var o = session.Host.CreateObject("noisy");
        o.Tag = "Enemy";
        o.AddComponent<Noisy>();
        var input = new FrameInput();
        // Each frame logs one line and one exception, so 40 frames give 80 log lines, more than
        // the summary keeps.
        for (var f = 0; f < 40; f++)
        {
            session.Step(input, HeadlessRunner.ScreenSize, 1f / 60f);
        }

        var s = JsonDocument.Parse(RunSummary.ToJson(RunSummary.Build(session))).RootElement;

        Assert.Equal(40, s.GetProperty("exceptions").GetInt32());
        var log = s.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).ToList();
        Assert.Equal(RunSummary.LogLines, log.Count);
        // The last frame leaves its own line and then its exception, in that order. The accented
        // letter shows that text outside ASCII survives the way through JSON.
        Assert.Equal("fuuuusão! 40", log[^2]);
        Assert.StartsWith("Exception in Update", log[^1], StringComparison.Ordinal);
        Assert.Equal(40, s.GetProperty("preferences").GetProperty("Ticks").GetInt32());
        Assert.Equal(1, s.GetProperty("objectsByTag").GetProperty("Enemy").GetInt32());
        Assert.Equal("Untitled", s.GetProperty("scene").GetProperty("name").GetString());
    }

    /// <summary>
    /// Counts its tick, stores it and logs it before throwing, so the work of a failing update
    /// stays visible. The count reaches 40 only if the host catches the exception and calls Update
    /// again in the next frame.
    /// </summary>
    private sealed class Noisy : Behaviour
    {
        private int _ticks;

        protected override void Update()
        {
            _ticks++;
            Host.Preferences.SetInt("Ticks", _ticks);
            Host.Log.Log("fuuuusão! " + _ticks);
            throw new InvalidOperationException("every frame");
        }
    }

    /// <summary>
    /// Writes the scenes first and then the list that gives boot index 0 and arena index 1. Several
    /// tests rely on these names, indexes and tags, so a change here has to be followed there.
    /// </summary>
    private void WriteList()
    {
        Write("content/scenes/boot.scene.json", """{ "objects": [] }""");
        Write("content/scenes/arena.scene.json", """
            { "objects": [
              { "name": "Leader", "tag": "Player" },
              { "name": "Z1", "tag": "Zombie" },
              { "name": "Z2", "tag": "Zombie", "position": [1, 0, 0] }
            ] }
            """);
        Write("content/scenes.json", """{ "scenes": [ "scenes/boot.scene.json", "scenes/arena.scene.json" ] }""");
    }

    /// <summary>
    /// Creates missing parent folders, so a test can name a nested path such as
    /// content/horde/scenes.json directly. Returns the full path for use as an argument or in an
    /// expected message.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Builds a new library for each call, after the test has written its files. Component types
    /// are supplied by the game's assembly alone, and both output streams are captured so that they
    /// can be checked separately.
    /// </summary>
    private (ExitCode Code, string Out, string Err) Run(string[] args)
    {
        var content = new GameContent(new ContentLibrary(Path.Combine(_dir, "content"), typeof(GameSummary).Assembly));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr, content);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
