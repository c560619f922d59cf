namespace Shamble.Desktop.Input;

/// <summary>
/// What an input script or a recorded play may hold at most, so a hostile or runaway file fails with a clear
/// message instead of exhausting memory or running for years. The recorder stays within them too.
/// </summary>
public static class InputScriptLimits
{
    /// <summary>Bytes in one script file.</summary>
    public const long MaxFileBytes = 32L << 20;

    /// <summary>Entries in one script.</summary>
    public const int MaxEntries = 1_000_000;

    /// <summary>The last frame an entry may start at, and the longest an entry may last (about 46 hours at 60 frames a second).</summary>
    public const int MaxFrame = 10_000_000;

    /// <summary>Screen points are pixels from the top-left, each coordinate at most this (a larger screen does not exist).</summary>
    public const float MaxCoordinate = 16_384f;

    /// <summary>Buttons (or keys) named by one entry, and the length of a button's name.</summary>
    public const int MaxButtons = 32;

    public const int MaxButtonName = 64;

    /// <summary>A call's target, component, operation and text argument.</summary>
    public const int MaxText = 256;

    /// <summary>Fingers are numbered 1 up to this.</summary>
    public const int MaxFinger = 20;
}
