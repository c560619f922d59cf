using System.Numerics;

namespace Shamble.Desktop.Rendering;

/// <summary>A rectangle on the screen, in pixels from the top left.</summary>
internal readonly record struct ScreenBox(Vector2 Min, Vector2 Max)
{
    public float Width => Max.X - Min.X;
}

/// <summary>Something drawn over the scene in a screen rectangle (overhead bars).</summary>
internal interface IOnScreen
{
    ScreenBox Screen { get; }
}
