using Shamble.Engine.Inspection;

namespace Shamble.Desktop.Cli;

/// <summary>What one run of the executable was asked to do, as parsed from its command line.</summary>
public sealed record RunOptions
{
    public const float DefaultFrameSeconds = 1f / 60f;

    /// <summary>Frames a headless run steps when <c>--frames</c> is not given.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>A scene name (looked up in the scene lists) or a scene file path.</summary>
    public string? Scene { get; init; }

    /// <summary>A game mode to start directly ("horde", "sword", "topdown"): its scene list, build index 0.</summary>
    public string? Mode { get; init; }

    /// <summary>Frames to step before stopping; null: until the window closes (headless: <see cref="DefaultHeadlessFrames"/>).</summary>
    public int? Frames { get; init; }

    /// <summary>A fixed frame time; null: 1/60 headless, the measured frame time in the window.</summary>
    public float? FrameSeconds { get; init; }

    public int Seed { get; init; }

    /// <summary>The preferences file; null: the user's store (an in-memory store in headless runs).</summary>
    public string? PrefsPath { get; init; }

    /// <summary>An input script to play.</summary>
    public string? InputPath { get; init; }

    /// <summary>Where to write the window's live input as an input script.</summary>
    public string? RecordPath { get; init; }

    public string? LogPath { get; init; }

    /// <summary>Print one JSON object describing the end state.</summary>
    public bool Summary { get; init; }

    /// <summary>Save a PNG of the window after the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Print the scene list and exit.</summary>
    public bool ListScenes { get; init; }

    /// <summary>Show the frame-rate display from the start (F3 toggles it).</summary>
    public bool ShowFps { get; init; }

    /// <summary>Window: the whole debug log on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Run the drawing benchmark with this many zombies and exit.</summary>
    public int? BenchRenderZombies { get; init; }

    /// <summary>Measure a screenshot and fail if it is blank or one flat color (used by CI).</summary>
    public string? CheckImagePath { get; init; }

    /// <summary>Internal: a child process that only tries to open a hidden window (see <see cref="Running.DisplayProbe"/>).</summary>
    public bool ProbeDisplay { get; init; }

    // ---- reliability runs ----

    /// <summary>Headless only: play every scene with random input for this many seconds, checking invariants every frame.</summary>
    public int? SoakSeconds { get; init; }

    /// <summary>With <see cref="SoakSeconds"/>: write a PNG of heap and frame time over the run.</summary>
    public string? PlotPath { get; init; }

    public float HeadlessFrameSeconds => FrameSeconds ?? DefaultFrameSeconds;

    // Designer's tools.

    /// <summary>Objects the summary and the trace show in full (<c>--inspect</c>, repeatable).</summary>
    public IReadOnlyList<ObjectSelector> Inspect { get; init; } = Array.Empty<ObjectSelector>();

    /// <summary>A JSON-lines timeline of the run (<c>--trace</c>).</summary>
    public string? TracePath { get; init; }

    /// <summary>Frames between traced frames; null: every frame.</summary>
    public int? TraceEvery { get; init; }

    /// <summary>Preferences seeded before the scene opens (<c>--prefs-set</c>, repeatable).</summary>
    public IReadOnlyList<PreferenceSeed> PrefsSet { get; init; } = Array.Empty<PreferenceSeed>();
}
