using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

public enum FeedbackKind
{
    /// <summary><see cref="FeedbackStep.Count"/> × intensity particles at the play position (from <see cref="FeedbackStep.Particles"/>, or plain sparks of <see cref="FeedbackStep.Color"/>).</summary>
    Burst,

    /// <summary>A flash of <see cref="FeedbackStep.Color"/> on <see cref="FeedbackStep.Target"/>'s looks (the whole screen without a target), strength <see cref="FeedbackStep.Amount"/> × intensity.</summary>
    Flash,

    /// <summary><see cref="FeedbackStep.Target"/> (else the player's object) drawn up to 1 + <see cref="FeedbackStep.Amount"/> × intensity times larger and back.</summary>
    ScalePunch,

    /// <summary>The camera shakes by <see cref="FeedbackStep.Amount"/> × intensity world units, fading.</summary>
    CameraShake,

    /// <summary>The cue <see cref="FeedbackStep.Sound"/> is queued at volume <see cref="FeedbackStep.Amount"/> × intensity (at most 1).</summary>
    Sound,

    /// <summary><see cref="FeedbackStep.Text"/> rises from the play position + <see cref="FeedbackStep.Offset"/>; "{0}" in it becomes the intensity.</summary>
    FloatingText,
}

/// <summary>One step of a feedback chain, fired <see cref="Delay"/> seconds of game time after the chain is played.</summary>
[Serializable]
public sealed class FeedbackStep
{
    public FeedbackKind Kind;

    /// <summary>Seconds after the start of the chain.</summary>
    public float Delay;

    /// <summary>Seconds the effect lasts (flash, punch, shake, floating text; the lifetime of burst sparks).</summary>
    public float Duration = 0.3f;

    /// <summary>Strength of the step, multiplied by the play's intensity (see <see cref="FeedbackKind"/>).</summary>
    public float Amount = 1f;

    /// <summary>Particles of a burst, multiplied by the play's intensity.</summary>
    public int Count = 12;

    public Color Color = Color.White;
    public string Text = string.Empty;

    /// <summary>Cue name of a sound step.</summary>
    public string Sound = string.Empty;

    /// <summary>Offset of a floating text (or burst) from the play position, world units.</summary>
    public Vector3 Offset;

    public Transform? Target;
    public ParticleEffect? Particles;
}
