/*
 * Builds canvases, rects and buttons for UI tests on a 1280 × 720 reference screen. A test makes a
 * canvas first and passes its object as the parent. Button goes through Rect, so the object has
 * its anchored rect before the button component is added.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.UI;

namespace Shamble.Engine.Tests.UI;

internal static class UIFixture
{
    public static readonly Vector2 Reference = new(1280f, 720f);

    public static UICanvas Canvas(Host host, string name = "canvas", int sortOrder = 0, UICanvasSpace space = UICanvasSpace.Screen)
    {
        var o = host.CreateObject(name);
        // Sort order and space are set before the deferred moments run, so those moments see these
        // values and not the defaults.
        using (host.DeferMoments())
        {
            var c = o.AddComponent<UICanvas>();
            c.SortOrder = sortOrder;
            c.Space = space;
            return c;
        }
    }

    /// <summary>An object under <paramref name="parent"/> with a rect, and a widget of type T when given.</summary>
    public static UIRect Rect(SceneObject parent, string name, UIAnchor anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.Host.CreateObject(name, parent.Transform);
        var r = o.AddComponent<UIRect>();
        r.Anchor = anchor;
        r.Position = position;
        r.Size = size;
        // Without a pivot the rect is centred on its position.
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return r;
    }

    public static UIButton Button(SceneObject parent, string name, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var r = Rect(parent, name, UIAnchor.Center, position, size);
        var b = r.SceneObject.AddComponent<UIButton>();
        if (clicks is not null)
        {
            b.OnClick.AddListener(() => clicks.Add(name));
        }

        return b;
    }
}
