using System.Text.Json;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Content;

/// <summary>Numbers, vectors and colors read from JSON values; null when the value is not one (the caller says what was expected).</summary>
internal static class JsonValues
{
    /// <summary>A list of exactly <paramref name="count"/> finite numbers within <see cref="ContentLimits.MaxMagnitude"/>.</summary>
    public static float[]? ReadFloats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            return null;
        }

        var values = new float[count];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > ContentLimits.MaxMagnitude)
            {
                return null;
            }

            values[i++] = (float)d;
        }

        return values;
    }

    /// <summary>A number without a fractional part in <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static double? WholeNumber(JsonElement v, double min, double max)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            return null;
        }

        if (v.TryGetInt64(out var l))
        {
            return l >= min && l <= max ? l : null;
        }

        return v.TryGetDouble(out var d) && Math.Floor(d) == d && d >= min && d <= max ? d : null;
    }

    /// <summary>A layer number 0..31.</summary>
    public static bool TryLayer(JsonElement v, out int layer)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out layer) && layer is >= 0 and <= 31)
        {
            return true;
        }

        layer = 0;
        return false;
    }

    /// <summary>"#rrggbb", "#rrggbbaa", [r, g, b] or [r, g, b, a].</summary>
    public static Color? ColorValue(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString();
            return text is not null && text.StartsWith('#') && Color.TryParseHex(text, out var c) ? c : null;
        }

        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = ReadFloats(v, v.GetArrayLength());
            return f is null ? null : new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        return null;
    }
}
