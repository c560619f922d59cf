using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.UI;

/// <summary>
/// Layout and hit-testing of a host's UI, for the window and for tests. Screen points and rectangles are in
/// pixels from the top-left corner of a screen of the given size, y down. The window asks
/// <see cref="RouteTouch"/> first when a touch begins; only a touch no button took may begin the joystick.
/// </summary>
public sealed class UISystem
{
    private readonly Host _host;
    private readonly List<UICanvas> _canvases = new();
    private int _nextOrder;

    internal UISystem(Host host) => _host = host;

    /// <summary>Enabled root canvases on active objects, in drawing order (by <see cref="UICanvas.SortOrder"/>, then enabling order).</summary>
    public ReadOnlySpan<UICanvas> Canvases
    {
        get
        {
            SortCanvases();
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_canvases);
        }
    }

    /// <summary>Screen pixels per reference pixel of <paramref name="canvas"/> (1 for world canvases).</summary>
    public static float ScaleFactor(UICanvas canvas, Vector2 screenSize) =>
        canvas.Space == UICanvasSpace.World ? 1f : ScaleFactor(canvas.ReferenceWidth, canvas.ReferenceHeight, canvas.MatchWidthOrHeight, screenSize);

    private static float ScaleFactor(float referenceWidth, float referenceHeight, float match, Vector2 screenSize)
    {
        if (referenceWidth <= 0f || referenceHeight <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
        {
            return 1f;
        }

        var m = Math.Clamp(match, 0f, 1f);
        var lw = MathF.Log(screenSize.X / referenceWidth);
        var lh = MathF.Log(screenSize.Y / referenceHeight);
        return MathF.Exp(lw + ((lh - lw) * m));
    }

    /// <summary>The canvas <paramref name="rect"/> belongs to: the nearest on its object or an ancestor; null outside any canvas.</summary>
    public static UICanvas? CanvasOf(UIRect rect)
    {
        UICanvas? found = null;
        for (var t = rect.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<UICanvas>();
            if (c is not null)
            {
                found = c;
                if (c.IsRoot || t.Parent is null)
                {
                    break;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// <paramref name="rect"/> laid out on a screen of <paramref name="screenSize"/> pixels. For a rect of a world
    /// canvas the result is in that canvas's own pixels, centred on its object (see <see cref="WorldCorners"/>).
    /// A rect outside any canvas is laid out as on a default screen canvas.
    /// </summary>
    public Rect ScreenRect(UIRect rect, Vector2 screenSize)
    {
        var canvas = CanvasOf(rect);
        return Layout(rect, canvas, CanvasRect(canvas, screenSize), canvas is null ? ScaleFactor(1280f, 720f, 0.5f, screenSize) : ScaleFactor(canvas, screenSize));
    }

    /// <summary>The four world corners of a rect of a world canvas: top-left, top-right, bottom-right, bottom-left.</summary>
    public void WorldCorners(UIRect rect, Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        }

        var canvas = CanvasOf(rect) ?? throw new InvalidOperationException($"{rect} is not inside a canvas.");
        var r = Layout(rect, canvas, CanvasRect(canvas, Vector2.One), 1f);
        var px = canvas.WorldPixelSize;
        var t = canvas.Transform;
        corners[0] = t.TransformPoint(new Vector3(r.X * px, -r.Y * px, 0f));
        corners[1] = t.TransformPoint(new Vector3((r.X + r.Width) * px, -r.Y * px, 0f));
        corners[2] = t.TransformPoint(new Vector3((r.X + r.Width) * px, -(r.Y + r.Height) * px, 0f));
        corners[3] = t.TransformPoint(new Vector3(r.X * px, -(r.Y + r.Height) * px, 0f));
    }

    /// <summary>
    /// The topmost interactable, enabled button on an active object under <paramref name="screenPoint"/>: canvases from
    /// the highest sort order down, and within one the last drawn. World canvases take part only with a
    /// <paramref name="worldToScreen"/> projection (null result: behind the camera).
    /// </summary>
    public UIButton? HitTest(Vector2 screenPoint, Vector2 screenSize, Func<Vector3, Vector2?>? worldToScreen = null)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || (canvas.Space == UICanvasSpace.World && worldToScreen is null))
            {
                continue;
            }

            var scale = ScaleFactor(canvas, screenSize);
            var hit = HitInTree(canvas.SceneObject, canvas, CanvasRect(canvas, screenSize), scale, screenPoint, worldToScreen);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Gives a touch or click that begins at <paramref name="screenPoint"/> to the button under it, clicking it
    /// (as the host's current, with the host's exception policy); true when a button took it, so the joystick must not begin.
    /// </summary>
    public bool RouteTouch(Vector2 screenPoint, Vector2 screenSize, Func<Vector3, Vector2?>? worldToScreen = null)
    {
        var button = HitTest(screenPoint, screenSize, worldToScreen);
        if (button is null)
        {
            return false;
        }

        using var scope = _host.MakeCurrent();
        try
        {
            button.Click();
        }
        catch (Exception e) when (_host.ExceptionPolicy == ExceptionPolicy.LogAndContinue)
        {
            _host.ReportException(e, button, "button click");
        }

        return true;
    }

    /// <summary>Appends the enabled widgets of <paramref name="canvas"/>'s active tree in drawing order (parents before children, siblings in order).</summary>
    public void CollectWidgets(UICanvas canvas, List<UIWidget> into) => Collect(canvas.SceneObject, into);

    internal void Register(UICanvas canvas)
    {
        if (!canvas.IsRoot || _canvases.Contains(canvas))
        {
            return;
        }

        canvas.Order = ++_nextOrder;
        _canvases.Add(canvas);
    }

    internal void Unregister(UICanvas canvas) => _canvases.Remove(canvas);

    private static Rect CanvasRect(UICanvas? canvas, Vector2 screenSize)
    {
        if (canvas is null || canvas.Space == UICanvasSpace.Screen)
        {
            return new Rect(0f, 0f, screenSize.X, screenSize.Y);
        }

        var own = canvas.SceneObject.GetComponent<UIRect>();
        var size = own is not null && own.Anchor != UIAnchor.Stretch ? own.Size : new Vector2(canvas.ReferenceWidth, canvas.ReferenceHeight);
        return new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
    }

    private static Rect Layout(UIRect rect, UICanvas? canvas, Rect canvasRect, float scale)
    {
        if (canvas is not null && rect.SceneObject == canvas.SceneObject)
        {
            return canvasRect;
        }

        var parent = ParentRect(rect, canvas);
        var p = parent is null ? canvasRect : Layout(parent, canvas, canvasRect, scale);
        return Place(rect, p, scale);
    }

    private static UIRect? ParentRect(UIRect rect, UICanvas? canvas)
    {
        for (var t = rect.Transform.Parent; t is not null; t = t.Parent)
        {
            if (canvas is not null && t.SceneObject == canvas.SceneObject)
            {
                return null;
            }

            var r = t.SceneObject.GetComponent<UIRect>();
            if (r is not null)
            {
                return r;
            }
        }

        return null;
    }

    private static Rect Place(UIRect r, Rect p, float s)
    {
        var pivot = r.Pivot;
        float w, h;
        Vector2 anchor;
        if (r.Anchor == UIAnchor.Stretch)
        {
            w = p.Width + (r.Size.X * s);
            h = p.Height + (r.Size.Y * s);
            anchor = new Vector2(p.X + (pivot.X * p.Width), p.Y + ((1f - pivot.Y) * p.Height));
        }
        else
        {
            w = r.Size.X * s;
            h = r.Size.Y * s;
            var a = UIRect.AnchorPoint(r.Anchor);
            anchor = new Vector2(p.X + (a.X * p.Width), p.Y + (a.Y * p.Height));
        }

        var px = anchor.X + (r.Position.X * s);
        var py = anchor.Y - (r.Position.Y * s);
        return new Rect(px - (pivot.X * w), py - ((1f - pivot.Y) * h), w, h);
    }

    private static UIButton? HitInTree(SceneObject o, UICanvas canvas, Rect canvasRect, float scale, Vector2 point, Func<Vector3, Vector2?>? worldToScreen)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        UIButton? hit = null;
        var button = o.GetComponent<UIButton>();
        if (button is { Interactable: true, Enabled: true })
        {
            var r = Layout(button.Rect, canvas, canvasRect, scale);
            if (canvas.Space == UICanvasSpace.Screen ? r.Contains(point) : ContainsProjected(canvas, r, point, worldToScreen!))
            {
                hit = button;
            }
        }

        // Later siblings and children draw over earlier ones, so the last hit wins.
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var h = HitInTree(children[i].SceneObject, canvas, canvasRect, scale, point, worldToScreen);
            if (h is not null)
            {
                hit = h;
            }
        }

        return hit;
    }

    private static bool ContainsProjected(UICanvas canvas, Rect r, Vector2 point, Func<Vector3, Vector2?> worldToScreen)
    {
        var px = canvas.WorldPixelSize;
        var t = canvas.Transform;
        Span<Vector2> q = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var x = i is 0 or 3 ? r.X : r.X + r.Width;
            var y = i is 0 or 1 ? r.Y : r.Y + r.Height;
            var s = worldToScreen(t.TransformPoint(new Vector3(x * px, -y * px, 0f)));
            if (s is null)
            {
                return false;
            }

            q[i] = s.Value;
        }

        // Inside a convex quad: the point is on the same side of all four edges.
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var cross = ((b.X - a.X) * (point.Y - a.Y)) - ((b.Y - a.Y) * (point.X - a.X));
            var side = cross > 1e-6f ? 1 : cross < -1e-6f ? -1 : 0;
            if (side == 0)
            {
                continue;
            }

            if (sign == 0)
            {
                sign = side;
            }
            else if (side != sign)
            {
                return false;
            }
        }

        return true;
    }

    private static void Collect(SceneObject o, List<UIWidget> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIWidget { Enabled: true, IsAlive: true } w)
            {
                into.Add(w);
            }
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject, into);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: few canvases, stable, no allocation.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }

    private static bool Before(UICanvas a, UICanvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Order < b.Order);
}
