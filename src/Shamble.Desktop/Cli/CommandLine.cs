using System.Globalization;
using Shamble.Engine.Inspection;

namespace Shamble.Desktop.Cli;

/// <summary>A command line that cannot be run; the message says which argument and why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Parses the executable's arguments into <see cref="RunOptions"/>.</summary>
public static class CommandLine
{
    public const string ProbeDisplayArgument = "--probe-display";

    /// <summary>The game modes a run can start directly, as named on the command line and in the content folder.</summary>
    public static readonly IReadOnlyList<string> Modes = new[] { "horde", "sword", "topdown" };

    public const string Usage = """
        usage: shamble [options]

        With no options the window opens on the main menu.

          --scene NAME|PATH   open a scene directly: a name from the scene lists, or a scene file
          --mode MODE         start a mode directly: horde, sword or topdown (its scene list, build index 0)
          --headless          run without a window (needs a scene, a mode, or content/scenes.json)
          --frames N          stop after N frames (headless default 600; window: run until closed)
          --dt SECONDS        fixed frame time (default 1/60 headless; the measured time in the window)
          --seed S            seed of the game's random generator (default 0)
          --prefs PATH        preferences file (default: the user's store; headless: in memory)
          --input FILE        play an input script (see the README)
          --record FILE       write the window's live input as an input script when it closes
          --log PATH          the debug log file (window default: shamble.log beside the saved progress)
          --verbose           window: the whole debug log on the console too (else warnings and errors only)
          --summary           print one JSON object describing the end of the run
          --screenshot PATH   save a PNG of the window after the last frame (window runs only)
          --list-scenes       print the scene list, one "build-index name" per line, and exit
          --fps               show the frame rate (F3 toggles it)
          --bench-render N    drawing benchmark: the town with N zombies, our renderer against raw raylib (needs a display)
          --check-image PNG   print how varied a picture is; exit 1 if it is blank or one flat color (CI)
          --inspect SELECTOR  add matching objects to the summary (and trace): tag:TAG, type:COMPONENT,
                              a path like HUD/Death, or a name; repeatable
          --trace FILE        write a JSON line per traced frame and per log line (see --every)
          --every N           trace every N frames (default 1)
          --prefs-set K=V     seed a preference for the run: K=int:5, K=float:2.5, K=text:abc, or K=5; repeatable
          --help              print this text

          --soak SECONDS      headless: play every scene with random input, checking invariants each frame
          --plot PNG          with --soak: write a picture of heap and frame time over the run

        Exit codes: 0 done, 2 bad arguments, 3 content error, 4 no usable display.
        """;

    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new RunOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException($"Unexpected argument '{arg}': options start with '--'.");
            }

            if (!Repeatable.Contains(arg) && !seen.Add(arg))
            {
                throw new UsageException($"'{arg}' is given twice.");
            }

            switch (arg)
            {
                case "--headless": o = o with { Headless = Flag(arg, inlineValue) }; break;
                case "--summary": o = o with { Summary = Flag(arg, inlineValue) }; break;
                case "--list-scenes": o = o with { ListScenes = Flag(arg, inlineValue) }; break;
                case "--fps": o = o with { ShowFps = Flag(arg, inlineValue) }; break;
                case "--verbose": o = o with { Verbose = Flag(arg, inlineValue) }; break;
                case "--help" or "-h": o = o with { Help = Flag(arg, inlineValue) }; break;
                case ProbeDisplayArgument: o = o with { ProbeDisplay = Flag(arg, inlineValue) }; break;
                case "--scene": o = o with { Scene = Text(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--mode": o = o with { Mode = ModeName(Value(args, ref i, arg, inlineValue)) }; break;
                case "--frames": o = o with { Frames = Count(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--dt": o = o with { FrameSeconds = Seconds(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--seed": o = o with { Seed = Seed(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--prefs": o = o with { PrefsPath = Text(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--input": o = o with { InputPath = Text(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--record": o = o with { RecordPath = Text(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--log": o = o with { LogPath = Text(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--screenshot": o = o with { ScreenshotPath = Text(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--bench-render": o = o with { BenchRenderZombies = Count(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--check-image": o = o with { CheckImagePath = Text(arg, Value(args, ref i, arg, inlineValue)) }; break;
                // Designer's tools.
                case "--inspect": o = o with { Inspect = [.. o.Inspect, Selector(Value(args, ref i, arg, inlineValue))] }; break;
                case "--trace": o = o with { TracePath = Text(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--every": o = o with { TraceEvery = Every(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--prefs-set": o = o with { PrefsSet = [.. o.PrefsSet, PreferenceSeed.Parse(Value(args, ref i, arg, inlineValue))] }; break;
                // reliability runs
                case "--soak": o = o with { SoakSeconds = SoakLength(arg, Value(args, ref i, arg, inlineValue)) }; break;
                case "--plot": o = o with { PlotPath = Text(arg, Value(args, ref i, arg, inlineValue)) }; break;
                default: throw new UsageException($"Unknown option '{arg}'.");
            }
        }

        if (o.Headless && o.ScreenshotPath is not null)
        {
            throw new UsageException("--screenshot needs the window: drop --headless (run under xvfb-run where there is no display).");
        }

        if (o.Headless && o.RecordPath is not null)
        {
            throw new UsageException("--record records the window's live input: drop --headless.");
        }

        if (o.PrefsSet.Count > 0 && !o.Headless && o.PrefsPath is null)
        {
            throw new UsageException("--prefs-set in the window would change your saved progress: give --prefs PATH for the store to seed (or run --headless, whose store is in memory).");
        }

        if (o.TraceEvery is not null && o.TracePath is null)
        {
            throw new UsageException("--every sets how often --trace writes: give --trace FILE too.");
        }

        CheckSoak(o);
        return o;
    }

    private static void CheckSoak(RunOptions o)
    {
        if (o.SoakSeconds is not null && !o.Headless)
        {
            throw new UsageException("--soak runs without a window: add --headless.");
        }

        if (o.SoakSeconds is not null && (o.Scene is not null || o.Mode is not null || o.InputPath is not null))
        {
            throw new UsageException("--soak plays every scene of every mode with its own random input: drop --scene, --mode and --input.");
        }

        if (o.SoakSeconds is not null && (o.PrefsPath is not null || o.PrefsSet.Count > 0))
        {
            throw new UsageException("--soak resets progress at each round through the scenes, so it keeps it in memory: drop --prefs and --prefs-set.");
        }

        if (o.PlotPath is not null && o.SoakSeconds is null)
        {
            throw new UsageException("--plot draws a soak's heap and frame time: add --soak SECONDS.");
        }
    }

    /// <summary>Options that may be given more than once; each adds to a list.</summary>
    private static readonly HashSet<string> Repeatable = new(StringComparer.Ordinal) { "--inspect", "--prefs-set" };

    private static ObjectSelector Selector(string value) =>
        ObjectSelector.TryParse(value, out var problem) ?? throw new UsageException($"--inspect '{value}': {problem}.");

    private static int Every(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : throw new UsageException($"{name} '{value}' is not a whole number of frames (1 or more).");

    private static bool Flag(string name, string? inlineValue) =>
        inlineValue is null ? true : throw new UsageException($"{name} takes no value.");

    private static string Value(IReadOnlyList<string> args, ref int i, string name, string? inlineValue)
    {
        if (inlineValue is not null)
        {
            return inlineValue;
        }

        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException($"{name} needs a value.");
        }

        return args[++i];
    }

    private static string Text(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{name} needs a non-empty value.") : value;

    private static string ModeName(string value)
    {
        foreach (var m in Modes)
        {
            if (string.Equals(m, value, StringComparison.OrdinalIgnoreCase))
            {
                return m;
            }
        }

        throw new UsageException($"--mode '{value}' is not a mode; expected one of: {string.Join(", ", Modes)}.");
    }

    private static int Count(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new UsageException(TooLarge(value, NumberStyles.None)
                ? $"{name} '{value}' is too large: at most {int.MaxValue} frames."
                : $"{name} '{value}' is not a whole number of frames (0 or more).");

    private static int SoakLength(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new UsageException($"{name} '{value}' is not a number of seconds (a whole number above 0).");

    private static int Seed(string name, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new UsageException(TooLarge(value, NumberStyles.AllowLeadingSign)
                ? $"{name} '{value}' is too large: a seed is from {int.MinValue} to {int.MaxValue}."
                : $"{name} '{value}' is not a whole number.");

    /// <summary>True for a whole number that only fails for being out of the int range.</summary>
    private static bool TooLarge(string value, NumberStyles styles) =>
        System.Numerics.BigInteger.TryParse(value, styles, CultureInfo.InvariantCulture, out _);

    private static float Seconds(string name, string value)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0f || s > 1f)
        {
            throw new UsageException($"{name} '{value}' is not a frame time; expected seconds above 0 and at most 1 (e.g. 0.016667).");
        }

        return s;
    }
}
