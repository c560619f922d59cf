using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.UI;

namespace Shamble.Engine.Inspection;

/// <summary>
/// Reads a live object into plain values a tool can print or serialize (dictionaries, lists, numbers, flags, texts):
/// its path, tag, layer, active flags, world position, the fields of its components (designer-set and run-time
/// state alike: references by path, lists by length and first entries), the routines running on it, and for a UI
/// object its rect on screen, text and colour. Reading never changes the object. Allocates: for tools, not frames.
/// </summary>
public static class StateReader
{
    /// <summary>Entries of a list shown beside its length.</summary>
    public const int FirstEntries = 5;

    private const int MaxDepth = 2;

    public static Dictionary<string, object?> Read(SceneObject o, Vector2 screenSize)
    {
        ArgumentNullException.ThrowIfNull(o);
        var t = o.Transform;
        var result = new Dictionary<string, object?>
        {
            ["path"] = ObjectPath.Of(o),
            ["tag"] = o.Tag,
            ["layer"] = o.Layer,
            ["active"] = o.ActiveSelf,
            ["activeInHierarchy"] = o.ActiveInHierarchy,
            ["position"] = Vector(t.Position),
            ["rotation"] = Vector(t.EulerAngles),
        };

        var components = new List<object?>();
        foreach (var c in o.Components)
        {
            if (c.IsAlive)
            {
                components.Add(ReadComponent(c));
            }
        }

        result["components"] = components;
        var routines = new List<string>();
        o.Host.Routines.Describe(o, routines);
        result["routines"] = routines;
        if (o.GetComponent<UIRect>() is { } rect)
        {
            result["ui"] = ReadUi(o, rect, screenSize);
        }

        return result;
    }

    /// <summary>A component's type, its enabled flag (behaviours) and every field by name, in declaration order.</summary>
    public static Dictionary<string, object?> ReadComponent(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        var fields = new Dictionary<string, object?>();
        foreach (var f in InspectableFields.Of(c.GetType()))
        {
            fields[f.Name] = Value(f.Field.GetValue(c), 0);
        }

        var result = new Dictionary<string, object?> { ["type"] = c.GetType().Name };
        if (c is Behaviour b)
        {
            result["enabled"] = b.Enabled;
        }

        result["fields"] = fields;
        return result;
    }

    /// <summary>One value as a tool shows it (see the class summary).</summary>
    public static object? Value(object? v, int depth = 0)
    {
        switch (v)
        {
            case null:
                return null;
            case bool or string or int or long or short or byte or uint:
                return v;
            case float f:
                return Number(f);
            case double d:
                return Number(d);
            case Enum e:
                return e.ToString();
            case Vector2 v2:
                return new[] { Number(v2.X), Number(v2.Y) };
            case Vector3 v3:
                return Vector(v3);
            case Quaternion q:
                return new[] { Number(q.X), Number(q.Y), Number(q.Z), Number(q.W) };
            case Presentation.Color c:
                return new[] { Number(c.R), Number(c.G), Number(c.B), Number(c.A) };
            case Rect r:
                return new[] { Number(r.X), Number(r.Y), Number(r.Width), Number(r.Height) };
            case SceneObject so:
                return Reference(so);
            case Transform tr:
                return Reference(tr.SceneObject);
            case Component comp:
                return comp.IsAlive ? $"{ObjectPath.Of(comp.SceneObject)} ({comp.GetType().Name})" : $"(destroyed {comp.GetType().Name})";
            case EventHook hook:
                return Hook(hook);
            case IEnumerable list:
                return List(list, depth);
        }

        var type = v.GetType();
        if (depth < MaxDepth && IsPlainData(type))
        {
            var fields = new Dictionary<string, object?>();
            foreach (var f in InspectableFields.Of(type))
            {
                fields[f.Name] = Value(f.Field.GetValue(v), depth + 1);
            }

            return fields;
        }

        return type.Name;
    }

    /// <summary>Structs and serializable classes of the game and engine are shown field by field; other objects by type.</summary>
    internal static bool IsPlainData(Type type) =>
        type.Namespace?.StartsWith("Shamble", StringComparison.Ordinal) == true && (type.IsValueType || type.GetCustomAttributes(typeof(SerializableAttribute), false).Length > 0);

    private static string Reference(SceneObject o) => o.IsAlive ? ObjectPath.Of(o) : $"(destroyed '{o.Name}')";

    private static Dictionary<string, object?> List(IEnumerable list, int depth)
    {
        var first = new List<object?>();
        var count = 0;
        foreach (var item in list)
        {
            if (count < FirstEntries)
            {
                first.Add(Value(item, depth + 1));
            }

            count++;
        }

        return new Dictionary<string, object?> { ["count"] = count, ["first"] = first };
    }

    private static List<string> Hook(EventHook hook)
    {
        var calls = new List<string>();
        foreach (var b in hook.Bindings)
        {
            var target = b.Target is { } t ? Reference(t) : "(none)";
            var argument = b.Argument is null ? "" : Value(b.Argument, MaxDepth)?.ToString() ?? "";
            calls.Add($"{target}: {b.Component}.{b.Operation}({argument})");
        }

        if (hook.ListenerCount > 0)
        {
            calls.Add($"+{hook.ListenerCount} listener(s) added by code");
        }

        return calls;
    }

    private static Dictionary<string, object?> ReadUi(SceneObject o, UIRect rect, Vector2 screenSize)
    {
        var ui = new Dictionary<string, object?> { ["rect"] = Value(o.Host.UI.ScreenRect(rect, screenSize)) };
        if (o.GetComponent<UIText>() is { } text)
        {
            ui["text"] = text.Text;
            ui["color"] = Value(text.Color);
        }
        else if (o.GetComponent<UIImage>() is { } image)
        {
            ui["color"] = Value(image.Color);
        }

        return ui;
    }

    private static object[] Vector(Vector3 v) => new[] { Number(v.X), Number(v.Y), Number(v.Z) };

    /// <summary>Rounded to 4 decimals; NaN and infinities as text, which JSON cannot hold as numbers.</summary>
    private static object Number(double d) => double.IsFinite(d) ? Math.Round(d, 4) : d.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
