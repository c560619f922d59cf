using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Shamble.Engine.Core;

namespace Shamble.Engine.Content;

/// <summary>Objects, components, template instances and paths between objects.</summary>
internal sealed partial class ContentLoad
{
    private static readonly string[] SceneKeys = { "objects" };
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides" };

    private readonly Dictionary<List<ObjectNode>, Dictionary<string, (ObjectNode, int)>> _nameIndex = new(ReferenceEqualityComparer.Instance);

    private void ReadSceneRoot(ContentFile file, JsonElement root)
    {
        var keys = new KeySet();
        foreach (var prop in root.EnumerateObject())
        {
            var path = JsonPointer.Key(string.Empty, prop.Name);
            if (!keys.Add(prop.Name))
            {
                Error(file, path, $"\"{prop.Name}\" appears twice in this object");
                continue;
            }

            if (prop.Name != "objects")
            {
                Error(file, path, $"unknown key \"{prop.Name}\"{NameHints.DidYouMean(prop.Name, SceneKeys)}; a scene file holds \"objects\"");
                continue;
            }

            if (prop.Value.ValueKind != JsonValueKind.Array)
            {
                Error(file, path, $"expected a list of objects, got {NameHints.Describe(prop.Value)}");
                continue;
            }

            var i = 0;
            foreach (var el in prop.Value.EnumerateArray())
            {
                var spec = ReadObject(file, el, JsonPointer.Index(path, i++), null);
                if (spec is not null)
                {
                    file.Roots.Add(spec);
                    file.RootNodes.Add(spec.Node);
                }
            }
        }

        foreach (var spec in file.Roots)
        {
            BindObject(file, spec);
        }
    }

    /// <summary>First pass over an object: its own keys, component types, children and template; field values wait for <see cref="BindObject"/>.</summary>
    private ObjectSpec? ReadObject(ContentFile file, JsonElement el, string path, ObjectNode? parent)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(file, path, $"expected an object {{\"name\": …, \"components\": […], \"children\": […]}}, got {NameHints.Describe(el)}");
            return null;
        }

        ContentFile? template = null;
        var templateFailed = false;
        if (el.TryGetProperty("template", out var t))
        {
            if (t.ValueKind == JsonValueKind.String)
            {
                template = TemplateRef(file, t.GetString()!, JsonPointer.Key(path, "template"));
            }
            else
            {
                Error(file, JsonPointer.Key(path, "template"), $"expected the path of a template file, got {NameHints.Describe(t)}");
            }

            templateFailed = template is null;
        }

        string? name = null;
        var fields = new ObjectFields();
        JsonElement components = default, children = default, overrides = default;
        var keys = new KeySet();
        foreach (var prop in el.EnumerateObject())
        {
            var at = JsonPointer.Key(path, prop.Name);
            if (!keys.Add(prop.Name))
            {
                Error(file, at, $"\"{prop.Name}\" appears twice in this object");
                continue;
            }

            var v = prop.Value;
            switch (prop.Name)
            {
                case "name":
                    name = ReadText(file, v, at, "the object's name");
                    break;
                case "tag":
                    fields.Tag = ReadText(file, v, at, "a tag");
                    break;
                case "layer":
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) && layer is >= 0 and <= 31)
                    {
                        fields.Layer = layer;
                    }
                    else
                    {
                        Error(file, at, $"expected a layer number 0..31, got {NameHints.Describe(v)}");
                    }

                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        fields.Active = v.GetBoolean();
                    }
                    else
                    {
                        Error(file, at, $"expected true or false, got {NameHints.Describe(v)}");
                    }

                    break;
                case "position":
                    if (ReadFloats(v, 3) is { } p)
                    {
                        fields.Position = new Vector3(p[0], p[1], p[2]);
                    }
                    else
                    {
                        Error(file, at, $"expected a position [x, y, z], got {NameHints.Describe(v)}");
                    }

                    break;
                case "rotation":
                    if (ReadFloats(v, 3) is { } r)
                    {
                        fields.Rotation = MathUtil.FromEulerDegrees(r[0], r[1], r[2]);
                    }
                    else
                    {
                        Error(file, at, $"expected a rotation as Euler angles in degrees [x, y, z], got {NameHints.Describe(v)}");
                    }

                    break;
                case "scale":
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var uniform) && float.IsFinite(uniform))
                    {
                        fields.Scale = new Vector3(uniform);
                    }
                    else if (ReadFloats(v, 3) is { } s)
                    {
                        fields.Scale = new Vector3(s[0], s[1], s[2]);
                    }
                    else
                    {
                        Error(file, at, $"expected a scale [x, y, z] or one number, got {NameHints.Describe(v)}");
                    }

                    break;
                case "components":
                    components = ExpectList(file, v, at, "a list of components") ? v : default;
                    break;
                case "children":
                    children = ExpectList(file, v, at, "a list of objects") ? v : default;
                    break;
                case "template":
                    break;
                case "overrides":
                    if (!el.TryGetProperty("template", out _))
                    {
                        Error(file, at, "\"overrides\" only goes with \"template\": it changes fields of a placed template's components");
                    }
                    else if (v.ValueKind != JsonValueKind.Object)
                    {
                        Error(file, at, $"expected an object {{\"ComponentType\": {{\"Field\": value}}}}, got {NameHints.Describe(v)}");
                    }
                    else
                    {
                        overrides = v;
                    }

                    break;
                default:
                    var hint = _lib.Types.TryFind(prop.Name, out _, out _)
                        ? $"; components go in \"components\": [{{\"type\": \"{prop.Name}\", …}}]"
                        : NameHints.DidYouMean(prop.Name, ObjectKeys);
                    Error(file, at, $"unknown key \"{prop.Name}\"{hint}; an object has: {string.Join(", ", ObjectKeys)}");
                    break;
            }
        }

        ObjectNode node;
        if (template?.Root is { } templateRoot)
        {
            node = ObjectNode.CopyOf(templateRoot, parent);
            node.Name = name ?? templateRoot.Name;
        }
        else
        {
            node = new ObjectNode(name ?? "Object", parent) { Incomplete = templateFailed };
        }

        var spec = new ObjectSpec(node, path)
        {
            Template = template,
            Tag = fields.Tag,
            Layer = fields.Layer,
            Active = fields.Active,
            Position = fields.Position,
            Rotation = fields.Rotation,
            Scale = fields.Scale,
            Overrides = overrides,
        };

        if (components.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var c in components.EnumerateArray())
            {
                var cs = ReadComponent(file, c, JsonPointer.Index(JsonPointer.Key(path, "components"), i++), node);
                if (cs is not null)
                {
                    spec.Components.Add(cs);
                    node.Components.Add(cs.Type);
                }
            }
        }

        if (children.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var c in children.EnumerateArray())
            {
                var child = ReadObject(file, c, JsonPointer.Index(JsonPointer.Key(path, "children"), i++), node);
                if (child is not null)
                {
                    spec.Children.Add(child);
                }
            }
        }

        return spec;
    }

    private ComponentSpec? ReadComponent(ContentFile file, JsonElement el, string path, ObjectNode owner)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(file, path, $"expected a component {{\"type\": \"TypeName\", \"Field\": value, …}}, got {NameHints.Describe(el)}");
            return null;
        }

        if (!el.TryGetProperty("type", out var t))
        {
            Error(file, path, "a component needs \"type\": the name of its component type");
            return null;
        }

        if (t.ValueKind != JsonValueKind.String)
        {
            Error(file, JsonPointer.Key(path, "type"), $"expected a component type name, got {NameHints.Describe(t)}");
            return null;
        }

        if (!_lib.Types.TryFind(t.GetString()!, out var type, out var error))
        {
            Error(file, JsonPointer.Key(path, "type"), error);
            return null;
        }

        return new ComponentSpec(type, el, path, owner);
    }

    /// <summary>Second pass: field values of components and overrides, now that every object of the file is known.</summary>
    private void BindObject(ContentFile file, ObjectSpec spec)
    {
        foreach (var c in spec.Components)
        {
            BindComponent(file, c, isOverride: false);
        }

        if (spec.Overrides.ValueKind == JsonValueKind.Object)
        {
            var basePath = JsonPointer.Key(spec.JsonPath, "overrides");
            foreach (var prop in spec.Overrides.EnumerateObject())
            {
                var at = JsonPointer.Key(basePath, prop.Name);
                var slash = prop.Name.LastIndexOf('/');
                var objectPath = slash < 0 ? string.Empty : prop.Name[..slash];
                var typeName = prop.Name[(slash + 1)..];
                var target = objectPath.Length == 0 ? spec.Node : FindBelow(file, spec.Node, objectPath, at);
                if (target is null)
                {
                    continue;
                }

                if (!_lib.Types.TryFind(typeName, out var type, out var error))
                {
                    Error(file, at, error);
                    continue;
                }

                if (!target.Has(type))
                {
                    if (!target.Incomplete)
                    {
                        Error(file, at, $"'{target.Path}' has no {type.Name} to override (its components: {NameHints.List(target.Components.Select(c => c.Name))})");
                    }

                    continue;
                }

                if (prop.Value.ValueKind != JsonValueKind.Object)
                {
                    Error(file, at, $"expected an object of field values {{\"Field\": value}}, got {NameHints.Describe(prop.Value)}");
                    continue;
                }

                var cs = new ComponentSpec(type, prop.Value, at, target);
                BindComponent(file, cs, isOverride: true);
                spec.OverrideSpecs.Add(cs);
            }

            spec.Overrides = default;
        }

        foreach (var child in spec.Children)
        {
            BindObject(file, child);
        }
    }

    private void BindComponent(ContentFile file, ComponentSpec cs, bool isOverride)
    {
        var fields = _lib.FieldsOf(cs.Type);
        var keys = new KeySet();
        foreach (var prop in cs.Json.EnumerateObject())
        {
            var at = JsonPointer.Key(cs.JsonPath, prop.Name);
            if (!keys.Add(prop.Name))
            {
                Error(file, at, $"\"{prop.Name}\" appears twice in this component");
                continue;
            }

            if (prop.Name == "type")
            {
                if (isOverride)
                {
                    Error(file, at, "an override names its component type in its key; drop \"type\"");
                }

                continue;
            }

            if (prop.Name == "enabled")
            {
                if (!typeof(Behaviour).IsAssignableFrom(cs.Type))
                {
                    Error(file, at, $"{cs.Type.Name} has no enabled flag (it is not a behaviour)");
                }
                else if (prop.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    cs.Enabled = prop.Value.GetBoolean();
                }
                else
                {
                    Error(file, at, $"expected true or false, got {NameHints.Describe(prop.Value)}");
                }

                continue;
            }

            if (!fields.TryGetValue(prop.Name, out var field))
            {
                Error(file, at, UnknownField(cs.Type, prop.Name, fields.Keys));
                continue;
            }

            var plan = Convert(file, prop.Value, field.FieldType, at);
            if (plan is not null)
            {
                cs.Fields.Add(new FieldValue(field, plan));
            }
        }

        cs.Json = default;
    }

    private static string UnknownField(Type type, string name, IEnumerable<string> known)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null)
            {
                return f.IsInitOnly
                    ? $"field '{name}' of {type.Name} is read-only; it cannot be set in a file"
                    : $"field '{name}' of {type.Name} is run-time state; it cannot be set in a file";
            }
        }

        if (name == "Enabled")
        {
            return "write \"enabled\" (lower case) for a behaviour's enabled flag";
        }

        return $"{type.Name} has no field '{name}'{NameHints.DidYouMean(name, known)}; its fields: {NameHints.List(known, 20)}";
    }

    // ---------------- paths between objects ----------------

    /// <summary>The object at "Root/Child/…" among the top objects of <paramref name="file"/>.</summary>
    private ObjectNode? FindPath(ContentFile file, string path, string jsonPath)
    {
        if (file.Kind == ContentFileKind.Data)
        {
            Error(file, jsonPath, "a file of its own has no objects to refer to; references to objects go in scene and template files");
            return null;
        }

        return Walk(file, file.RootNodes, null, path, jsonPath);
    }

    /// <summary>The object at "Child/…" below <paramref name="start"/>.</summary>
    private ObjectNode? FindBelow(ContentFile file, ObjectNode start, string path, string jsonPath) =>
        Walk(file, start.Children, start, path, jsonPath);

    private ObjectNode? Walk(ContentFile file, List<ObjectNode> candidates, ObjectNode? under, string path, string jsonPath)
    {
        if (path.Length == 0)
        {
            Error(file, jsonPath, "expected the path of an object, like \"Leader/Body\", got an empty text");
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

            if (count == 0)
            {
                var names = candidates.Select(c => c.Name);
                Error(file, jsonPath, current is null
                    ? $"no object named '{segment}' at the top of this file{NameHints.DidYouMean(segment, names)} (top objects: {NameHints.List(names)})"
                    : $"'{current.Path}' has no child named '{segment}'{NameHints.DidYouMean(segment, names)} (its children: {NameHints.List(names)})");
                return null;
            }

            if (count > 1)
            {
                Error(file, jsonPath, $"several objects named '{segment}' {(current is null ? "at the top of this file" : $"under '{current.Path}'")}; give them different names to refer to them");
                return null;
            }

            current = found!;
            candidates = current.Children;
        }

        return current;
    }

    /// <summary>The first object named <paramref name="name"/> in <paramref name="candidates"/> and how many have that name.
    /// Long lists (the top of a big scene) are indexed once; lists are complete by the time references are resolved.</summary>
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

    // ---------------- small readers ----------------

    private string? ReadText(ContentFile file, JsonElement v, string path, string what)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return v.GetString();
        }

        Error(file, path, $"expected {what} (a text), got {NameHints.Describe(v)}");
        return null;
    }

    private bool ExpectList(ContentFile file, JsonElement v, string path, string what)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            return true;
        }

        Error(file, path, $"expected {what}, got {NameHints.Describe(v)}");
        return false;
    }

    private static float[]? ReadFloats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            return null;
        }

        var values = new float[count];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            {
                return null;
            }

            values[i++] = (float)d;
        }

        return values;
    }

    private struct ObjectFields
    {
        public string? Tag;
        public int? Layer;
        public bool? Active;
        public Vector3? Position;
        public Quaternion? Rotation;
        public Vector3? Scale;
    }

    /// <summary>Keys seen in one JSON object, to report duplicates (objects are small: a list beats a hash set).</summary>
    private struct KeySet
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
}
