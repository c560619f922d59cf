/*
 * Builds the object tree of a scene and fills in its component fields, collecting errors instead
 * of stopping at the first. ReadSceneRoot drives it: ReadObject recurses through the children and
 * makes an ObjectSpec and an ObjectNode per object, then BindObject walks the same specs to
 * convert field values. Specs carry what the JSON said, while nodes carry the names, component
 * types and nesting that path lookups need. JSON that has to wait is parked in the specs and
 * cleared once it has been used.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Shamble.Engine.Core;

namespace Shamble.Engine.Content;

/// <summary>
/// Objects, components and template instances: a first pass reads each object's own keys, component types,
/// children and template; a second pass binds the field values of components and overrides, once every object of
/// the file is known (references may point forward).
/// </summary>
internal sealed partial class ContentLoad
{
    private static readonly string[] SceneKeys = { "objects" };
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides" };

    /// <summary>
    /// Reads the whole "objects" list and then binds it. Errors found on the way do not stop the
    /// binding, so one load can report mistakes of both passes.
    /// </summary>
    private void ReadSceneRoot(ContentFile file, JsonElement root)
    {
        var keys = new KeySet();
        foreach (var prop in root.EnumerateObject())
        {
            var path = JsonPointer.Key(string.Empty, prop.Name);
            // The first occurrence of a key counts; a repeated one is reported and its value
            // ignored.
            if (!keys.Add(prop.Name))
            {
                Error(file, path, $"\"{prop.Name}\" appears twice in this object");
            }
            else if (prop.Name != "objects")
            {
                Error(file, path, $"unknown key \"{prop.Name}\"{NameHints.DidYouMean(prop.Name, SceneKeys)}; a scene file holds \"objects\"");
            }
            else if (prop.Value.ValueKind != JsonValueKind.Array)
            {
                Error(file, path, $"expected a list of objects, got {NameHints.Describe(prop.Value)}");
            }
            else
            {
                ReadSceneObjects(file, prop.Value, path);
            }
        }

        // This loop must stay after the key loop. If the first object were bound as soon as it was
        // read, its reference to the third would find no node in RootNodes.
        foreach (var spec in file.Roots)
        {
            BindObject(file, spec);
        }
    }

    private void ReadSceneObjects(ContentFile file, JsonElement objects, string path)
    {
        var i = 0;
        foreach (var el in objects.EnumerateArray())
        {
            // Rejected elements also use up an index, so the pointer of a later object still
            // matches its place in the file.
            var spec = ReadObject(file, el, JsonPointer.Index(path, i++), null);
            if (spec is not null)
            {
                // The two lists grow together: Roots is walked by the second pass, RootNodes is
                // where FindPath starts its search.
                file.Roots.Add(spec);
                file.RootNodes.Add(spec.Node);
            }
        }
    }

    // ---------------- first pass: objects ----------------

    /// <summary>First pass over an object: its own keys, component types, children and template; field values wait for <see cref="BindObject"/>.</summary>
    private ObjectSpec? ReadObject(ContentFile file, JsonElement el, string path, ObjectNode? parent)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(file, path, $"expected an object {{\"name\": …, \"components\": […], \"children\": […]}}, got {NameHints.Describe(el)}");
            return null;
        }

        // The template comes first: its errors are reported before the object's own.
        var template = ReadObjectTemplate(file, el, path, out var templateFailed);
        // The header is read completely before a node is made, so the order of keys in the JSON
        // does not matter: a "name" written after "children" still names the parent.
        var header = ReadObjectHeader(file, el, path);
        // Components and children attach to this spec and its node, so it has to exist before the
        // next two calls.
        var spec = NewObjectSpec(file, path, parent, template, templateFailed, header);
        ReadComponents(file, spec, header.Components, path);
        ReadChildren(file, spec, header.Children, path);
        return spec;
    }

    /// <summary>The template file named by "template", if any; <paramref name="failed"/> when it is named but cannot be used.</summary>
    private ContentFile? ReadObjectTemplate(ContentFile file, JsonElement el, string path, out bool failed)
    {
        // Three outcomes are told apart: no "template" key gives null with failed false, a usable
        // one gives the file, and one that is named but unusable gives null with failed true.
        // NewObjectSpec needs the last to mark the node incomplete.
        failed = false;
        if (!el.TryGetProperty("template", out var t))
        {
            return null;
        }

        ContentFile? template = null;
        if (t.ValueKind == JsonValueKind.String)
        {
            template = TemplateRef(file, t.GetString()!, JsonPointer.Key(path, "template"));
        }
        else
        {
            Error(file, JsonPointer.Key(path, "template"), $"expected the path of a template file, got {NameHints.Describe(t)}");
        }

        failed = template is null;
        return template;
    }

    /// <summary>The object's own keys; the lists of components and children and the overrides are kept for later steps.</summary>
    private ObjectHeader ReadObjectHeader(ContentFile file, JsonElement el, string path)
    {
        // A default header means that nothing was given: nulls for the simple values and elements
        // of kind Undefined for the parked JSON.
        var header = default(ObjectHeader);
        var keys = new KeySet();
        foreach (var prop in el.EnumerateObject())
        {
            var at = JsonPointer.Key(path, prop.Name);
            if (!keys.Add(prop.Name))
            {
                Error(file, at, $"\"{prop.Name}\" appears twice in this object");
                continue;
            }

            ReadObjectKey(file, el, prop, at, ref header);
        }

        return header;
    }

    /// <summary>
    /// The header is a struct, so it is passed by ref; by value, the assignments would be lost in a
    /// copy. A reader that refuses a value reports it and returns null, which leaves the key as if
    /// it had not been written.
    /// </summary>
    private void ReadObjectKey(ContentFile file, JsonElement el, JsonProperty prop, string at, ref ObjectHeader header)
    {
        var v = prop.Value;
        switch (prop.Name)
        {
            case "name":
                header.Name = ReadText(file, v, at, "the object's name");
                break;
            case "tag":
                header.Tag = ReadText(file, v, at, "a tag");
                break;
            case "layer":
                header.Layer = ReadLayer(file, v, at);
                break;
            case "active":
                header.Active = ReadBool(file, v, at);
                break;
            case "position":
                header.Position = ReadVector3(file, v, at, "a position [x, y, z]");
                break;
            case "rotation":
                header.Rotation = ReadRotation(file, v, at);
                break;
            case "scale":
                header.Scale = ReadScale(file, v, at);
                break;
            case "components":
                // The default element has kind Undefined, which ReadComponents and ReadChildren
                // take as nothing to read, so a wrong value is reported just once, here.
                header.Components = ExpectList(file, v, at, "a list of components") ? v : default;
                break;
            case "children":
                header.Children = ExpectList(file, v, at, "a list of objects") ? v : default;
                break;
            // ReadObjectTemplate has already dealt with this key; the empty case keeps it from
            // being reported as unknown.
            case "template":
                break;
            case "overrides":
                header.Overrides = ReadOverridesKey(file, el, v, at);
                break;
            default:
                UnknownObjectKey(file, prop.Name, at);
                break;
        }
    }

    private int? ReadLayer(ContentFile file, JsonElement v, string at)
    {
        if (JsonValues.TryLayer(v, out var layer))
        {
            return layer;
        }

        Error(file, at, $"expected a layer number 0..31, got {NameHints.Describe(v)}");
        return null;
    }

    private bool? ReadBool(ContentFile file, JsonElement v, string at)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }

        Error(file, at, $"expected true or false, got {NameHints.Describe(v)}");
        return null;
    }

    private Vector3? ReadVector3(ContentFile file, JsonElement v, string at, string what)
    {
        if (JsonValues.ReadFloats(v, 3) is { } p)
        {
            return new Vector3(p[0], p[1], p[2]);
        }

        Error(file, at, $"expected {what}{ContentLimits.MagnitudeHint(v)}, got {NameHints.Describe(v)}");
        return null;
    }

    /// <summary>
    /// A refused vector stays null through the conversion, and ReadVector3 has then already
    /// reported it.
    /// </summary>
    private Quaternion? ReadRotation(ContentFile file, JsonElement v, string at) =>
        ReadVector3(file, v, at, "a rotation as Euler angles in degrees [x, y, z]") is { } e ? MathUtil.FromEulerDegrees(e.X, e.Y, e.Z) : null;

    private Vector3? ReadScale(ContentFile file, JsonElement v, string at)
    {
        // One number scales all axes alike: 2 becomes (2, 2, 2). Size and finiteness are tested on
        // the double, before the cast to float could lose range. Anything that fails the test goes
        // on to ReadVector3.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var uniform) && double.IsFinite(uniform) && Math.Abs(uniform) <= ContentLimits.MaxMagnitude)
        {
            return new Vector3((float)uniform);
        }

        return ReadVector3(file, v, at, "a scale [x, y, z] or one number");
    }

    /// <summary>The "overrides" object, kept for the second pass; it only goes with "template".</summary>
    private JsonElement ReadOverridesKey(ContentFile file, JsonElement el, JsonElement v, string at)
    {
        // The key is looked up in the whole element, so "overrides" may stand before "template".
        // Only the last branch keeps the value; the others report and return an Undefined element,
        // which the second pass skips.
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
            return v;
        }

        return default;
    }

    private void UnknownObjectKey(ContentFile file, string key, string at)
    {
        // A key that is the name of a component type suggests that the component was written
        // straight on the object, so the message shows where it belongs; other keys get a spelling
        // hint.
        var hint = _lib.Types.TryFind(key, out _, out _)
            ? $"; components go in \"components\": [{{\"type\": \"{key}\", …}}]"
            : NameHints.DidYouMean(key, ObjectKeys);
        Error(file, at, $"unknown key \"{key}\"{hint}; an object has: {string.Join(", ", ObjectKeys)}");
    }

    /// <summary>The object's node (a copy of the template's nodes for a placed template) and its spec.</summary>
    private ObjectSpec NewObjectSpec(ContentFile file, string path, ObjectNode? parent, ContentFile? template, bool templateFailed, in ObjectHeader header)
    {
        // Three cases: a template that CountObjects turns down becomes a bare node, an accepted
        // one is copied, and an object without a usable template gets a fresh node. The first, and
        // the last after a failed template, are marked Incomplete so that later checks do not
        // complain about parts the template would have brought.
        ObjectNode node;
        var templateRoot = template?.Root;
        // The entire tree is counted before it is copied, so a refused template costs one node and
        // not TreeSize of them.
        if (templateRoot is not null && !CountObjects(file, path, templateRoot.TreeSize))
        {
            node = new ObjectNode(header.Name ?? templateRoot.Name, parent) { Incomplete = true };
        }
        else if (templateRoot is not null)
        {
            // Each placement gets nodes of its own, since the object's name, components and
            // children are then put on them.
            node = ObjectNode.CopyOf(templateRoot, parent);
            node.Name = header.Name ?? templateRoot.Name;
        }
        else
        {
            CountObjects(file, path, 1);
            // Without a usable template there is no name to inherit, so an unnamed object is
            // called "Object".
            node = new ObjectNode(header.Name ?? "Object", parent) { Incomplete = templateFailed };
        }

        // Values that were not given stay null in the spec, which keeps "not set" distinct from a
        // set zero or false.
        return new ObjectSpec(node, path)
        {
            Template = template,
            Tag = header.Tag,
            Layer = header.Layer,
            Active = header.Active,
            Position = header.Position,
            Rotation = header.Rotation,
            Scale = header.Scale,
            Overrides = header.Overrides,
        };
    }

    private void ReadComponents(ContentFile file, ObjectSpec spec, JsonElement components, string path)
    {
        // The kind is Undefined when the key was missing or its value refused, and enumerating
        // such an element would throw.
        if (components.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        var i = 0;
        foreach (var c in components.EnumerateArray())
        {
            var cs = ReadComponent(file, c, JsonPointer.Index(JsonPointer.Key(path, "components"), i++), spec.Node);
            if (cs is not null)
            {
                // The spec keeps the JSON for the second pass; the node needs the type at once,
                // because Has is asked about it by references, hooks and overrides, which may be
                // bound before this component's own fields.
                spec.Components.Add(cs);
                spec.Node.Components.Add(cs.Type);
            }
        }
    }

    /// <summary>A component's type; its fields wait for <see cref="BindComponent"/>.</summary>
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

        // Only the type is settled here. The element goes along unread, with its path for later
        // errors and the owner node.
        return new ComponentSpec(type, el, path, owner);
    }

    private void ReadChildren(ContentFile file, ObjectSpec spec, JsonElement children, string path)
    {
        if (children.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        var i = 0;
        foreach (var c in children.EnumerateArray())
        {
            // The recursion passes this object's node as the parent, so a whole subtree is read
            // before the next sibling.
            var child = ReadObject(file, c, JsonPointer.Index(JsonPointer.Key(path, "children"), i++), spec.Node);
            if (child is not null)
            {
                spec.Children.Add(child);
            }
        }
    }

    // ---------------- second pass: field values ----------------

    /// <summary>Second pass: field values of components and overrides, now that every object of the file is known.</summary>
    private void BindObject(ContentFile file, ObjectSpec spec)
    {
        // An object's own components are bound first, then its overrides, then its children, and
        // errors come out in that order.
        foreach (var c in spec.Components)
        {
            BindComponent(file, c, isOverride: false);
        }

        ApplyTemplateOverrides(file, spec);
        foreach (var child in spec.Children)
        {
            BindObject(file, child);
        }
    }

    /// <summary>The "overrides" of a placed template: {"Child/Type": {"Field": value}} for components of the instance.</summary>
    private void ApplyTemplateOverrides(ContentFile file, ObjectSpec spec)
    {
        // Objects without overrides, or with refused ones, hold an Undefined element here and have
        // nothing to apply.
        if (spec.Overrides.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        var basePath = JsonPointer.Key(spec.JsonPath, "overrides");
        foreach (var prop in spec.Overrides.EnumerateObject())
        {
            var at = JsonPointer.Key(basePath, prop.Name);
            // An override that names no usable component has already been reported or deliberately
            // passed over, and is left out of OverrideSpecs. One with a bad field is still added,
            // with the fields that did convert.
            if (ReadOverride(file, spec, prop, at) is { } cs)
            {
                BindComponent(file, cs, isOverride: true);
                spec.OverrideSpecs.Add(cs);
            }
        }

        // Dropping the element lets go of JSON that is used up; a repeated call would stop at the
        // kind test above.
        spec.Overrides = default;
    }

    /// <summary>The component an override changes (its key is "Type" or "Child/…/Type") with its field values unbound.</summary>
    private ComponentSpec? ReadOverride(ContentFile file, ObjectSpec spec, JsonProperty prop, string at)
    {
        // The last slash splits object path from type: "Arm/Hand/Light" gives "Arm/Hand" and
        // "Light". Without a slash the index is -1, so the path is empty, the slice starts at 0
        // and takes the whole key, and the target is the placed object itself.
        var slash = prop.Name.LastIndexOf('/');
        var objectPath = slash < 0 ? string.Empty : prop.Name[..slash];
        var typeName = prop.Name[(slash + 1)..];
        var target = objectPath.Length == 0 ? spec.Node : FindBelow(file, spec.Node, objectPath, at);
        if (target is null)
        {
            return null;
        }

        if (!_lib.Types.TryFind(typeName, out var type, out var error))
        {
            Error(file, at, error);
            return null;
        }

        if (!target.Has(type))
        {
            // An incomplete node may lack the component only because its template could not be
            // used, so the override is dropped without a further error.
            if (!target.Incomplete)
            {
                Error(file, at, $"'{target.Path}' has no {type.Name} to override (its components: {NameHints.List(target.Components.Select(c => c.Name))})");
            }

            return null;
        }

        // BindComponent enumerates this value as an object, so other kinds must be turned away
        // here.
        if (prop.Value.ValueKind != JsonValueKind.Object)
        {
            Error(file, at, $"expected an object of field values {{\"Field\": value}}, got {NameHints.Describe(prop.Value)}");
            return null;
        }

        return new ComponentSpec(type, prop.Value, at, target);
    }

    /// <summary>
    /// Serves components and overrides alike; the flag changes only how "type" is treated. The
    /// element must be a JSON object, which ReadComponent and ReadOverride both ensure, and it can
    /// be bound just once, because it is cleared at the end.
    /// </summary>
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
            }
            else if (prop.Name == "type")
            {
                // In a plain component ReadComponent has already used "type", so it is passed over
                // in silence.
                if (isOverride)
                {
                    Error(file, at, "an override names its component type in its key; drop \"type\"");
                }
            }
            else if (prop.Name == "enabled")
            {
                BindEnabled(file, cs, prop.Value, at);
            }
            else
            {
                BindField(file, cs, fields, prop, at);
            }
        }

        cs.Json = default;
    }

    private void BindEnabled(ContentFile file, ComponentSpec cs, JsonElement v, string at)
    {
        // The flag belongs to Behaviour, so a component type that does not derive from it cannot
        // take "enabled".
        if (!typeof(Behaviour).IsAssignableFrom(cs.Type))
        {
            Error(file, at, $"{cs.Type.Name} has no enabled flag (it is not a behaviour)");
        }
        else
        {
            // A value that is not a boolean leaves this null, the same as an absent key.
            cs.Enabled = ReadBool(file, v, at);
        }
    }

    private void BindField(ContentFile file, ComponentSpec cs, Dictionary<string, FieldInfo> fields, JsonProperty prop, string at)
    {
        if (!fields.TryGetValue(prop.Name, out var field))
        {
            Error(file, at, UnknownField(cs.Type, prop.Name, fields.Keys));
            return;
        }

        // A value that does not convert is left out, and the remaining fields are still bound.
        if (Convert(file, prop.Value, field.FieldType, at) is { } plan)
        {
            cs.Fields.Add(new FieldValue(field, plan));
        }
    }

    /// <summary>
    /// Runs only for names that are not among the settable fields, and looks for the most helpful
    /// reason: a member that exists but may not be set, a miswritten flag, or no such field.
    /// </summary>
    private static string UnknownField(Type type, string name, IEnumerable<string> known)
    {
        // Reflection does not return private fields of a base class when asked on the derived
        // type, so each level is searched by itself, from the type up to but not including object.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null)
            {
                return f.IsInitOnly
                    ? $"field '{name}' of {type.Name} is read-only; it cannot be set in a file"
                    : $"field '{name}' of {type.Name} is run-time state; it cannot be set in a file";
            }

            // Run-time state kept in a property the type does not show (a life that tells its watchers when set).
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (p is not null)
            {
                return $"field '{name}' of {type.Name} is run-time state; it cannot be set in a file";
            }
        }

        // Comes after the search, so a field or non-public property called "Enabled" gets its own
        // message first.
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
        // Data files have no object tree, so a path is refused here with a clear reason instead of
        // failing as not found.
        if (file.Kind == ContentFileKind.Data)
        {
            Error(file, jsonPath, "a file of its own has no objects to refer to; references to objects go in scene and template files");
            return null;
        }

        // The null stands for no enclosing object: the search begins at the top of the file.
        return Walk(file, file.RootNodes, null, path, jsonPath);
    }

    /// <summary>The object at "Child/…" below <paramref name="start"/>.</summary>
    private ObjectNode? FindBelow(ContentFile file, ObjectNode start, string path, string jsonPath) =>
        Walk(file, start.Children, start, path, jsonPath);

    /// <summary>
    /// Shared end of both lookups. The message is reported at the JSON position of the path, and
    /// the node is returned as found, so callers need only test for null.
    /// </summary>
    private ObjectNode? Walk(ContentFile file, List<ObjectNode> candidates, ObjectNode? under, string path, string jsonPath)
    {
        var node = _paths.Find(candidates, under, path, out var error);
        if (error is not null)
        {
            Error(file, jsonPath, error);
        }

        return node;
    }

    /// <summary>What an object's own keys hold, until its spec is made.</summary>
    private struct ObjectHeader
    {
        /// <summary>
        /// Null in the nullable members means not given or refused. For the name, NewObjectSpec
        /// then falls back on the template's name or a fixed one.
        /// </summary>
        public string? Name;
        public string? Tag;
        public int? Layer;
        public bool? Active;
        public Vector3? Position;
        public Quaternion? Rotation;
        public Vector3? Scale;
        /// <summary>
        /// These three elements stay Undefined unless the value had the right JSON kind, so later
        /// steps need to test only the kind.
        /// </summary>
        public JsonElement Components;
        public JsonElement Children;
        public JsonElement Overrides;
    }
}
