using System.Numerics;

namespace Shamble.Desktop.Rendering;

/// <summary>Keeps a line of text whose anchor is on the screen from running off its edges.</summary>
internal static class ScreenFit
{
    /// <summary>Pixels kept clear between a fitted line and the screen's edge.</summary>
    public const float Margin = 8f;

    /// <summary>
    /// Where to centre a line of <paramref name="size"/> pixels anchored at <paramref name="centre"/>, and by how much
    /// to scale it: shifted until it fits inside the screen's margins, and scaled down when it is wider than the room
    /// there. A line anchored off the screen is left where it is (its object is off screen too).
    /// </summary>
    public static (Vector2 Centre, float Scale) Place(Vector2 centre, Vector2 size, Vector2 screen)
    {
        if (centre.X < 0f || centre.X > screen.X || centre.Y < 0f || centre.Y > screen.Y || size.X <= 0f)
        {
            return (centre, 1f);
        }

        var room = screen.X - (2f * Margin);
        var scale = size.X > room ? MathF.Max(room, 1f) / size.X : 1f;
        var half = size * scale * 0.5f;
        var x = Math.Clamp(centre.X, Margin + half.X, MathF.Max(Margin + half.X, screen.X - Margin - half.X));
        var y = Math.Clamp(centre.Y, half.Y, MathF.Max(half.Y, screen.Y - half.Y));
        return (new Vector2(x, y), scale);
    }
}
