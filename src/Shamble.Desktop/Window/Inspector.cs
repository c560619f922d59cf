using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Shamble.Engine.Core;
using Shamble.Engine.Inspection;

namespace Shamble.Desktop.Window;

/// <summary>How a line of the inspector's panel is drawn.</summary>
public enum PanelLineKind
{
    Plain,
    Heading,

    /// <summary>A designer-set field: what scene and template files set.</summary>
    Designer,

    /// <summary>Run-time state the code keeps.</summary>
    Runtime,
}

/// <summary>One line of the inspector's panel.</summary>
public readonly record struct PanelLine(string Text, int Indent, PanelLineKind Kind);

/// <summary>
/// The window's inspector (F2): a click selects the object under the pointer, Tab moves to the next object under
/// it, and a side panel lists the selection's components and fields, read afresh each frame. While it is open
/// the pointer belongs to the inspector, so the joystick does not start; it only reads the game.
/// </summary>
public sealed class Inspector
{
    /// <summary>Width of the side panel in pixels.</summary>
    public const float PanelWidth = 440f;

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private SceneObject? _selected;

    public bool IsOpen { get; private set; }

    /// <summary>The selected object while it lives.</summary>
    public SceneObject? Selected => _selected is { IsAlive: true } s ? s : null;

    /// <summary>First panel line shown (the mouse wheel scrolls).</summary>
    public int Scroll { get; private set; }

    public void Toggle() => IsOpen = !IsOpen;

    public void Select(SceneObject? o)
    {
        _selected = o;
        Scroll = 0;
    }

    /// <summary>Selects the best object under <paramref name="point"/> (nothing when none is there).</summary>
    public void Click(Host host, Vector2 point, Vector2 screen, Func<Vector3, Vector2?> project)
    {
        var under = ObjectPicker.Under(host, point, screen, project);
        Select(under.Count > 0 ? under[0] : null);
    }

    /// <summary>Moves to the object after the selection among those under <paramref name="point"/>, wrapping round.</summary>
    public void Next(Host host, Vector2 point, Vector2 screen, Func<Vector3, Vector2?> project)
    {
        var under = ObjectPicker.Under(host, point, screen, project);
        if (under.Count == 0)
        {
            return;
        }

        var at = Selected is { } s ? under.IndexOf(s) : -1;
        Select(under[(at + 1) % under.Count]);
    }

    public void ScrollBy(int lines, int total) => Scroll = Math.Clamp(Scroll + lines, 0, Math.Max(0, total - 1));

    public static bool PanelContains(Vector2 point, Vector2 screen) => point.X >= screen.X - PanelWidth;

    /// <summary>
    /// The panel's text: the selection's header, then each component with its fields, one per line (designer-set
    /// fields and run-time state told apart).
    /// </summary>
    public List<PanelLine> Lines(Vector2 screen)
    {
        var lines = new List<PanelLine>();
        if (Selected is not { } o)
        {
            lines.Add(new("Click an object to inspect it.", 0, PanelLineKind.Plain));
            lines.Add(new("Tab: next object under the pointer.", 0, PanelLineKind.Plain));
            lines.Add(new("F2: close. The game runs on.", 0, PanelLineKind.Plain));
            return lines;
        }

        var state = StateReader.Read(o, screen);
        lines.Add(new((string)state["path"]!, 0, PanelLineKind.Heading));
        lines.Add(new($"tag {state["tag"]} · layer {state["layer"]} · {(o.ActiveInHierarchy ? "active" : "inactive")}", 0, PanelLineKind.Plain));
        lines.Add(new("position " + Compact(state["position"]), 0, PanelLineKind.Plain));
        lines.Add(new("white: designer-set · blue: run-time state", 0, PanelLineKind.Plain));
        if (state.TryGetValue("ui", out var ui) && ui is Dictionary<string, object?> u)
        {
            foreach (var (k, v) in u)
            {
                lines.Add(new($"{k}: {Compact(v)}", 0, PanelLineKind.Plain));
            }
        }

        if (state["routines"] is List<string> { Count: > 0 } routines)
        {
            lines.Add(new("routines", 0, PanelLineKind.Heading));
            foreach (var r in routines)
            {
                lines.Add(new(r, 1, PanelLineKind.Runtime));
            }
        }

        var components = (List<object?>)state["components"]!;
        var live = o.Components.Where(c => c.IsAlive).ToList();
        for (var i = 0; i < components.Count; i++)
        {
            var comp = (Dictionary<string, object?>)components[i]!;
            var enabled = comp.TryGetValue("enabled", out var e) && e is false ? " (disabled)" : "";
            lines.Add(new((string)comp["type"]! + enabled, 0, PanelLineKind.Heading));
            var designer = InspectableFields.Of(live[i].GetType()).Where(f => f.DesignerSet).Select(f => f.Name).ToHashSet();
            foreach (var (name, value) in (Dictionary<string, object?>)comp["fields"]!)
            {
                lines.Add(new($"{name}: {Compact(value)}", 1, designer.Contains(name) ? PanelLineKind.Designer : PanelLineKind.Runtime));
            }
        }

        return lines;
    }

    /// <summary>A value on one line: texts as they are, everything else as compact JSON, cut at 90 characters.</summary>
    public static string Compact(object? value)
    {
        var text = value switch
        {
            null => "none",
            string s => s,
            Dictionary<string, object?> { Count: 2 } d when d.TryGetValue("count", out var n) && d.TryGetValue("first", out var first) =>
                $"{n} × {JsonSerializer.Serialize(first, Json)}",
            _ => JsonSerializer.Serialize(value, Json),
        };
        return text.Length > 90 ? text[..89] + "…" : text;
    }
}
