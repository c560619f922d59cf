using System.Numerics;
using Raylib_cs;
using Shamble.Desktop.Cli;
using Shamble.Desktop.Input;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Storage;

namespace Shamble.Desktop.Running;

/// <summary>
/// Runs the game without a window: opens the scene, steps it frame by frame with a fixed frame time, plays the
/// input script, and prints the summary. The screen is taken to be 1280×720 for touches and buttons.
/// </summary>
public static class HeadlessRunner
{
    public static readonly Vector2 ScreenSize = new(1280f, 720f);

    /// <summary>Runs <paramref name="options"/>; <paramref name="open"/> fills the host (tests pass their own scenes).</summary>
    public static ExitCode Run(RunOptions options, InputScript? script, Action<Host> open, TextWriter stdout, TextWriter stderr)
    {
        using var prefs = options.PrefsPath is null ? Preferences.InMemory() : Preferences.Open(options.PrefsPath);
        if (prefs.Unsaved)
        {
            stderr.WriteLine("shamble: " + prefs.UnsavedReason);
        }

        using var journal = PreferencesJournal.AttachFromEnvironment(prefs);
        foreach (var seed in options.PrefsSet)
        {
            seed.ApplyTo(prefs);
        }

        using var session = new GameSession(options.Seed, prefs);
        if (!TryAddLogSinks(session, options.LogPath, options.Summary ? stderr : stdout, stderr))
        {
            return ExitCode.BadArguments;
        }

        if (options.TracePath is not null)
        {
            try
            {
                session.Trace(new TraceWriter(options.TracePath, options.TraceEvery ?? 1, options.Inspect, session.Host.Log));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"shamble: --trace {options.TracePath} cannot be written: {e.Message}");
                return ExitCode.BadArguments;
            }
        }

        try
        {
            open(session.Host);
            var frames = options.Frames ?? FramesOf(script);
            var player = script is null ? null : new InputScriptPlayer(script);
            var input = new FrameInput();
            var dt = options.HeadlessFrameSeconds;
            for (var f = 0; f < frames; f++)
            {
                input.Clear();
                player?.Apply(f, input);
                ScriptKeys(session, input);
                session.Step(input, ScreenSize, dt);
            }
        }
        catch (ScriptCallException e)
        {
            stderr.WriteLine("shamble: " + e.Message);
            return ExitCode.BadArguments;
        }
        catch (ContentException e)
        {
            stderr.WriteLine("content error: " + e.Message);
            return ExitCode.ContentError;
        }

        if (options.Summary)
        {
            stdout.WriteLine(RunSummary.ToJson(RunSummary.Build(session, options.Inspect, ScreenSize)));
        }

        return ExitCode.Done;
    }

    /// <summary>Sends the log to <paramref name="file"/> and <paramref name="console"/>; false, said on stderr, when the file cannot be written.</summary>
    internal static bool TryAddLogSinks(GameSession session, string? file, TextWriter? console, TextWriter stderr)
    {
        try
        {
            session.AddLogSinks(file, console);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"shamble: --log {file} cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// How long a run without <c>--frames</c> lasts: a recording's length, else <see cref="RunOptions.DefaultHeadlessFrames"/>
    /// or the script's last frame if later.
    /// </summary>
    public static int FramesOf(InputScript? script) =>
        script?.End is { } end ? end + 1 : Math.Max(RunOptions.DefaultHeadlessFrames, (script?.LastFrame ?? -1) + 1);

    /// <summary>
    /// A script's keys without a window: the game's keys steer and jump as in the window, and Escape pauses and
    /// resumes the game as the pause menu does (no menu is drawn). Other window keys do nothing here.
    /// </summary>
    private static void ScriptKeys(GameSession session, FrameInput input)
    {
        KeyBindings.Read(input.KeysHeld.Contains, input);
        if (input.KeysPressed.Contains(KeyboardKey.Escape))
        {
            if (session.IsPaused)
            {
                session.Resume();
            }
            else
            {
                session.Pause();
            }
        }
    }
}
