/*
 * Picks one font at construction, then measures and draws with that font and the same letter
 * spacing, so layouts worked out from Measure match what appears. The window must be open first,
 * because a font's glyphs live in a GL texture.
 */
using System.Numerics;
using Raylib_cs;

namespace Shamble.Desktop.Rendering;

/// <summary>
/// Text for the window: a system TTF (DejaVu Sans Bold) when one is installed, with the Latin-1 letters the
/// game's texts use; raylib's built-in font otherwise.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    /// <summary>
    /// Tried in order; the first that exists and loads is used.
    /// </summary>
    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    };

    /// <summary>
    /// Set only for a font loaded here; the built-in one belongs to raylib and must not be
    /// unloaded.
    /// </summary>
    private readonly bool _own;

    public TextPainter()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            const string Extra = "…→×−—–‘’“”•";
            // Room for the 224 codes from 32 to 255 plus Extra, whose characters are one UTF-16
            // unit each.
            var codepoints = new int[256 - 32 + Extra.Length];
            var n = 0;
            for (var c = 32; c < 256; c++)
            {
                codepoints[n++] = c;
            }

            foreach (var c in Extra)
            {
                codepoints[n++] = c;
            }

            Font = Raylib.LoadFontEx(path, 48, codepoints, n);
            if (Font.Texture.Id != 0)
            {
                // Glyphs are rasterised at 48 pixels and drawn at many sizes, so they need
                // smoothing.
                Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
                _own = true;
                return;
            }
        }

        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public void Draw(string text, Vector2 topLeft, float size, Color color) =>
        Raylib.DrawTextEx(Font, text, topLeft, size, Spacing(size), color);

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centre"/>, with a soft dark outline for legibility over the scene.</summary>
    public void DrawCentred(string text, Vector2 centre, float size, Color color, bool outline = true)
    {
        var m = Measure(text, size);
        var at = centre - (m * 0.5f);
        if (outline)
        {
            // Follows the text's alpha, so both fade together.
            var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.6f));
            // At size 36 the offset is 2 pixels; it never drops below 1.
            var o = MathF.Max(1f, size / 18f);
            Draw(text, at + new Vector2(o, o), size, shadow);
        }

        Draw(text, at, size, color);
    }

    public void Dispose()
    {
        if (_own)
        {
            Raylib.UnloadFont(Font);
        }
    }

    private static float Spacing(float size) => MathF.Max(1f, size / 24f);
}
