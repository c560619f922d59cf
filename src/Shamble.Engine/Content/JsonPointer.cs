/*
 * Extends a parent's pointer by one key or list index.
 */
namespace Shamble.Engine.Content;

/// <summary>Builds JSON pointers (RFC 6901) for error messages: <c>/objects/3/components/1/VidaInicial</c>.</summary>
internal static class JsonPointer
{
    /// <summary>
    /// Escapes ~ before /, or the ~ of a new ~1 would be escaped again: "a/b" gives "a~1b".
    /// </summary>
    public static string Key(string parent, string key) =>
        parent + "/" + (key.AsSpan().IndexOfAny('~', '/') < 0 ? key : key.Replace("~", "~0").Replace("/", "~1"));

    public static string Index(string parent, int index) => parent + "/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
