using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.UI;

/// <summary>
/// A bar showing <see cref="Value"/> between <see cref="MinValue"/> and <see cref="MaxValue"/> (not touchable).
/// The filled part is drawn with <see cref="FillColor"/>, or by the <see cref="Fill"/> image when one is set
/// (its color then shows, and its fill follows the value).
/// </summary>
public sealed class UISlider : UIWidget
{
    public float MinValue;
    public float MaxValue = 1f;

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers;

    public Color FillColor = new(0.3f, 0.8f, 0.35f);
    public Color BackgroundColor = new(0f, 0f, 0f, 0.55f);

    /// <summary>An image (usually a child stretched over the bar) that shows the filled part.</summary>
    public UIImage? Fill;

    [DesignerSet]
    private float _value;

    /// <summary>The shown value, kept within the range (also when the range changes after it was set).</summary>
    public float Value
    {
        get => Clamp(_value);
        set
        {
            _value = Clamp(float.IsNaN(value) ? MinValue : value);
            SyncFill();
        }
    }

    /// <summary>Where the value sits in the range, 0 … 1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            var span = MaxValue - MinValue;
            return span == 0f ? 0f : Math.Clamp((Value - MinValue) / span, 0f, 1f);
        }
    }

    /// <summary>The color the filled part shows.</summary>
    public Color CurrentFillColor => Fill is { IsAlive: true } f ? f.Color : FillColor;

    protected override void Awake()
    {
        base.Awake();
        SyncFill();
    }

    private float Clamp(float v)
    {
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void SyncFill()
    {
        if (Fill is { } f)
        {
            f.DrivenBy = this;
            f.FillAmount = NormalizedValue;
        }
    }
}
