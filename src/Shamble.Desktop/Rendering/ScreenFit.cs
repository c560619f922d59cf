using System.Numerics;

namespace Shamble.Desktop.Rendering;

/// <summary>Keeps a line of text whose anchor is on the screen from running off its left or right edge.</summary>
internal static class ScreenFit
{
    /// <summary>Pixels kept clear between a fitted line and the screen's edge.</summary>
    public const float Margin = 8f;

    /// <summary>
    /// Where to centre a line of <paramref name="size"/> pixels anchored at <paramref name="centre"/>, and by how much
    /// to scale it: shifted sideways until it fits inside the screen's margins, and scaled down when it is wider than
    /// the room there. A line anchored off the screen is left where it is (its object is off screen too).
    /// </summary>
    public static (Vector2 Centre, float Scale) Place(Vector2 centre, Vector2 size, float screenWidth)
    {
        if (centre.X < 0f || centre.X > screenWidth || size.X <= 0f)
        {
            return (centre, 1f);
        }

        var room = screenWidth - (2f * Margin);
        var scale = size.X > room ? MathF.Max(room, 1f) / size.X : 1f;
        var half = size.X * scale * 0.5f;
        var x = Math.Clamp(centre.X, Margin + half, MathF.Max(Margin + half, screenWidth - Margin - half));
        return (centre with { X = x }, scale);
    }
}
