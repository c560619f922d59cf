using Shamble.Engine.Presentation;

namespace Shamble.Engine.UI;

public enum UITextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A text label, drawn inside its rectangle, vertically centred.</summary>
public sealed class UIText : UIWidget
{
    public string Text = string.Empty;

    /// <summary>Height of the letters in reference pixels.</summary>
    public float FontSize = 28f;

    public Color Color = Color.White;
    public UITextAlignment Alignment = UITextAlignment.Center;
}
