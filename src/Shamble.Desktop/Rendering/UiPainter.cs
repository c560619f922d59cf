using System.Numerics;
using Raylib_cs;
using Shamble.Engine.Core;
using Shamble.Engine.UI;
using Color = Raylib_cs.Color;
using EColor = Shamble.Engine.Presentation.Color;

namespace Shamble.Desktop.Rendering;

/// <summary>
/// Draws the game's UI: screen canvases laid out on the window (anchored, scaled with it), and world canvases
/// (overhead displays) as panels in the scene with their texts projected to the screen.
/// Reads the UI models only.
/// </summary>
internal sealed class UiPainter
{
    private readonly TextPainter _text;
    private readonly List<UIWidget> _widgets = new();
    private readonly List<WorldLabel> _labels = new();
    private readonly ScreenCells _occupied = new();
    private readonly List<WorldBar> _bars = new();
    private readonly List<WorldBar> _keptBars = new();
    private readonly ScreenCells _barCells = new();

    /// <summary>World labels never shrink below this on screen, however far the camera pulls back.</summary>
    private const float MinLabelPixels = 20f;
    // Ties go to the label lower on the screen (nearer the camera), then leftmost, so the choice holds still between frames.
    private static readonly Comparison<WorldLabel> BiggestFirst = static (a, b) =>
        a.Size != b.Size ? b.Size.CompareTo(a.Size) : a.Position.Y != b.Position.Y ? b.Position.Y.CompareTo(a.Position.Y) : a.Position.X.CompareTo(b.Position.X);

    public UiPainter(TextPainter text)
    {
        _text = text;
    }

    /// <summary>Draws the screen canvases, lowest sort order first (2D mode).</summary>
    public void DrawScreen(Host host, Vector2 screen)
    {
        var ui = host.UI;
        foreach (var canvas in ui.Canvases)
        {
            if (canvas.Space != UICanvasSpace.Screen || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var scale = UISystem.ScaleFactor(canvas, screen);
            _widgets.Clear();
            ui.CollectWidgets(canvas, _widgets);
            foreach (var w in _widgets)
            {
                // Read the rect without the widget's on-demand creation: drawing never changes the scene.
                if (w.GetComponent<UIRect>() is not { } rect)
                {
                    continue;
                }

                var r = ui.ScreenRect(rect, screen);
                DrawWidget(w, new Rectangle(r.X, r.Y, r.Width, r.Height), scale);
            }
        }
    }

    /// <summary>Draws the world canvases' panels inside the 3D pass and remembers their texts for <see cref="DrawWorldLabels"/>.</summary>
    /// <remarks>
    /// Bars (sliders) do not stack into stripes over a packed crowd: widest first, a bar is drawn only where no
    /// drawn bar is yet on the screen, so the nearest units show theirs and those behind them wait their turn.
    /// </remarks>
    public void DrawWorld(Host host, in Camera3D camera, Vector3 cameraForward)
    {
        _labels.Clear();
        _bars.Clear();
        var ui = host.UI;
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var canvas in ui.Canvases)
        {
            if (canvas.Space != UICanvasSpace.World || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var camPos = new Vector3(camera.Position.X, camera.Position.Y, -camera.Position.Z);
            if (Vector3.Dot(canvas.Transform.Position - camPos, cameraForward) <= 0f)
            {
                continue; // behind the camera
            }

            _widgets.Clear();
            ui.CollectWidgets(canvas, _widgets);
            foreach (var w in _widgets)
            {
                if (w.GetComponent<UIRect>() is not { } rect)
                {
                    continue;
                }

                ui.WorldCorners(rect, c);
                switch (w)
                {
                    case UIImage img:
                        Quad(c, img.DrawnFillAmount, Space.ToRaylib(Dimmed(img, img.Color)));
                        break;
                    case UISlider s:
                        _bars.Add(new WorldBar(c[0], c[1], c[2], c[3], ScreenBox(c, camera), s));
                        break;
                    case UIText t when t.Text.Length > 0:
                        var centre = (c[0] + c[1] + c[2] + c[3]) * 0.25f;
                        var top = Raylib.GetWorldToScreen(Space.ToRaylib((c[0] + c[1]) * 0.5f), camera);
                        var bottom = Raylib.GetWorldToScreen(Space.ToRaylib((c[2] + c[3]) * 0.5f), camera);
                        var rectPixels = Vector2.Distance(top, bottom);
                        var refHeight = rect.Size.Y;
                        var size = refHeight > 0f ? t.FontSize * rectPixels / refHeight : t.FontSize;
                        if (size >= 4f)
                        {
                            _labels.Add(new WorldLabel(Raylib.GetWorldToScreen(Space.ToRaylib(centre), camera), t.Text, size, Space.ToRaylib(t.Color)));
                        }

                        break;
                }
            }
        }

        DrawBars();
    }

    private void DrawBars()
    {
        _barCells.KeepWidestFirst(_bars, _keptBars);
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var b in _keptBars)
        {
            c[0] = b.TopLeft;
            c[1] = b.TopRight;
            c[2] = b.BottomRight;
            c[3] = b.BottomLeft;
            var s = b.Slider;
            Quad(c, 1f, Space.ToRaylib(s.BackgroundColor));
            if (s.Fill is not { IsAlive: true })
            {
                Quad(c, s.NormalizedValue, Space.ToRaylib(s.FillColor));
            }
        }
    }

    /// <summary>The screen rectangle round a world panel's corners.</summary>
    private static ScreenBox ScreenBox(ReadOnlySpan<Vector3> corners, in Camera3D camera)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in corners)
        {
            var q = Raylib.GetWorldToScreen(Space.ToRaylib(p), camera);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }

        return new ScreenBox(min, max);
    }

    /// <summary>The world canvases' texts, over the scene (2D mode).</summary>
    /// <remarks>
    /// Labels do not pile up: biggest first (the leader's), each is drawn only where no drawn label is yet, so a
    /// packed horde shows the numbers that fit instead of a smear of overlapping ones.
    /// </remarks>
    /// <remarks>A long line (a hint) whose anchor is on the screen is shifted, or shrunk, to stay inside it.</remarks>
    public void DrawWorldLabels(Vector2 screen)
    {
        _labels.Sort(BiggestFirst);
        _occupied.Clear();
        foreach (var l in _labels)
        {
            var size = Math.Clamp(l.Size, MinLabelPixels, 96f);
            var (at, scale) = ScreenFit.Place(l.Position, _text.Measure(l.Text, size), screen);
            if (scale < 1f)
            {
                size *= scale;
            }

            var half = _text.Measure(l.Text, size) * 0.5f;
            if (_occupied.TryTake(at - half, at + half))
            {
                _text.DrawCentred(l.Text, at, size, l.Color);
            }
        }
    }

    private void DrawWidget(UIWidget w, Rectangle r, float scale)
    {
        switch (w)
        {
            case UIImage img:
                DrawImage(r, img.Shape, img.DrawnFillAmount, Space.ToRaylib(Dimmed(img, img.Color)));
                break;
            case UISlider s:
                Raylib.DrawRectangleRounded(r, 0.5f, 8, Space.ToRaylib(s.BackgroundColor));
                if (s.Fill is not { IsAlive: true } && s.NormalizedValue > 0f)
                {
                    Raylib.DrawRectangleRounded(r with { Width = r.Width * s.NormalizedValue }, 0.5f, 8, Space.ToRaylib(s.FillColor));
                }

                break;
            case UIText t when t.Text.Length > 0:
                DrawText(t, r, t.FontSize * scale);
                break;
            case UIButton b when b.GetComponent<UIImage>() is null:
                // A button with no image of its own still shows where it can be pressed.
                DrawImage(r, UIImageShape.RoundedRectangle, 1f, b.Interactable ? new Color(255, 255, 255, 60) : new Color(128, 128, 128, 40));
                break;
        }
    }

    private void DrawText(UIText t, Rectangle r, float size)
    {
        var color = Space.ToRaylib(t.Color);
        var text = t.Text;
        var lineCount = 1;
        foreach (var ch in text)
        {
            lineCount += ch == '\n' ? 1 : 0;
        }

        var lineHeight = size * 1.1f;
        var y = r.Y + (r.Height * 0.5f) - (lineHeight * lineCount * 0.5f);
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            // Most labels are one line: no substring then.
            var line = start == 0 && end == text.Length ? text : text[start..end];
            var m = _text.Measure(line, size);
            var x = t.Alignment switch
            {
                UITextAlignment.Left => r.X,
                UITextAlignment.Right => r.X + r.Width - m.X,
                _ => r.X + ((r.Width - m.X) * 0.5f),
            };
            _text.Draw(line, new Vector2(x, y + ((lineHeight - m.Y) * 0.5f)), size, color);
            y += lineHeight;
            start = end + 1;
        }
    }

    private static void DrawImage(Rectangle r, UIImageShape shape, float fill, Color color)
    {
        if (fill <= 0f || color.A == 0)
        {
            return;
        }

        switch (shape)
        {
            case UIImageShape.Circle:
                var centre = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
                var radius = MathF.Min(r.Width, r.Height) * 0.5f;
                if (fill >= 1f)
                {
                    Raylib.DrawCircleV(centre, radius, color);
                }
                else
                {
                    Raylib.DrawCircleSector(centre, radius, -90f, -90f + (360f * fill), 32, color);
                }

                break;
            case UIImageShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(r with { Width = r.Width * fill }, 0.35f, 8, color);
                break;
            default:
                Raylib.DrawRectangleRec(r with { Width = r.Width * fill }, color);
                break;
        }
    }

    /// <summary>An image on a button that cannot be pressed shows greyed.</summary>
    private static EColor Dimmed(UIWidget w, EColor c) =>
        w.GetComponent<UIButton>() is { Interactable: false } ? new EColor(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A * 0.8f) : c;

    /// <summary>A panel of a world canvas from its corners (top-left, top-right, bottom-right, bottom-left), filled from the left.</summary>
    private static void Quad(ReadOnlySpan<Vector3> c, float fill, Color color)
    {
        if (fill <= 0f || color.A == 0)
        {
            return;
        }

        var tl = c[0];
        var bl = c[3];
        var tr = Vector3.Lerp(c[0], c[1], fill);
        var br = Vector3.Lerp(c[3], c[2], fill);
        var a = Space.ToRaylib(tl);
        var b = Space.ToRaylib(tr);
        var d = Space.ToRaylib(br);
        var e = Space.ToRaylib(bl);

        // Both windings, so the panel shows from either side.
        Raylib.DrawTriangle3D(a, e, d, color);
        Raylib.DrawTriangle3D(a, d, b, color);
        Raylib.DrawTriangle3D(a, d, e, color);
        Raylib.DrawTriangle3D(a, b, d, color);
    }

    private readonly record struct WorldLabel(Vector2 Position, string Text, float Size, Color Color);

    private readonly record struct WorldBar(Vector3 TopLeft, Vector3 TopRight, Vector3 BottomRight, Vector3 BottomLeft, ScreenBox Screen, UISlider Slider) : IOnScreen;
}
