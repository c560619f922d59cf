using Shamble.Engine.Presentation;

namespace Shamble.Engine.UI;

public enum UIImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}

/// <summary>A flat colored shape filling its rectangle, or the left <see cref="FillAmount"/> of it.</summary>
public sealed class UIImage : UIWidget
{
    public Color Color = Color.White;

    /// <summary>0 … 1: how much of the rectangle, from the left, is drawn.</summary>
    public float FillAmount = 1f;

    public UIImageShape Shape;

    internal UISlider? DrivenBy;

    /// <summary>The fill to draw: the slider's value when this image is a slider's <see cref="UISlider.Fill"/>, else <see cref="FillAmount"/>, within 0 … 1.</summary>
    public float DrawnFillAmount => Math.Clamp(DrivenBy is { IsAlive: true } s && s.Fill == this ? s.NormalizedValue : FillAmount, 0f, 1f);
}
