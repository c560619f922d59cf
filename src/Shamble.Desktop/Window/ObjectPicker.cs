using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Engine.UI;

namespace Shamble.Desktop.Window;

/// <summary>
/// Finds the objects under a screen point for the inspector: widgets of screen canvases by their rects, and world
/// objects by the screen box of the looks in their subtree (so a character is hit where any of its parts is drawn).
/// Only reads the scene. Allocates: it runs on a click, not every frame.
/// </summary>
public static class ObjectPicker
{
    /// <summary>
    /// The live, active objects under <paramref name="point"/>, best first: widgets (smallest first), then objects
    /// carrying components beyond looks (smallest box first, so a character comes before the ground it stands on),
    /// then the remaining look-only parts.
    /// </summary>
    public static List<SceneObject> Under(Host host, Vector2 point, Vector2 screen, Func<Vector3, Vector2?> project)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(project);
        var widgets = new List<(SceneObject, float)>();
        var boxes = WorldBoxes(host, project);
        foreach (var o in host.Objects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<UIRect>() is not { } rect || UISystem.CanvasOf(rect) is not { Space: not UICanvasSpace.World })
            {
                continue;
            }

            var r = host.UI.ScreenRect(rect, screen);
            if (r.Contains(point) && r.Width * r.Height < screen.X * screen.Y * 0.9f)
            {
                widgets.Add((o, r.Width * r.Height));
            }
        }

        var world = new List<(SceneObject Object, int Rank, float Area)>();
        foreach (var (o, box) in boxes)
        {
            if (box.Contains(point))
            {
                world.Add((o, HasLogic(o) ? 0 : 1, box.Width * box.Height));
            }
        }

        var result = new List<SceneObject>(widgets.Count + world.Count);
        foreach (var (o, _) in widgets.OrderBy(w => w.Item2))
        {
            result.Add(o);
        }

        foreach (var w in world.OrderBy(w => w.Rank).ThenBy(w => w.Area).ThenBy(w => w.Object.Id))
        {
            result.Add(w.Object);
        }

        return result;
    }

    /// <summary>Where <paramref name="o"/> is on screen: its rect for a screen widget, else the box of its subtree's looks; null when not drawn.</summary>
    public static Rect? ScreenBounds(SceneObject o, Vector2 screen, Func<Vector3, Vector2?> project)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.GetComponent<UIRect>() is { } rect && UISystem.CanvasOf(rect) is { Space: not UICanvasSpace.World })
        {
            return o.Host.UI.ScreenRect(rect, screen);
        }

        Rect? box = null;
        var looks = new List<Look>();
        o.GetComponentsInChildren(looks);
        foreach (var look in looks)
        {
            if (look.IsVisible && LookBox(look, project) is { } b)
            {
                box = box is { } a ? Union(a, b) : b;
            }
        }

        return box;
    }

    private static Dictionary<SceneObject, Rect> WorldBoxes(Host host, Func<Vector3, Vector2?> project)
    {
        var boxes = new Dictionary<SceneObject, Rect>();
        foreach (var o in host.Objects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<Look>() is not { IsVisible: true })
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is not Look { IsVisible: true } look || LookBox(look, project) is not { } b)
                {
                    continue;
                }

                for (var t = o.Transform; t is not null; t = t.Parent)
                {
                    boxes[t.SceneObject] = boxes.TryGetValue(t.SceneObject, out var a) ? Union(a, b) : b;
                }
            }
        }

        return boxes;
    }

    /// <summary>Components other than looks and the engine's drawing-only parts count as the object's own behaviour.</summary>
    private static bool HasLogic(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c.IsAlive && c.GetType().Namespace != typeof(Look).Namespace)
            {
                return true;
            }
        }

        return false;
    }

    private static Rect? LookBox(Look look, Func<Vector3, Vector2?> project)
    {
        var m = look.WorldMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            if (project(Vector3.Transform(corner, m)) is not { } p)
            {
                return null; // partly behind the camera: not pickable
            }

            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rect Union(Rect a, Rect b)
    {
        var min = Vector2.Min(a.Min, b.Min);
        var max = Vector2.Max(a.Max, b.Max);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
