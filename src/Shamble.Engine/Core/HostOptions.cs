using Shamble.Engine.Storage;

namespace Shamble.Engine.Core;

/// <summary>What to do when a behaviour's moment throws.</summary>
public enum ExceptionPolicy
{
    /// <summary>Let the exception leave <see cref="Host.Step"/> (tests: a fault fails the test).</summary>
    Rethrow,

    /// <summary>Write it to the debug log and go on with the next call (the game in a window).</summary>
    LogAndContinue,
}

public sealed class HostOptions
{
    public int Seed { get; init; }

    /// <summary>The preferences store; an in-memory store when not given.</summary>
    public Preferences? Preferences { get; init; }

    /// <summary>The debug log; a new one when not given (a front end passes its own to have its outputs from the first line).</summary>
    public DebugLog? Log { get; init; }

    public ExceptionPolicy Exceptions { get; init; } = ExceptionPolicy.Rethrow;

    public float FixedDeltaTime { get; init; } = 0.02f;
}
