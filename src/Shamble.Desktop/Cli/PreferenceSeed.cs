/*
 * Turns one preference argument into a typed key and value, and writes that pair into a preference
 * store when asked. Parse splits the text, then obeys a type prefix or tries int, float and text
 * in that order, throwing UsageException for what it refuses. The value is held as a plain object,
 * and its runtime type alone tells ApplyTo which setter to call.
 */
using System.Globalization;
using Shamble.Engine.Storage;

namespace Shamble.Desktop.Cli;

/// <summary>
/// One <c>--prefs-set KEY=VALUE</c>: a preference written into the store before the scene opens. VALUE is
/// <c>int:5</c>, <c>float:2.5</c> or <c>text:abc</c>; without a prefix a whole number is an int, another number a
/// float, anything else a text.
/// </summary>
public sealed record PreferenceSeed(string Key, object Value)
{
    public static PreferenceSeed Parse(string text)
    {
        // Only the first '=' splits, so A=b=c gives key A and value b=c. No '=' at all (-1) and
        // nothing before it (0) are both refused below, while an empty value is allowed.
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            throw new UsageException($"--prefs-set '{text}' is not KEY=VALUE (e.g. Money=int:500, Spawnx=float:2.5, CurrentScene=text:town).");
        }

        var key = text[..eq];
        var value = text[(eq + 1)..];
        if (string.IsNullOrWhiteSpace(key) || key.Trim() != key)
        {
            throw new UsageException($"--prefs-set '{text}': the key is empty or has spaces around it.");
        }

        // A prefix is binding: int:abc throws instead of falling through to text.
        if (value.StartsWith("int:", StringComparison.Ordinal))
        {
            return int.TryParse(value[4..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)
                ? new PreferenceSeed(key, i)
                : throw new UsageException($"--prefs-set {key}: '{value[4..]}' is not a whole number that fits an int.");
        }

        if (value.StartsWith("float:", StringComparison.Ordinal))
        {
            return float.TryParse(value[6..], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                ? new PreferenceSeed(key, f)
                : throw new UsageException($"--prefs-set {key}: '{value[6..]}' is not a finite number.");
        }

        if (value.StartsWith("text:", StringComparison.Ordinal))
        {
            return new PreferenceSeed(key, value[5..]);
        }

        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
        {
            return new PreferenceSeed(key, whole);
        }

        // Reached when the int parse fails: 3000000000 overflows an int and becomes a float, while
        // NaN parses but is not finite, so it stays text.
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number))
        {
            return new PreferenceSeed(key, number);
        }

        return new PreferenceSeed(key, value);
    }

    public void ApplyTo(Preferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        // Parse stores only int, float or string; another type put in through the constructor
        // would fail the cast in the default case.
        switch (Value)
        {
            case int i:
                prefs.SetInt(Key, i);
                break;
            case float f:
                prefs.SetFloat(Key, f);
                break;
            default:
                prefs.SetString(Key, (string)Value);
                break;
        }
    }
}
