using Shamble.Engine.Core;

namespace Shamble.Engine.Inspection;

/// <summary>
/// Which live objects a tool looks at: <c>tag:Enemy</c> (by tag), <c>type:ControlaInimigo</c> (objects carrying a
/// component of that type, by short or full name), a path (<c>HUD/Death</c>) or a plain name (any object of that name).
/// </summary>
public sealed class ObjectSelector
{
    private readonly Kind _kind;
    private readonly string _value;

    private ObjectSelector(string text, Kind kind, string value)
    {
        Text = text;
        _kind = kind;
        _value = value;
    }

    private enum Kind
    {
        Tag,
        Type,
        Path,
        Name,
    }

    /// <summary>The selector as written.</summary>
    public string Text { get; }

    /// <summary>Parses a selector; <paramref name="problem"/> says why a text is not one.</summary>
    public static ObjectSelector? TryParse(string text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "expected tag:TAG, type:COMPONENT, a path like HUD/Death, or an object name";
            return null;
        }

        if (text.StartsWith("tag:", StringComparison.Ordinal))
        {
            return Valued(text, Kind.Tag, text[4..], "tag:", out problem);
        }

        if (text.StartsWith("type:", StringComparison.Ordinal))
        {
            return Valued(text, Kind.Type, text[5..], "type:", out problem);
        }

        if (text.Contains('/', StringComparison.Ordinal))
        {
            if (text.Split('/').Any(string.IsNullOrEmpty))
            {
                problem = $"'{text}' has an empty name in its path";
                return null;
            }

            return new ObjectSelector(text, Kind.Path, text);
        }

        return new ObjectSelector(text, Kind.Name, text);
    }

    public bool Matches(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        switch (_kind)
        {
            case Kind.Tag:
                return o.Tag == _value;
            case Kind.Name:
                return o.Name == _value;
            case Kind.Path:
                return o.Name == _value[(_value.LastIndexOf('/') + 1)..] && ObjectPath.Of(o) == _value;
            default:
                foreach (var c in o.Components)
                {
                    if (c.IsAlive && (c.GetType().Name == _value || c.GetType().FullName == _value))
                    {
                        return true;
                    }
                }

                return false;
        }
    }

    /// <summary>The live objects of <paramref name="host"/> that match, in creation order.</summary>
    public List<SceneObject> Select(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var result = new List<SceneObject>();
        foreach (var o in host.Objects)
        {
            if (Matches(o))
            {
                result.Add(o);
            }
        }

        return result;
    }

    public override string ToString() => Text;

    private static ObjectSelector? Valued(string text, Kind kind, string value, string prefix, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(value))
        {
            problem = $"'{text}' names nothing after '{prefix}'";
            return null;
        }

        return new ObjectSelector(text, kind, value);
    }
}
