using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using Shamble.Engine.Inspection;

namespace Shamble.Desktop.Cli;

/// <summary>
/// The option values that need more than a type conversion. Each reads the one token the option was given and, when
/// it does not fit, adds an error that names the option, quotes the value and says what was expected.
/// </summary>
internal static class ValueParsers
{
    /// <summary>A whole number of frames, 0 or more; out of the int range it is "too large".</summary>
    public static int? Frames(ArgumentResult r, string name)
    {
        if (!TryToken(r, name, out var value))
        {
            return null;
        }

        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            return n;
        }

        r.AddError(TooLarge(value, NumberStyles.None)
            ? $"{name} '{value}' is too large: at most {int.MaxValue} frames."
            : $"{name} '{value}' is not a whole number of frames (0 or more).");
        return null;
    }

    /// <summary>A whole number of frames between traced frames, 1 or more.</summary>
    public static int? Every(ArgumentResult r, string name)
    {
        if (!TryToken(r, name, out var value))
        {
            return null;
        }

        var whole = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n);
        if (whole && n >= 1)
        {
            return n;
        }

        r.AddError(!whole && TooLarge(value, NumberStyles.None)
            ? $"{name} '{value}' is too large: at most {int.MaxValue} frames."
            : $"{name} '{value}' is not a whole number of frames (1 or more).");
        return null;
    }

    /// <summary>A soak length in whole seconds above 0.</summary>
    public static int? SoakSeconds(ArgumentResult r, string name)
    {
        if (!TryToken(r, name, out var value))
        {
            return null;
        }

        var whole = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n);
        if (whole && n > 0)
        {
            return n;
        }

        r.AddError(!whole && TooLarge(value, NumberStyles.None)
            ? $"{name} '{value}' is too large: at most {int.MaxValue} seconds."
            : $"{name} '{value}' is not a number of seconds (a whole number above 0).");
        return null;
    }

    /// <summary>A seed: any int, negative ones too.</summary>
    public static int Seed(ArgumentResult r, string name)
    {
        if (!TryToken(r, name, out var value))
        {
            return 0;
        }

        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            return n;
        }

        r.AddError(TooLarge(value, NumberStyles.AllowLeadingSign)
            ? $"{name} '{value}' is too large: a seed is from {int.MinValue} to {int.MaxValue}."
            : $"{name} '{value}' is not a whole number.");
        return 0;
    }

    /// <summary>A fixed frame time in seconds, above 0 and at most 1.</summary>
    public static float? FrameSeconds(ArgumentResult r, string name)
    {
        if (!TryToken(r, name, out var value))
        {
            return null;
        }

        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s > 0f && s <= 1f)
        {
            return s;
        }

        r.AddError($"{name} '{value}' is not a frame time; expected seconds above 0 and at most 1 (e.g. 0.016667).");
        return null;
    }

    /// <summary>A name or a path: anything but blank.</summary>
    public static string? Text(ArgumentResult r, string name)
    {
        if (!TryToken(r, name, out var value))
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(value))
        {
            r.AddError($"{name} needs a non-empty value.");
            return null;
        }

        return value;
    }

    /// <summary>A file path (read or written): not blank and not a folder.</summary>
    public static string? FilePath(ArgumentResult r, string name, string exampleFile)
    {
        var value = Text(r, name);
        if (value is not null && Directory.Exists(value))
        {
            r.AddError($"{name} '{value}' is a folder; give a file path, e.g. {Path.Combine(value, exampleFile)}.");
            return null;
        }

        return value;
    }

    /// <summary>One of <paramref name="modes"/>, letter case ignored; the result is spelled as the mode is.</summary>
    public static string? Mode(ArgumentResult r, string name, IReadOnlyList<string> modes)
    {
        if (!TryToken(r, name, out var value))
        {
            return null;
        }

        foreach (var m in modes)
        {
            if (string.Equals(m, value, StringComparison.OrdinalIgnoreCase))
            {
                return m;
            }
        }

        r.AddError($"{name} '{value}' is not a mode; expected one of: {string.Join(", ", modes)}.");
        return null;
    }

    /// <summary>Every <c>--inspect</c> given, in order.</summary>
    public static ObjectSelector[] Selectors(ArgumentResult r, string name)
    {
        var selectors = new List<ObjectSelector>();
        foreach (var t in r.Tokens)
        {
            if (t.Value.StartsWith("--", StringComparison.Ordinal))
            {
                r.AddError($"{name} needs a value: '{t.Value}' is the next option.");
                continue;
            }

            var s = ObjectSelector.TryParse(t.Value, out var problem);
            if (s is null)
            {
                r.AddError($"{name} '{t.Value}': {problem}.");
            }
            else
            {
                selectors.Add(s);
            }
        }

        return selectors.ToArray();
    }

    /// <summary>Every <c>--prefs-set</c> given, in order.</summary>
    public static PreferenceSeed[] Seeds(ArgumentResult r, string name)
    {
        var seeds = new List<PreferenceSeed>();
        foreach (var t in r.Tokens)
        {
            if (t.Value.StartsWith("--", StringComparison.Ordinal))
            {
                r.AddError($"{name} needs a value: '{t.Value}' is the next option.");
                continue;
            }

            try
            {
                seeds.Add(PreferenceSeed.Parse(t.Value));
            }
            catch (UsageException e)
            {
                r.AddError(e.Message);
            }
        }

        return seeds.ToArray();
    }

    /// <summary>
    /// The option's value. A value that looks like an option ("--scene --headless") is refused: the option's own value
    /// was left out, and taking the next option as it would run something other than what was asked.
    /// </summary>
    private static bool TryToken(ArgumentResult r, string name, out string value)
    {
        value = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (value.StartsWith("--", StringComparison.Ordinal))
        {
            r.AddError($"{name} needs a value: '{value}' is the next option.");
            return false;
        }

        return true;
    }

    /// <summary>True for a whole number that only fails for being out of the int range.</summary>
    private static bool TooLarge(string value, NumberStyles styles) =>
        BigInteger.TryParse(value, styles, CultureInfo.InvariantCulture, out _);
}
