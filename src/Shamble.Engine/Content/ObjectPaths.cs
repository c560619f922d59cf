namespace Shamble.Engine.Content;

/// <summary>
/// Paths between the objects of a load ("Leader/Body"), walked name by name from a list of candidates. Long lists
/// (the top of a big scene) are indexed by name once; lists are complete by the time references are resolved.
/// </summary>
internal sealed class ObjectPaths
{
    private readonly Dictionary<List<ObjectNode>, Dictionary<string, (ObjectNode, int)>> _nameIndex = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The object at <paramref name="path"/> among <paramref name="candidates"/>, the children of
    /// <paramref name="under"/> (or a file's top objects when it is null). Null with <paramref name="error"/> when no
    /// single object has that path; null without an error below a placed template that could not be read.
    /// </summary>
    public ObjectNode? Find(List<ObjectNode> candidates, ObjectNode? under, string path, out string? error)
    {
        error = null;
        if (path.Length == 0)
        {
            error = "expected the path of an object, like \"Leader/Body\", got an empty text";
            return null;
        }

        ObjectNode? current = under;
        foreach (var segment in path.Split('/'))
        {
            if (current is { Incomplete: true })
            {
                return null;
            }

            var (found, count) = Lookup(candidates, segment);
            if (count != 1)
            {
                error = count == 0 ? NoSuchName(candidates, current, segment) : SeveralNamed(current, segment);
                return null;
            }

            current = found!;
            candidates = current.Children;
        }

        return current;
    }

    private static string NoSuchName(List<ObjectNode> candidates, ObjectNode? current, string segment)
    {
        var names = candidates.Select(c => c.Name);
        return current is null
            ? $"no object named '{segment}' at the top of this file{NameHints.DidYouMean(segment, names)} (top objects: {NameHints.List(names)})"
            : $"'{current.Path}' has no child named '{segment}'{NameHints.DidYouMean(segment, names)} (its children: {NameHints.List(names)})";
    }

    private static string SeveralNamed(ObjectNode? current, string segment) =>
        $"several objects named '{segment}' {(current is null ? "at the top of this file" : $"under '{current.Path}'")}; give them different names to refer to them";

    /// <summary>The first object named <paramref name="name"/> in <paramref name="candidates"/> and how many have that name.</summary>
    private (ObjectNode? Found, int Count) Lookup(List<ObjectNode> candidates, string name)
    {
        if (candidates.Count > 16)
        {
            if (!_nameIndex.TryGetValue(candidates, out var index))
            {
                index = new Dictionary<string, (ObjectNode, int)>(candidates.Count, StringComparer.Ordinal);
                foreach (var c in candidates)
                {
                    index[c.Name] = index.TryGetValue(c.Name, out var seen) ? (seen.Item1, seen.Item2 + 1) : (c, 1);
                }

                _nameIndex[candidates] = index;
            }

            return index.TryGetValue(name, out var hit) ? hit : (null, 0);
        }

        ObjectNode? found = null;
        var count = 0;
        foreach (var c in candidates)
        {
            if (c.Name == name)
            {
                found ??= c;
                count++;
            }
        }

        return (found, count);
    }
}
