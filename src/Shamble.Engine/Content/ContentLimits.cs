using System.Text.Json;

namespace Shamble.Engine.Content;

/// <summary>
/// What one content file, or one load, may hold at most, so a hostile or broken file fails with a content error
/// instead of exhausting memory or the stack: the file's size, how deep its lists and objects nest, how deep
/// templates place templates, and how many objects one load creates.
/// </summary>
public static class ContentLimits
{
    /// <summary>Bytes in one content file.</summary>
    public const long MaxFileBytes = 8L << 20;

    /// <summary>Lists and objects inside each other in one file.</summary>
    public const int MaxNesting = 64;

    /// <summary>Files being read inside each other: a scene placing a template placing a template…</summary>
    public const int MaxTemplateDepth = 16;

    /// <summary>Objects one load creates, template instances and the templates themselves included.</summary>
    public const int MaxObjects = 50_000;

    /// <summary>
    /// The largest size of a number read into a float or a vector (a position, a size, a speed): past it, physics and
    /// rendering lose all precision, so such a number is a mistake.
    /// </summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>What to add to a "expected a number" message when <paramref name="v"/> holds a number too large to use.</summary>
    public static string MagnitudeHint(JsonElement v)
    {
        return Has(v) ? $" (numbers in content are at most {MaxMagnitude:0,0} in size)" : string.Empty;

        static bool Has(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Number => !e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > MaxMagnitude,
            JsonValueKind.Array => e.EnumerateArray().Any(Has),
            _ => false,
        };
    }

    /// <summary>Why a file of <paramref name="bytes"/> bytes is too large, or null.</summary>
    public static string? SizeProblem(long bytes) =>
        bytes > MaxFileBytes ? $"the file is {bytes} bytes, more than the {MaxFileBytes >> 20} MiB a content file may hold" : null;

    /// <summary>
    /// Why <paramref name="json"/> nests too deep, or null. Text that is not valid JSON gives null: parsing reports it.
    /// </summary>
    public static string? NestingProblem(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
            MaxDepth = MaxNesting + 1,
        });
        try
        {
            while (reader.Read())
            {
                if (reader.CurrentDepth >= MaxNesting)
                {
                    var at = (int)reader.TokenStartIndex;
                    var line = json[..at].Count((byte)'\n') + 1;
                    return $"lists and objects nest more than {MaxNesting} deep (at line {line}); a content file may nest at most {MaxNesting} levels";
                }
            }
        }
        catch (JsonException)
        {
            // Not valid JSON: the parser says where.
        }

        return null;
    }
}
