/*
 * Declares the command line as option fields, wires them up in the constructor and copies a
 * finished parse into RunOptions. Parsing runs the value parsers attached to the options and then
 * the cross-option checks, and both kinds of problem end up in the result's Errors.
 * CommandLine.Parse turns those into one UsageException and calls ToOptions only when there are
 * none. A new option therefore needs a field, a place in the constructor's registration list and a
 * line in ToOptions, plus a parser where its values need checking.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using Shamble.Engine.Inspection;

namespace Shamble.Desktop.Cli;

/// <summary>
/// The executable's command line: every option with its help text, value checks and completions, and the checks
/// between options. <see cref="ToOptions"/> turns a parse without errors into <see cref="RunOptions"/>.
/// </summary>
public sealed class ShambleCommand : RootCommand
{
    /// <summary>Printed after the options by <c>--help</c>.</summary>
    public const string HelpFooter = """
        Without --frames a headless run steps 600 frames, or the input script's length if longer; a script
        recorded with --record plays for exactly its recorded length.

        Exit codes: 0 done, 1 failed (e.g. --check-image on a blank picture), 2 bad arguments or input script,
        3 content error, 4 no usable display.
        """;

    private readonly Option<string?> _scene = Named<string?>("--scene", "NAME|PATH", "open a scene directly: a name from the scene lists, or a scene file");
    /// <summary>
    /// The mode names in this help text are typed by hand, while parsing and completion use
    /// CommandLine.Modes; a new mode has to be added in both places.
    /// </summary>
    private readonly Option<string?> _mode = Named<string?>("--mode", "MODE", "start a mode directly: horde, sword or topdown (its scene list, build index 0)");
    private readonly Option<bool> _headless = Flag("--headless", "run without a window (needs a scene, a mode, or content/scenes.json)");
    /// <summary>
    /// Nullable, so an omitted option reads as null and stays distinct from a given number. The 600
    /// repeats RunOptions.DefaultHeadlessFrames, as does the help footer, so the three must change
    /// together.
    /// </summary>
    private readonly Option<int?> _frames = Named<int?>("--frames", "N", "stop after N frames (headless default 600 or the input script's length; window: run until closed)");
    private readonly Option<float?> _dt = Named<float?>("--dt", "SECONDS", "fixed frame time (default 1/60 headless; the window: the measured time, capped at the display's rate unless --dt is given)");
    /// <summary>
    /// Not nullable: leaving the option out gives 0, which RunOptions cannot tell from an explicit
    /// --seed 0.
    /// </summary>
    private readonly Option<int> _seed = Named<int>("--seed", "S", "seed of the game's random generator (default 0)");
    private readonly Option<string?> _prefs = Named<string?>("--prefs", "PATH", "preferences file (default: the user's store; headless: in memory)");
    private readonly Option<string?> _input = Named<string?>("--input", "FILE", "play an input script (see the README)");
    private readonly Option<string?> _record = Named<string?>("--record", "FILE", "write the window's live input as an input script when it closes");
    private readonly Option<string?> _log = Named<string?>("--log", "PATH", "the debug log file (window default: shamble.log beside the saved progress)");
    private readonly Option<bool> _verbose = Flag("--verbose", "window: the whole debug log on the console too (else warnings and errors only)");
    private readonly Option<bool> _summary = Flag("--summary", "print one JSON object describing the end of the run (the log goes to stderr)");
    private readonly Option<string?> _screenshot = Named<string?>("--screenshot", "PATH", "save a PNG of the window after the last frame (window runs only)");
    private readonly Option<bool> _listScenes = Flag("--list-scenes", "print the scene list (--mode's, else the main one), one \"build-index name\" per line, and exit");
    private readonly Option<bool> _fps = Flag("--fps", "show the frame rate (F3 toggles it)");
    private readonly Option<int?> _benchRender = Named<int?>("--bench-render", "N", "drawing benchmark: the town with N zombies, our renderer against raw raylib (needs a display)");
    private readonly Option<string?> _checkImage = Named<string?>("--check-image", "PNG", "print how varied a picture is; exit 1 if it is blank or one flat color (CI)");
    private readonly Option<ObjectSelector[]> _inspect = Repeated<ObjectSelector>("--inspect", "SELECTOR", "add matching objects to the summary and trace: tag:TAG, type:COMPONENT, a path like HUD/Death, or a name; repeatable");
    private readonly Option<string?> _trace = Named<string?>("--trace", "FILE", "write a JSON line per traced frame and per log line (see --every)");
    private readonly Option<int?> _every = Named<int?>("--every", "N", "with --trace: trace every N frames (default 1)");
    private readonly Option<PreferenceSeed[]> _prefsSet = Repeated<PreferenceSeed>("--prefs-set", "K=V", "seed a preference for the run: K=int:5, K=float:2.5, K=text:abc, or K=5; repeatable");
    private readonly Option<int?> _soak = Named<int?>("--soak", "SECONDS", "headless: play every scene with random input, checking invariants each frame");
    private readonly Option<string?> _plot = Named<string?>("--plot", "PNG", "with --soak: write a picture of heap and frame time over the run");
    /// <summary>
    /// Hidden keeps this out of the help text, since it is meant for a child process and not for a
    /// user. The name comes from a shared constant so that other code can refer to the same
    /// spelling.
    /// </summary>
    private readonly Option<bool> _probeDisplay = new(CommandLine.ProbeDisplayArgument) { Hidden = true };

    /// <param name="sceneNames">Scene names offered when completing <c>--scene</c>; null offers none.</param>
    public ShambleCommand(Func<IEnumerable<string>>? sceneNames = null)
        : base("Shamble, a one-thumb action game. With no options the window opens on the main menu.")
    {
        // A custom parser replaces the library's own conversion of the value. Each one is handed
        // the option's name as a literal, so renaming an option means changing it here as well as
        // in its field.
        _scene.CustomParser = r => ValueParsers.Text(r, "--scene");
        if (sceneNames is not null)
        {
            // The delegate is called when completions are asked for, not here, so building the
            // command for an ordinary parse does no scene lookup.
            _scene.CompletionSources.Add(_ => sceneNames());
        }

        _mode.CustomParser = r => ValueParsers.Mode(r, "--mode", CommandLine.Modes);
        _mode.CompletionSources.Add(CommandLine.Modes.ToArray());
        _frames.CustomParser = r => ValueParsers.Frames(r, "--frames");
        _dt.CustomParser = r => ValueParsers.FrameSeconds(r, "--dt");
        _seed.CustomParser = r => ValueParsers.Seed(r, "--seed");
        // The zombie count goes through the same check as --frames, so a change to the limits in
        // ValueParsers.Frames affects both options.
        _benchRender.CustomParser = r => ValueParsers.Frames(r, "--bench-render");
        _every.CustomParser = r => ValueParsers.Every(r, "--every");
        _soak.CustomParser = r => ValueParsers.SoakSeconds(r, "--soak");
        // ObjectSelector and PreferenceSeed are the program's own types, which the library cannot
        // build from text by itself, so these two options depend on their parsers.
        _inspect.CustomParser = r => ValueParsers.Selectors(r, "--inspect");
        _prefsSet.CustomParser = r => ValueParsers.Seeds(r, "--prefs-set");
        // The input script's own loader says what is wrong with its file, a folder included.
        _input.CustomParser = r => ValueParsers.Text(r, "--input");
        // These path options share one parser and differ only in name and example file. Both
        // variables are new on each pass, so every lambda keeps its own pair, such as --trace with
        // trace.jsonl.
        foreach (var (path, example) in new[]
        {
            (_prefs, "preferences.json"), (_record, "play.json"), (_log, "shamble.log"), (_screenshot, "shot.png"),
            (_checkImage, "shot.png"), (_trace, "trace.jsonl"), (_plot, "soak.png"),
        })
        {
            var name = path.Name;
            path.CustomParser = r => ValueParsers.FilePath(r, name, example);
        }

        // An option is recognised only once it is in this list; a field left out would be rejected
        // on the command line as an unknown argument.
        foreach (var o in new Option[]
        {
            _scene, _mode, _headless, _frames, _dt, _seed, _prefs, _input, _record, _log, _verbose, _summary, _screenshot,
            _listScenes, _fps, _benchRender, _checkImage, _inspect, _trace, _every, _prefsSet, _soak, _plot, _probeDisplay,
        })
        {
            Options.Add(o);
        }

        // Runs as part of parsing, so a bad combination is reported through the same error list as
        // a bad value.
        Validators.Add(CheckCombinations);
        // RootCommand's base constructor has already added the help option, so its action is
        // wrapped here, not replaced: the standard text prints first, then the footer. If no such
        // option or action is found, help simply stays as it is.
        if (Options.OfType<HelpOption>().FirstOrDefault() is { Action: HelpAction help } helpOption)
        {
            helpOption.Action = new HelpWithFooter(help, HelpFooter);
        }

        // Invoking the command does no work of its own; the run is described by the RunOptions
        // read from the parse result.
        SetAction(_ => 0);
    }

    /// <summary>The run a parse without errors asks for.</summary>
    public RunOptions ToOptions(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // Options left out become null, false or 0, and defaults such as the headless frame count
        // are left to the reader of RunOptions. The two repeatable options fall back to empty
        // arrays, so their lists can be enumerated without a null check.
        return new RunOptions
        {
            Headless = result.GetValue(_headless),
            Scene = result.GetValue(_scene),
            Mode = result.GetValue(_mode),
            Frames = result.GetValue(_frames),
            FrameSeconds = result.GetValue(_dt),
            Seed = result.GetValue(_seed),
            PrefsPath = result.GetValue(_prefs),
            InputPath = result.GetValue(_input),
            RecordPath = result.GetValue(_record),
            LogPath = result.GetValue(_log),
            Summary = result.GetValue(_summary),
            ScreenshotPath = result.GetValue(_screenshot),
            ListScenes = result.GetValue(_listScenes),
            ShowFps = result.GetValue(_fps),
            Verbose = result.GetValue(_verbose),
            BenchRenderZombies = result.GetValue(_benchRender),
            CheckImagePath = result.GetValue(_checkImage),
            ProbeDisplay = result.GetValue(_probeDisplay),
            SoakSeconds = result.GetValue(_soak),
            PlotPath = result.GetValue(_plot),
            Inspect = result.GetValue(_inspect) ?? Array.Empty<ObjectSelector>(),
            TracePath = result.GetValue(_trace),
            TraceEvery = result.GetValue(_every),
            PrefsSet = result.GetValue(_prefsSet) ?? Array.Empty<PreferenceSeed>(),
        };
    }

    /// <summary>Options that make no sense together, each with what to do instead.</summary>
    private void CheckCombinations(CommandResult r)
    {
        // True only when the user typed the option: a missing one has no result, and one filled in
        // from a default is marked Implicit. The checks below are separate ifs, so one command
        // line can collect several errors; --soak 60 --mode horde reports both the missing
        // --headless and the unwanted --mode.
        bool Given(Option o) => r.GetResult(o) is { Implicit: false };
        var headless = r.GetValue(_headless);
        var soak = Given(_soak);

        if (headless && Given(_screenshot))
        {
            r.AddError("--screenshot needs the window: drop --headless (run under xvfb-run where there is no display).");
        }

        if (headless && Given(_record))
        {
            r.AddError("--record records the window's live input: drop --headless.");
        }

        // Seeding needs a store other than the user's own, so either --headless or --prefs is
        // enough to pass; --prefs-set Money=int:5 alone is refused.
        if (Given(_prefsSet) && !headless && !Given(_prefs))
        {
            r.AddError("--prefs-set in the window would change your saved progress: give --prefs PATH for the store to seed (or run --headless, whose store is in memory).");
        }

        if (Given(_every) && !Given(_trace))
        {
            r.AddError("--every sets how often --trace writes: give --trace FILE too.");
        }

        if (soak && !headless)
        {
            r.AddError("--soak runs without a window: add --headless.");
        }

        if (soak && (Given(_scene) || Given(_mode) || Given(_input)))
        {
            r.AddError("--soak plays every scene of every mode with its own random input: drop --scene, --mode and --input.");
        }

        // Together with the --headless check above, this leaves a soak only the in-memory store,
        // so its resets cannot reach a preferences file.
        if (soak && (Given(_prefs) || Given(_prefsSet)))
        {
            r.AddError("--soak resets progress at each round through the scenes, so it keeps it in memory: drop --prefs and --prefs-set.");
        }

        if (Given(_plot) && !soak)
        {
            r.AddError("--plot draws a soak's heap and frame time: add --soak SECONDS.");
        }
    }

    /// <summary>
    /// Sets no parser, so an option made here uses the library's conversion for T unless the
    /// constructor attaches one.
    /// </summary>
    private static Option<T> Named<T>(string name, string valueName, string description) =>
        new(name) { HelpName = valueName, Description = description };

    /// <summary>
    /// Zero arity means the flag takes no value: it is on when present and off when absent, and in
    /// --headless false the second word is not read as its value.
    /// </summary>
    private static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// Values from repeated uses gather into one array, so --inspect tag:A --inspect tag:B gives
    /// two entries; the option with no value at all is an error.
    /// </summary>
    private static Option<T[]> Repeated<T>(string name, string valueName, string description) =>
        new(name) { HelpName = valueName, Description = description, Arity = ArgumentArity.OneOrMore };
}
