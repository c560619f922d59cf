namespace Shamble.Engine.Content;

/// <summary>Keys seen in one JSON object, to report duplicates (objects are small: a list beats a hash set).</summary>
internal struct KeySet
{
    private List<string>? _keys;

    public bool Add(string key)
    {
        _keys ??= new List<string>(8);
        foreach (var k in _keys)
        {
            if (k == key)
            {
                return false;
            }
        }

        _keys.Add(key);
        return true;
    }
}
