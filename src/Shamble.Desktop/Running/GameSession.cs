using System.Numerics;
using Shamble.Desktop.Input;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Engine.Storage;

namespace Shamble.Desktop.Running;

/// <summary>
/// One running game in the front end: its host (behaviour exceptions are logged and counted, never fatal),
/// the input pipeline and the frames stepped. Headless runs and the window step it the same way.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly List<IDisposable> _sinks = new();

    public GameSession(int seed, Preferences preferences, DebugLog? log = null)
    {
        Host = new Host(new HostOptions { Seed = seed, Preferences = preferences, Log = log, Exceptions = ExceptionPolicy.LogAndContinue });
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

    /// <summary>Feeds this frame's input and steps the host once.</summary>
    public void Step(FrameInput input, Vector2 screenSize, float frameSeconds)
    {
        Input.Apply(Host, input, screenSize);
        Host.Step(frameSeconds);
        Frames++;
    }

    public void Dispose()
    {
        Host.Shutdown();
        foreach (var s in _sinks)
        {
            s.Dispose();
        }

        _sinks.Clear();
    }
}
