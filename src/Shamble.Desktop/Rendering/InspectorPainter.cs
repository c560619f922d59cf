/*
 * Paints the inspector's two overlays in screen pixels: a frame round the selected object and a
 * text panel along the right edge. Draw reads the selection, scroll position and lines from the
 * Inspector, and passes each line through Fit so that text is cut to the room its indent leaves.
 * No state is kept here between frames.
 */
using System.Numerics;
using Raylib_cs;
using Shamble.Desktop.Window;

namespace Shamble.Desktop.Rendering;

/// <summary>Draws the inspector: the selection outlined where it is on screen, and the side panel of its fields.</summary>
internal static class InspectorPainter
{
    private const float LineHeight = 19f;
    private const float TextSize = 16f;
    private static readonly Color PanelColor = new(14, 18, 28, 225);
    private static readonly Color Outline = new(255, 214, 10, 255);
    private static readonly Color Heading = new(139, 197, 95, 255);
    private static readonly Color Body = new(226, 232, 240, 255);
    private static readonly Color Runtime = new(130, 190, 255, 255);

    /// <summary>Draws and returns the number of panel lines (for scrolling).</summary>
    public static int Draw(Inspector inspector, Vector2 screen, TextPainter text, Func<Vector3, Vector2?> project)
    {
        // The frame is skipped when nothing is selected or when ScreenBounds yields no box; the
        // panel is drawn either way.
        if (inspector.Selected is { } selected && ObjectPicker.ScreenBounds(selected, screen, project) is { } box)
        {
            var r = new Rectangle(box.X - 4f, box.Y - 4f, box.Width + 8f, box.Height + 8f);
            Raylib.DrawRectangleLinesEx(r, 3f, Outline);
        }

        var x = screen.X - Inspector.PanelWidth;
        Raylib.DrawRectangle((int)x, 0, (int)Inspector.PanelWidth, (int)screen.Y, PanelColor);
        text.Draw("Inspector  (F2 close · click select · Tab next)", new Vector2(x + 12f, 8f), TextSize, Outline);
        var lines = inspector.Lines(screen);
        var y = 34f;
        // Rows start at the scroll position and stop short of the bottom edge: at a height of 720,
        // y runs from 34 to 699, which is 36 rows. The full count is returned, not the rows drawn.
        for (var i = inspector.Scroll; i < lines.Count && y < screen.Y - LineHeight; i++)
        {
            var (line, indent, kind) = lines[i];
            var left = x + 12f + (indent * 16f);
            text.Draw(Fit(text, line, screen.X - left - 8f), new Vector2(left, y), TextSize, kind switch { PanelLineKind.Heading => Heading, PanelLineKind.Runtime => Runtime, _ => Body });
            y += LineHeight;
        }

        return lines.Count;
    }

    /// <summary>The line cut (with "…") to <paramref name="width"/> pixels.</summary>
    private static string Fit(TextPainter text, string line, float width)
    {
        if (text.Measure(line, TextSize).X <= width)
        {
            return line;
        }

        var n = line.Length;
        while (n > 1 && text.Measure(string.Concat(line.AsSpan(0, n), "…"), TextSize).X > width)
        {
            // Dropping an eighth at a time keeps the measuring calls few on long lines: 40
            // characters go to 35, 31, then 28. The cut can therefore be a little shorter than the
            // width allows, and it stops at one character even if that is still too wide.
            n = Math.Max(1, n - Math.Max(1, (n / 8)));
        }

        return string.Concat(line.AsSpan(0, n), "…");
    }
}
