namespace Shamble.Engine.Content;

/// <summary>
/// The keys of a small object whose values are texts, such as a reference {"ref": …, "component": …} or an event
/// hook's binding: what each text is (for "expected … (a text)"), at most one key whose value is taken as it is,
/// and the message for any other key. Read by the loader's <c>ReadTextKeys</c>; its texts come back in key order.
/// </summary>
internal sealed class TextKeys
{
    private readonly string[] _keys;
    private readonly string[] _expected;
    private readonly Func<string, string> _unknownKey;

    /// <param name="keys">Pairs of a key and what its text is.</param>
    /// <param name="rawKey">A key whose value is any JSON value, or null.</param>
    /// <param name="unknownKey">The message for a key not among these, from its name.</param>
    public TextKeys((string Key, string Expected)[] keys, string? rawKey, Func<string, string> unknownKey)
    {
        _keys = keys.Select(k => k.Key).ToArray();
        _expected = keys.Select(k => k.Expected).ToArray();
        RawKey = rawKey;
        _unknownKey = unknownKey;
    }

    public int Count => _keys.Length;

    public string? RawKey { get; }

    /// <summary>The position of <paramref name="key"/> among the text keys, or -1.</summary>
    public int IndexOf(string key) => Array.IndexOf(_keys, key);

    public string Expected(int index) => _expected[index];

    public string UnknownKey(string key) => _unknownKey(key);
}
