namespace Shamble.Engine.Core;

/// <summary>
/// Wall-clock time each <see cref="FrameStage"/> took in the last frame, for the benchmark and the frame-rate display.
/// The one place simulation code reads a wall clock; nothing in the simulation depends on what it measures.
/// </summary>
public sealed class StageTimer
{
    private readonly long[] _ticks = new long[Enum.GetValues<FrameStage>().Length];

    /// <summary>Timer ticks per second.</summary>
#pragma warning disable RS0030 // the stage timer is the allowed wall-clock reader
    public static long Frequency => System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Ticks each stage took in the last frame, indexed by <see cref="FrameStage"/>.</summary>
    public ReadOnlySpan<long> Ticks => _ticks;

    /// <summary>A mark to measure the next stage from.</summary>
    public long Start() => System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Records the time since <paramref name="since"/> for <paramref name="stage"/> and returns the new mark.</summary>
    public long Lap(FrameStage stage, long since)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        _ticks[(int)stage] = now - since;
        return now;
    }
#pragma warning restore RS0030
}
