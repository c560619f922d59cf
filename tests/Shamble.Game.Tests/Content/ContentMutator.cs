/*
 * Turns one content file into a mutant by drawing a kind and applying it to the raw bytes or to
 * the parsed JSON tree. Mutate is the entry: byte kinds go through Insert or a slice, Cycle edits
 * two templates, and Tree parses, edits one spot and writes the text back. Whatever a tree cannot
 * hold, such as a repeated key, is made by planting a marker string in the tree and replacing it
 * in the written text. Every choice comes from one random stream, so adding or moving a draw
 * changes all later mutants of a seed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shamble.Game.Tests.Content;

/// <summary>The ways <see cref="ContentMutator"/> breaks a content file.</summary>
public enum MutationKind
{
    DropKey,
    DuplicateKey,
    SwapValueType,
    Truncate,
    InsertBytes,
    InvalidUtf8,
    ExtremeNumber,
    DeepNesting,
    LongString,
    TemplatePlacesItself,
    TemplateCycle,
    MissingReference,
}

/// <summary>One mutant: the files to write over the content folder's (path relative to it, bytes).</summary>
public sealed record Mutant(MutationKind Kind, string File, IReadOnlyList<(string Path, byte[] Bytes)> Writes);

/// <summary>
/// A seeded mutator of content files: the same seed and file give the same mutant. Structural mutations work on the
/// parsed tree (comments dropped), byte mutations on the file as written.
/// </summary>
public sealed class ContentMutator
{
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    /// <summary>
    /// The draw picks by position in this array, so reordering the enum or adding a member changes
    /// what a seed produces.
    /// </summary>
    private static readonly MutationKind[] Kinds = Enum.GetValues<MutationKind>();
    private readonly Random _random;
    private readonly IReadOnlyList<string> _templates;
    private readonly Func<string, byte[]> _read;

    /// <param name="templates">The template files of the content folder (relative paths), for cycles.</param>
    /// <param name="read">Reads another file of the content folder as it is (for cycles through two templates).</param>
    public ContentMutator(int seed, IReadOnlyList<string> templates, Func<string, byte[]> read)
    {
        _random = new Random(seed);
        _templates = templates;
        _read = read;
    }

    /// <summary>
    /// Each call moves the random stream on, so the result also depends on the calls made before it
    /// on this instance.
    /// </summary>
    public Mutant Mutate(string file, byte[] original)
    {
        var kind = Kinds[_random.Next(Kinds.Length)];
        // The "or" belongs to the pattern, so this reads as (either template kind) and not a
        // template file. For other files three of the twelve kinds therefore end up as
        // MissingReference.
        if (kind is MutationKind.TemplatePlacesItself or MutationKind.TemplateCycle && !file.EndsWith(".template.json", StringComparison.Ordinal))
        {
            kind = MutationKind.MissingReference;
        }

        // Truncate keeps between 0 and length - 1 bytes, so a file that is not empty always loses
        // at least one; InsertBytes adds 1 to 16.
        return kind switch
        {
            MutationKind.Truncate => One(kind, file, original[..(original.Length == 0 ? 0 : _random.Next(original.Length))]),
            MutationKind.InsertBytes => One(kind, file, Insert(original, RandomBytes(1 + _random.Next(16)))),
            MutationKind.InvalidUtf8 => One(kind, file, Insert(original, InvalidUtf8())),
            MutationKind.TemplateCycle => Cycle(file, original),
            _ => Tree(kind, file, original),
        };
    }

    private Mutant One(MutationKind kind, string file, byte[] bytes) => new(kind, file, new[] { (file, bytes) });

    private Mutant Tree(MutationKind kind, string file, byte[] original)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(original, documentOptions: ReadOptions);
        }
        catch (JsonException)
        {
            // A file that is not valid JSON has no tree to edit, so it gets a byte mutation and is
            // reported under that kind.
            return One(MutationKind.InsertBytes, file, Insert(original, RandomBytes(4)));
        }

        var text = kind switch
        {
            MutationKind.DropKey => DropKey(root),
            MutationKind.DuplicateKey => DuplicateKey(root),
            MutationKind.SwapValueType => Replace(root, _ => OtherType()),
            MutationKind.ExtremeNumber => ExtremeNumber(root),
            MutationKind.DeepNesting => DeepNesting(root),
            MutationKind.LongString => Replace(root, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String, _ => JsonValue.Create(LongText())),
            MutationKind.TemplatePlacesItself => AddChild(root, new JsonObject { ["template"] = file }),
            _ => MissingReference(root),
        };
        // The kind is reported even when the edit found nothing to change, such as ExtremeNumber
        // in a file without numbers; the mutant is then the same content, rewritten without
        // comments.
        return One(kind, file, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Two templates that place each other: this file places another, which places this one.</summary>
    private Mutant Cycle(string file, byte[] original)
    {
        // Mutate comes here only for a template file. The list must hold at least one entry, or
        // the index throws.
        var other = _templates[_random.Next(_templates.Count)];
        // Drawing the file itself, or a file whose root is not an object, leaves no pair to link,
        // so the mutant falls back to a template that places itself.
        if (other == file || !TryParse(original, out var a))
        {
            return Tree(MutationKind.TemplatePlacesItself, file, original);
        }

        if (!TryParse(_read(other), out var b))
        {
            return Tree(MutationKind.TemplatePlacesItself, file, original);
        }

        var first = AddChild(a, new JsonObject { ["template"] = other });
        var second = AddChild(b, new JsonObject { ["template"] = file });
        // Both files belong to one mutant: writing just one of them would leave the cycle open.
        return new Mutant(MutationKind.TemplateCycle, file, new[] { (file, Encoding.UTF8.GetBytes(first)), (other, Encoding.UTF8.GetBytes(second)) });
    }

    private static bool TryParse(byte[] bytes, out JsonNode? node)
    {
        try
        {
            node = JsonNode.Parse(bytes, documentOptions: ReadOptions);
            // An array or a plain value parses but still gives false, because children can be
            // added only to an object.
            return node is JsonObject;
        }
        catch (JsonException)
        {
            node = null;
            return false;
        }
    }

    private string DropKey(JsonNode? root)
    {
        // Empty objects are left out because there is no key to draw from them. The object is
        // drawn first and the key second, so a key in a small object is likelier to go than one in
        // a large object.
        var objects = All(root).OfType<JsonObject>().Where(o => o.Count > 0).ToList();
        if (objects.Count > 0)
        {
            var o = objects[_random.Next(objects.Count)];
            o.Remove(o.ElementAt(_random.Next(o.Count)).Key);
        }

        return Write(root);
    }

    /// <summary>A key written twice in one object, the second time with another value.</summary>
    private string DuplicateKey(JsonNode? root)
    {
        var objects = All(root).OfType<JsonObject>().Where(o => o.Count > 0).ToList();
        if (objects.Count == 0)
        {
            return Write(root);
        }

        var o = objects[_random.Next(objects.Count)];
        var key = o.ElementAt(_random.Next(o.Count)).Key;
        const string Marker = "\u0001duplicate\u0001";
        // A tree object cannot hold a key twice, so the second entry goes in under the marker and
        // is renamed in the text: {"a":1} gains a marker entry and ends as {"a":1,"a":1}. Half the
        // time the value is a copy, cloned because a node can have only one parent; otherwise it
        // is a random one.
        o[Marker] = _random.Next(2) == 0 ? o[key]?.DeepClone() : OtherType();
        // The marker is searched for in its serialized form, since its control characters are
        // escaped in the written text.
        return Write(root).Replace(JsonSerializer.Serialize(Marker), JsonSerializer.Serialize(key), StringComparison.Ordinal);
    }

    private string ExtremeNumber(JsonNode? root)
    {
        // These stay text and are spliced in as written, because a number type would round or
        // reject some of them: 1e400, for one, is beyond a double.
        string[] extremes = { "1e308", "-1e308", "1e400", "-1e400", "3.5e38", "9223372036854775807", "-9223372036854775809", "4294967296", "-0", "1e-400", "123456789012345678901234567890" };
        string[] nonFinite = { "NaN", "Infinity", "-Infinity" };
        var pick = _random.Next(extremes.Length + nonFinite.Length);
        const string Marker = "\u0001number\u0001";
        var text = Replace(root, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number, _ => JsonValue.Create(Marker));
        // JSON has no literal for the non-finite values, so they go in as quoted strings. With 11
        // extremes, pick 12 gives index 1, "Infinity".
        var value = pick < extremes.Length ? extremes[pick] : JsonSerializer.Serialize(nonFinite[pick - extremes.Length]);
        return text.Replace(JsonSerializer.Serialize(Marker), value, StringComparison.Ordinal);
    }

    /// <summary>A value wrapped in 10,000 lists or objects.</summary>
    private string DeepNesting(JsonNode? root)
    {
        const int Depth = 10_000;
        const string Marker = "\u0001deep\u0001";
        var text = Replace(root, _ => JsonValue.Create(Marker));
        var lists = _random.Next(2) == 0;
        var open = lists ? string.Concat(Enumerable.Repeat("[", Depth)) : string.Concat(Enumerable.Repeat("{\"a\":", Depth));
        var close = lists ? new string(']', Depth) : new string('}', Depth);
        // The nesting is added to the text, so neither the tree nor its writer has to go 10,000
        // levels deep.
        return text.Replace(JsonSerializer.Serialize(Marker), open + "1" + close, StringComparison.Ordinal);
    }

    /// <summary>A reference or a file path changed to name something that does not exist.</summary>
    private string MissingReference(JsonNode? root)
    {
        var refs = All(root).OfType<JsonObject>().Where(o => o.ContainsKey("ref") || o.ContainsKey("template") || o.ContainsKey("target")).ToList();
        // Without any reference to break, a random string value is changed instead, whatever it
        // stands for in the file.
        if (refs.Count == 0)
        {
            return Replace(root, n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String, _ => JsonValue.Create("Nobody/Nowhere"));
        }

        var o = refs[_random.Next(refs.Count)];
        // If an object has several of these keys, only the first in the order ref, template,
        // target is changed.
        var key = o.ContainsKey("ref") ? "ref" : o.ContainsKey("template") ? "template" : "target";
        o[key] = key == "template" ? "templates/nowhere.template.json" : "Nobody/Nowhere " + _random.Next(1000).ToString(CultureInfo.InvariantCulture);
        return Write(root);
    }

    private string AddChild(JsonNode? root, JsonObject child)
    {
        if (root is JsonObject o)
        {
            // A "children" value that is missing or is not a list is replaced by a new list;
            // existing children are kept. If the root is not an object, nothing is added.
            if (o["children"] is not JsonArray children)
            {
                children = new JsonArray();
                o["children"] = children;
            }

            children.Add(child);
        }

        return Write(root);
    }

    private string Replace(JsonNode? root, Func<JsonNode?, JsonNode?> with) => Replace(root, _ => true, with);

    /// <summary>Replaces one node matching <paramref name="where"/> (not the root) by <paramref name="with"/>'s result.</summary>
    private string Replace(JsonNode? root, Func<JsonNode, bool> where, Func<JsonNode?, JsonNode?> with)
    {
        // The root is left out because it has no parent to hold a replacement. JSON nulls are
        // never replaced either, since All does not return them. The list is complete before the
        // tree changes.
        var nodes = All(root).Where(n => n.Parent is not null && where(n)).ToList();
        if (nodes.Count > 0)
        {
            var n = nodes[_random.Next(nodes.Count)];
            // The result must be a new node without a parent, as assigning one that already sits
            // in a tree throws.
            var replacement = with(n);
            switch (n.Parent)
            {
                case JsonObject parent:
                    parent[n.GetPropertyName()] = replacement;
                    break;
                case JsonArray array:
                    array[n.GetElementIndex()] = replacement;
                    break;
            }
        }

        return Write(root);
    }

    /// <summary>
    /// A C# null is written as JSON null. The type is drawn without looking at the old value, so a
    /// number can be replaced by another number.
    /// </summary>
    private JsonNode? OtherType() => _random.Next(7) switch
    {
        0 => null,
        1 => JsonValue.Create(_random.Next(2) == 0),
        2 => JsonValue.Create(_random.Next(-1000, 1000)),
        3 => JsonValue.Create("text " + _random.Next(100).ToString(CultureInfo.InvariantCulture)),
        4 => new JsonArray(1, "two", null),
        5 => new JsonObject { ["x"] = 1 },
        _ => JsonValue.Create(0.5),
    };

    private string LongText() => new((char)('a' + _random.Next(26)), _random.Next(10_000, 300_000));

    private byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        _random.NextBytes(bytes);
        return bytes;
    }

    private byte[] InvalidUtf8()
    {
        byte[][] bad = { new byte[] { 0xC0, 0x80 }, new byte[] { 0xFF }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xE2, 0x82 }, new byte[] { 0xF8, 0x88, 0x80, 0x80, 0x80 }, new byte[] { 0x80 } };
        return bad[_random.Next(bad.Length)];
    }

    private byte[] Insert(byte[] original, byte[] insert)
    {
        // The + 1 allows the end of the file as a place too, and makes an empty file work: the
        // only place is then 0.
        var at = _random.Next(original.Length + 1);
        return original[..at].Concat(insert).Concat(original[at..]).ToArray();
    }

    /// <summary>
    /// Walks depth first, each node before its children, and lazily: callers copy the result to a
    /// list before they edit, because changing an object during its enumeration throws.
    /// </summary>
    private static IEnumerable<JsonNode> All(JsonNode? node)
    {
        if (node is null)
        {
            yield break;
        }

        yield return node;
        var children = node switch
        {
            JsonObject o => o.Select(p => p.Value),
            JsonArray a => a.AsEnumerable(),
            _ => Enumerable.Empty<JsonNode?>(),
        };
        foreach (var c in children)
        {
            foreach (var d in All(c))
            {
                yield return d;
            }
        }
    }

    private static string Write(JsonNode? root) => root?.ToJsonString() ?? "null";
}
