using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.UI;

/// <summary>Where a UI rectangle hangs on its parent's rectangle.</summary>
public enum UIAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,

    /// <summary>Fills the parent; <see cref="UIRect.Size"/> is added to the parent's size (0, 0 = the same size; −20 = 10 pixels in on each side).</summary>
    Stretch,
}

/// <summary>
/// The rectangle of a UI object, laid out in its parent's rectangle (the nearest ancestor with a UIRect, else its
/// canvas) in pixels of the canvas's reference resolution (1280 × 720 by default), scaled to the screen.
/// <see cref="Position"/> goes from the anchor point to the rectangle's pivot, x to the right and y upwards.
/// The transform's own position and scale do not take part; move UI through <see cref="Position"/>.
/// </summary>
public sealed class UIRect : Component
{
    public UIAnchor Anchor = UIAnchor.Center;

    /// <summary>The point of this rectangle that <see cref="Position"/> places: (0, 0) bottom-left … (1, 1) top-right.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Reference pixels from the anchor point to the pivot; y up.</summary>
    public Vector2 Position;

    /// <summary>Width and height in reference pixels (for <see cref="UIAnchor.Stretch"/>: added to the parent's).</summary>
    public Vector2 Size = new(100f, 100f);

    /// <summary>This rectangle on a screen of <paramref name="screenSize"/> pixels (see <see cref="UISystem.ScreenRect"/>).</summary>
    public Rect ScreenRect(Vector2 screenSize) => Host.UI.ScreenRect(this, screenSize);

    /// <summary>The anchor point as fractions of the parent: x from the left, y from the top.</summary>
    internal static Vector2 AnchorPoint(UIAnchor anchor) => anchor switch
    {
        UIAnchor.TopLeft => new(0f, 0f),
        UIAnchor.Top => new(0.5f, 0f),
        UIAnchor.TopRight => new(1f, 0f),
        UIAnchor.Left => new(0f, 0.5f),
        UIAnchor.Right => new(1f, 0.5f),
        UIAnchor.BottomLeft => new(0f, 1f),
        UIAnchor.Bottom => new(0.5f, 1f),
        UIAnchor.BottomRight => new(1f, 1f),
        _ => new(0.5f, 0.5f),
    };
}
