namespace Shamble.Engine.Core;

/// <summary>The stages of one frame, in the order <see cref="Host.Step"/> runs them.</summary>
public enum FrameStage
{
    /// <summary>Physics steps due: physics-step callbacks, simulation, trigger and collision callbacks.</summary>
    Physics,

    /// <summary>First-frame calls of behaviours that have not had one.</summary>
    FirstFrame,

    /// <summary>Every-frame calls.</summary>
    Update,

    /// <summary>Timed routines and delayed calls that are due.</summary>
    Routines,

    /// <summary>Animators advance and fire their clip events.</summary>
    Animation,

    /// <summary>Particles, feedback chains, flashes, floating texts, shakes, punches and camera zooms advance.</summary>
    Presentation,

    /// <summary>Navigation agents move.</summary>
    Navigation,

    /// <summary>After-every-frame calls.</summary>
    LateUpdate,

    /// <summary>Destructions, component removals and scene loads requested during the frame; preferences flushed.</summary>
    Commit,
}
