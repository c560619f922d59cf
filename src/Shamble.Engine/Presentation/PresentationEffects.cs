using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

/// <summary>A color flash: on the looks of <see cref="Target"/> and its children, or over the whole screen when it has none.</summary>
public readonly record struct Flash(Transform? Target, Color Color, float Strength, float Duration, float Age)
{
    /// <summary>How strongly it shows now: <see cref="Strength"/> fading linearly to 0 over its duration.</summary>
    public float Current => Duration > 0f ? Strength * Math.Clamp(1f - (Age / Duration), 0f, 1f) : 0f;
}

/// <summary>A text rising from where it was shown (one unit per second), fading over its duration.</summary>
public readonly record struct FloatingText(Vector3 Position, string Text, Color Color, float Size, float Duration, float Age)
{
    public float Life01 => Duration > 0f ? Math.Clamp(Age / Duration, 0f, 1f) : 1f;
}

/// <summary>A camera shake of <see cref="Amount"/> world units, fading over its duration.</summary>
public readonly record struct CameraShake(float Amount, float Duration, float Age)
{
    public float Current => Duration > 0f ? Amount * Math.Clamp(1f - (Age / Duration), 0f, 1f) : 0f;
}

/// <summary>A scale punch on <see cref="Target"/>'s drawing: up by <see cref="Amount"/> (0.2 = 20 %) and back over its duration. The transform itself is never changed.</summary>
public readonly record struct ScalePunch(Transform Target, float Amount, float Duration, float Age)
{
    public float Scale => Duration > 0f ? 1f + (Amount * MathF.Sin(MathF.PI * Math.Clamp(Age / Duration, 0f, 1f))) : 1f;
}

/// <summary>A sound to play, queued by a feedback step in frame <see cref="Frame"/>; the window drains the queue.</summary>
public readonly record struct SoundCue(string Name, float Volume, Vector3 Position, int Frame);
