namespace Shamble.Engine.Core;

/// <summary>
/// The host's clock. Frame time is injected by whoever steps the host; game time is scaled by
/// <see cref="TimeScale"/> (0 stops game time, physics steps and every timed wait, while input is still read).
/// Inside physics-step callbacks <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of this frame (the fixed step inside physics-step callbacks).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds of this frame, as given to <see cref="Host.Step"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds of game time per physics step (0.02 by default).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be positive.");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>Most game time the physics may catch up in one frame; the rest is dropped so a slow frame cannot snowball.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since the host started.</summary>
    public float Time => (float)TimeExact;

    public double TimeExact { get; internal set; }

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public float TimeSinceSceneLoad => (float)(TimeExact - SceneLoadedAt);

    /// <summary>Unscaled seconds since the host started.</summary>
    public float UnscaledTime => (float)UnscaledTimeExact;

    public double UnscaledTimeExact { get; internal set; }

    /// <summary>Frames stepped so far; the frame being stepped counts.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>True while physics-step callbacks and the simulation run.</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            }

            _timeScale = value;
        }
    }

    internal double SceneLoadedAt;
    internal double FixedAccumulator;
}
