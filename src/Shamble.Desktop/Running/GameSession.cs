using System.Numerics;
using Shamble.Desktop.Input;
using Shamble.Engine.Core;
using Shamble.Engine.Storage;

namespace Shamble.Desktop.Running;

/// <summary>A script's call could not be made when its frame came (no such object, or the object lacks the component).</summary>
public sealed class ScriptCallException(string message) : Exception(message);

/// <summary>
/// One running game in the front end: its host (behaviour exceptions are logged and counted, never fatal),
/// the input pipeline and the frames stepped. Headless runs and the window step it the same way.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly List<IDisposable> _sinks = new();
    private TraceWriter? _trace;
    private float _savedTimeScale = 1f;

    public GameSession(int seed, Preferences preferences, DebugLog? log = null)
    {
        Host = new Host(new HostOptions { Seed = seed, Preferences = preferences, Log = log, Exceptions = ExceptionPolicy.LogAndContinue, CollectAfterSceneLoad = true });
    }

    public Host Host { get; }

    public InputPipeline Input { get; } = new();

    /// <summary>Frames stepped by this session.</summary>
    public int Frames { get; private set; }

    /// <summary>Exceptions thrown by behaviours' moments and logged by the host.</summary>
    public int Exceptions => Host.ExceptionCount;

    /// <summary>Copies the debug log to a file and/or a text writer until the session ends.</summary>
    public void AddLogSinks(string? file, TextWriter? console)
    {
        if (file is not null)
        {
            _sinks.Add(Host.Log.AddFileSink(file));
        }

        if (console is not null)
        {
            _sinks.Add(Host.Log.AddConsoleSink(console));
        }
    }

    /// <summary>The game is paused as the pause menu pauses it: time stopped, the application pause moment given.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Writes a <see cref="TraceWriter"/> timeline of the frames stepped from now on; the session disposes it.</summary>
    public void Trace(TraceWriter trace) => _trace = trace;

    /// <summary>Feeds this frame's input, runs the script's host commands, and steps the host once.</summary>
    public void Step(FrameInput input, Vector2 screenSize, float frameSeconds)
    {
        _trace?.BeginFrame(Frames);
        Input.Apply(Host, input, screenSize);
        RunCommands(input);

        Host.Step(frameSeconds);
        _trace?.EndFrame(Frames, Host, screenSize);
        Frames++;
    }

    /// <summary>The script's host commands of this frame: application pause and resume, calls (in script order).</summary>
    public void RunCommands(FrameInput input)
    {
        foreach (var command in input.HostCommands)
        {
            Run(command);
        }
    }

    /// <summary>Pauses the game: input released, time scale 0, the application pause moment.</summary>
    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        Input.Release(Host);
        _savedTimeScale = Host.Time.TimeScale;
        Host.Time.TimeScale = 0f;
        Host.SetApplicationPaused(true);
        IsPaused = true;
    }

    /// <summary>Undoes <see cref="Pause"/>: the time scale it found, the application resume moment.</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        Host.Time.TimeScale = _savedTimeScale;
        Host.SetApplicationPaused(false);
        IsPaused = false;
    }

    private void Run(InputScriptEntry command)
    {
        switch (command.Action)
        {
            case ScriptAction.AppPause:
                Host.SetApplicationPaused(true);
                break;
            case ScriptAction.AppResume:
                Host.SetApplicationPaused(false);
                break;
            case ScriptAction.Call when command.Call is { } call:
                if (call.Invoke(Host) is { } problem)
                {
                    throw new ScriptCallException($"{command.Source}/call: at frame {Frames}: {problem}");
                }

                break;
        }
    }

    public void Dispose()
    {
        Host.Shutdown();
        _trace?.Dispose();
        _trace = null;
        foreach (var s in _sinks)
        {
            s.Dispose();
        }

        _sinks.Clear();
    }
}
