/*
 * Turns live object trees into indented JSON text by walking them depth first. Each write first
 * rebuilds the path table for its roots, then emits every live object's header, transform,
 * components and children. Component and data fields go through WriteFields, which skips those
 * equal to a default instance, and WriteValue, which picks the JSON form from the declared type's
 * ValueShape. References look objects up in the path table, so it must be filled before the first
 * object is written. That table and the cache of defaults belong to the instance, so one writer
 * must not run two writes at once.
 */
using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Content;

/// <summary>
/// Saves live objects in the scene file format, for tools and tests: what it writes loads back to the same
/// designer-set values. Fields equal to the component's own defaults are left out. References name objects of the
/// written trees by path, templates and shared data (animators, materials) by the content file they came from
/// (known when the <see cref="ContentLibrary"/> loaded them); template instances are written out in full.
/// </summary>
public sealed partial class SceneWriter
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ContentLibrary? _library;
    /// <summary>
    /// One instance per type, only compared against; changing one would alter which fields later
    /// writes leave out.
    /// </summary>
    private readonly Dictionary<Type, object> _defaults = new();
    /// <summary>
    /// Rebuilt for each write. A missing key means the object is outside the written trees; a null
    /// value means it is inside but its own name cannot identify it. WriteReference treats the two
    /// cases differently.
    /// </summary>
    private readonly Dictionary<SceneObject, string?> _paths = new(ReferenceEqualityComparer.Instance);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ValueShape> _shapes;

    /// <summary>
    /// Without a library, component types are not checked and go by their short class name, shared
    /// data is written out field by field, and a reference to a live object outside the written
    /// trees throws, since no origin is known.
    /// </summary>
    public SceneWriter(ContentLibrary? library = null)
    {
        _library = library;
        // Reuses the library's shape cache, so types it has already classified are not classified
        // again.
        _shapes = library?.Shapes ?? new System.Collections.Concurrent.ConcurrentDictionary<Type, ValueShape>();
    }

    /// <summary>A scene file holding <paramref name="roots"/> and everything below them.</summary>
    public string WriteScene(IEnumerable<SceneObject> roots)
    {
        // Copied to a list because the roots are walked twice, once for paths and once for output;
        // a lazy sequence might yield different objects the second time.
        var list = roots.Where(r => r.IsAlive).ToList();
        IndexPaths(list);
        return Write(w =>
        {
            w.WriteStartObject();
            w.WritePropertyName("objects");
            w.WriteStartArray();
            foreach (var r in list)
            {
                WriteObject(w, r);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    public string WriteScene(Scene scene) => WriteScene(scene.Roots);

    /// <summary>A template file holding <paramref name="root"/> and everything below it.</summary>
    public string WriteTemplate(SceneObject root)
    {
        // Paths start at the template's own root: a reference to the root is just its name, and
        // one to its child Body is "Root/Body".
        IndexPaths(new[] { root });
        return Write(w => WriteObject(w, root));
    }

    /// <summary>
    /// The text is complete before File.WriteAllText is called, so a write that throws leaves an
    /// existing file untouched.
    /// </summary>
    public void SaveScene(string path, IEnumerable<SceneObject> roots) => File.WriteAllText(path, WriteScene(roots));

    public void SaveTemplate(string path, SceneObject root) => File.WriteAllText(path, WriteTemplate(root));

    private static string Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes its last bytes into the buffer, so the buffer may be read
        // only after this block.
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            body(w);
        }

        var text = Encoding.UTF8.GetString(buffer.WrittenSpan);

        // Short lists of numbers (positions, colors) read better on one line.
        return NumberList().Replace(text, m => "[" + Whitespace().Replace(m.Groups[1].Value.Trim(), " ") + "]") + "\n";
    }

    /// <summary>
    /// Matches a list that starts with a number. Excluding brackets, braces and quotes keeps a
    /// match from reaching into a nested list, an object or a text, so a list of vectors stays on
    /// several lines while each vector in it is joined.
    /// </summary>
    [GeneratedRegex(@"\[(\s*-?[0-9][^\[\]{}""]*?)\]")]
    private static partial Regex NumberList();

    /// <summary>
    /// Collapses each line break and its indent to one space, so "1,", "2.5" on two lines becomes
    /// "1, 2.5".
    /// </summary>
    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();

    private void IndexPaths(IReadOnlyList<SceneObject> roots)
    {
        // Paths left from an earlier write would let references point at objects that this one
        // does not contain.
        _paths.Clear();
        Index(roots.Select(r => r.Transform).ToList(), null);
    }

    /// <summary>
    /// Records one level of siblings and recurses into their children; parentPath is null only for
    /// the roots. Leader with a child Body yields "Leader" and "Leader/Body".
    /// </summary>
    private void Index(IReadOnlyList<Transform> level, string? parentPath)
    {
        foreach (var t in level)
        {
            var o = t.SceneObject;
            if (!o.IsAlive)
            {
                // Skips the whole subtree, so nothing below a dead object gets a path either.
                continue;
            }

            // The count includes the object itself, so 1 means the name is unique among its live
            // siblings.
            var duplicates = 0;
            foreach (var other in level)
            {
                if (other.SceneObject.IsAlive && other.SceneObject.Name == o.Name)
                {
                    duplicates++;
                }
            }

            var path = parentPath is null ? o.Name : parentPath + "/" + o.Name;
            // ObjectPaths splits a path at each '/' and accepts a name only if exactly one sibling
            // has it, so a shared name or one containing '/' is stored as null. This throws only
            // if something refers to the object.
            _paths[o] = duplicates == 1 && !o.Name.Contains('/') ? path : null;
            Index(t.Children, path);
        }
    }

    private void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        WriteObjectHeader(w, o);
        WriteTransform(w, o.Transform);
        WriteComponents(w, o);
        WriteChildren(w, o.Transform);
        w.WriteEndObject();
    }

    /// <summary>Name, and tag, layer and the active flag where they differ from a new object's.</summary>
    private static void WriteObjectHeader(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteString("name", o.Name);
        if (o.Tag != SceneObject.Untagged)
        {
            w.WriteString("tag", o.Tag);
        }

        if (o.Layer != 0)
        {
            w.WriteNumber("layer", o.Layer);
        }

        if (!o.ActiveSelf)
        {
            w.WriteBoolean("active", false);
        }
    }

    /// <summary>
    /// Each part is left out when it equals the value compared here, and is otherwise written
    /// whole: a scale of (1, 2, 1) becomes [1, 2, 1].
    /// </summary>
    private static void WriteTransform(Utf8JsonWriter w, Transform t)
    {
        if (t.LocalPosition != Vector3.Zero)
        {
            w.WritePropertyName("position");
            WriteFloats(w, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        }

        if (t.LocalRotation != Quaternion.Identity)
        {
            // The file holds three angles in degrees, not the four quaternion components.
            var e = MathUtil.ToEulerDegrees(t.LocalRotation);
            w.WritePropertyName("rotation");
            WriteFloats(w, e.X, e.Y, e.Z);
        }

        if (t.LocalScale != Vector3.One)
        {
            w.WritePropertyName("scale");
            WriteFloats(w, t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        }
    }

    private void WriteComponents(Utf8JsonWriter w, SceneObject o)
    {
        // Removed components are dropped before the count, so an object with no others gets no
        // "components" key at all.
        var components = o.Components.Where(c => !c.Removed).ToList();
        if (components.Count == 0)
        {
            return;
        }

        w.WritePropertyName("components");
        w.WriteStartArray();
        foreach (var c in components)
        {
            WriteComponent(w, c);
        }

        w.WriteEndArray();
    }

    private void WriteChildren(Utf8JsonWriter w, Transform t)
    {
        // Must skip the same dead objects as Index, so that each object written here also has an
        // entry in the path table.
        var children = t.Children.Where(c => c.SceneObject.IsAlive).ToList();
        if (children.Count == 0)
        {
            return;
        }

        w.WritePropertyName("children");
        w.WriteStartArray();
        foreach (var c in children)
        {
            WriteObject(w, c.SceneObject);
        }

        w.WriteEndArray();
    }

    private void WriteComponent(Utf8JsonWriter w, Component c)
    {
        var type = c.GetType();
        // Checked before anything of the component is written: a type the library does not allow
        // stops the save with the component named.
        if (_library is not null && !_library.Types.IsAllowed(type))
        {
            throw new InvalidOperationException($"{c} cannot be saved: {type.FullName} is not an allowed component type of the content library.");
        }

        w.WriteStartObject();
        w.WriteString("type", _library?.Types.NameOf(type) ?? type.Name);
        if (c is Behaviour { Enabled: false })
        {
            w.WriteBoolean("enabled", false);
        }

        // The last argument is a trail for error messages. It grows on the way down, for example
        // to "Mover on X, field Stops[2]".
        WriteFields(w, c, DefaultOf(type), $"{type.Name} on {c.SceneObject}");
        w.WriteEndObject();
    }

    /// <summary>
    /// Both objects must be of the same type, because each field found on value is also read from
    /// defaults.
    /// </summary>
    private void WriteFields(Utf8JsonWriter w, object value, object defaults, string where)
    {
        foreach (var f in FieldCache.DesignerFields(value.GetType()))
        {
            var shape = ValueShape.Of(_shapes, f.FieldType);
            // Fields of unsupported types are skipped silently, so their values are not in the
            // saved text.
            if (shape.Kind == ValueKind.Unsupported)
            {
                continue;
            }

            var v = f.GetValue(value);
            if (ValuesEqual(v, f.GetValue(defaults)))
            {
                continue;
            }

            w.WritePropertyName(f.Name);
            WriteValue(w, v, f.FieldType, $"{where}, field {f.Name}");
        }
    }

    /// <summary>
    /// Chooses the form by the declared type, not the runtime type, and calls itself for list
    /// elements and nullable values.
    /// </summary>
    private void WriteValue(Utf8JsonWriter w, object? v, Type type, string where)
    {
        var shape = ValueShape.Of(_shapes, type);
        // Handled before the switch because its cases cast or unwrap a real value. A nullable
        // field without a value also arrives here as null.
        if (v is null)
        {
            WriteNull(w, shape);
            return;
        }

        switch (shape.Kind)
        {
            case ValueKind.Bool or ValueKind.Int32 or ValueKind.Int64 or ValueKind.Int16 or ValueKind.Byte or ValueKind.UInt32
                or ValueKind.Single or ValueKind.Double or ValueKind.String:
                WriteScalar(w, v, where);
                break;
            case ValueKind.Enum:
                WriteEnum(w, v, shape, where);
                break;
            case ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color:
                WriteVector(w, v);
                break;
            case ValueKind.SceneObject or ValueKind.Transform or ValueKind.Component:
                WriteReference(w, v, type, where);
                break;
            case ValueKind.EventHook:
                WriteHook(w, (EventHook)v, where);
                break;
            case ValueKind.Array or ValueKind.List:
                WriteSequence(w, (IEnumerable)v, shape.Element!, where);
                break;
            // A boxed nullable that has a value is just the boxed inner value, so only the
            // declared type needs unwrapping.
            case ValueKind.Nullable:
                WriteValue(w, v, shape.Element!, where);
                break;
            case ValueKind.Data:
                WriteData(w, v, where);
                break;
            default:
                throw new InvalidOperationException($"{where}: values of type {type.Name} cannot be written.");
        }
    }

    /// <summary>Null, or an empty list for lists and event hooks (which load back empty, not null).</summary>
    private static void WriteNull(Utf8JsonWriter w, ValueShape shape)
    {
        if (shape.Kind is ValueKind.EventHook or ValueKind.Array or ValueKind.List)
        {
            w.WriteStartArray();
            w.WriteEndArray();
        }
        else
        {
            w.WriteNullValue();
        }
    }

    /// <summary>True or false, a number (finite only) or a text.</summary>
    private static void WriteScalar(Utf8JsonWriter w, object v, string where)
    {
        switch (v)
        {
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case short s:
                w.WriteNumberValue(s);
                break;
            case byte u8:
                w.WriteNumberValue(u8);
                break;
            case uint u32:
                w.WriteNumberValue(u32);
                break;
            case float f:
                WriteFloat(w, f, where);
                break;
            // This guard has to come before the plain double case, which would pass NaN and
            // infinities on to the JSON writer.
            case double d when !double.IsFinite(d):
                throw new InvalidOperationException($"{where}: {d} cannot be written; scene files hold finite numbers only.");
            case double d:
                w.WriteNumberValue(d);
                break;
            default:
                w.WriteStringValue((string)v);
                break;
        }
    }

    /// <summary>Vectors as lists of numbers, rotations as Euler angles in degrees, colors as "#rrggbb(aa)" when that is exact.</summary>
    private static void WriteVector(Utf8JsonWriter w, object v)
    {
        switch (v)
        {
            case Vector2 v2:
                WriteFloats(w, v2.X, v2.Y);
                break;
            case Vector3 v3:
                WriteFloats(w, v3.X, v3.Y, v3.Z);
                break;
            case Vector4 v4:
                WriteFloats(w, v4.X, v4.Y, v4.Z, v4.W);
                break;
            case Quaternion q:
                var e = MathUtil.ToEulerDegrees(q);
                WriteFloats(w, e.X, e.Y, e.Z);
                break;
            default:
                WriteColor(w, (Color)v);
                break;
        }
    }

    /// <summary>
    /// Hex is used only if parsing it back gives an equal color; a component that falls between two
    /// hex steps fails that test and the color becomes four numbers. For full alpha the first 7
    /// characters, "#rrggbb", suffice, since ColorValue accepts that short form.
    /// </summary>
    private static void WriteColor(Utf8JsonWriter w, Color color)
    {
        if (Color.TryParseHex(color.ToHex(), out var back) && back == color)
        {
            w.WriteStringValue(color.A == 1f ? color.ToHex()[..7] : color.ToHex());
        }
        else
        {
            WriteFloats(w, color.R, color.G, color.B, color.A);
        }
    }

    /// <summary>
    /// Adds the element's index to the trail, so an error names the third item as "[2]".
    /// </summary>
    private void WriteSequence(Utf8JsonWriter w, IEnumerable items, Type element, string where)
    {
        w.WriteStartArray();
        var i = 0;
        foreach (var item in items)
        {
            WriteValue(w, item, element, $"{where}[{i++}]");
        }

        w.WriteEndArray();
    }

    /// <summary>Shared data (an animator, a material) by the file it came from; other data classes as an object of their fields.</summary>
    private void WriteData(Utf8JsonWriter w, object v, string where)
    {
        // Only the origin is written here, so the object's current field values do not appear in
        // the text.
        if (_library?.OriginOf(v) is { } origin)
        {
            w.WriteStringValue(origin);
            return;
        }

        w.WriteStartObject();
        // Nested data is compared with a fresh instance of its own class, not with the value the
        // owning component starts with.
        WriteFields(w, v, DefaultOf(v.GetType()), where);
        w.WriteEndObject();
    }

    /// <summary>
    /// Staying with float keeps the text short: 0.1f is written as 0.1, whereas widened to double
    /// it would be 0.10000000149011612.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, float f, string where)
    {
        if (!float.IsFinite(f))
        {
            throw new InvalidOperationException($"{where}: {f} cannot be written; scene files hold finite numbers only.");
        }

        w.WriteNumberValue(f);
    }

    private static void WriteFloats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var f in values)
        {
            WriteFloat(w, f, "vector");
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// A plain enum is written as one name and a flags enum as a list of single-bit names. A flags
    /// value of zero gives an empty list.
    /// </summary>
    private static void WriteEnum(Utf8JsonWriter w, object v, ValueShape shape, string where)
    {
        if (!shape.IsFlags)
        {
            var name = Enum.GetName(shape.Type, v) ?? throw new InvalidOperationException($"{where}: {v} is not a named value of {shape.Type.Name}.");
            w.WriteStringValue(name);
            return;
        }

        var bits = System.Convert.ToUInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        var covered = 0UL;
        w.WriteStartArray();
        foreach (var name in shape.EnumNames)
        {
            var value = System.Convert.ToUInt64(Enum.Parse(shape.Type, name), System.Globalization.CultureInfo.InvariantCulture);
            // value & (value - 1) is zero only for a power of two, so combined names are passed
            // over. With A = 1, B = 2 and AB = 3, the value 3 gives ["A", "B"], because 3 & 2 is
            // 2.
            if (value != 0 && (value & (value - 1)) == 0 && (bits & value) == value)
            {
                w.WriteStringValue(name);
                covered |= value;
            }
        }

        w.WriteEndArray();
        // Catches bits that would be lost: with names only for 1 and 2, the value 5 covers 1 and
        // leaves 4, so it throws.
        if (covered != bits)
        {
            throw new InvalidOperationException($"{where}: {v} has bits that no single flag of {shape.Type.Name} names.");
        }
    }

    /// <summary>
    /// Writes an object with "ref" (a path in the written trees) or "template" (an origin), plus
    /// "component" where needed. A Transform is written as a reference to its object.
    /// </summary>
    private void WriteReference(Utf8JsonWriter w, object v, Type declared, string where)
    {
        var (o, component) = v switch
        {
            SceneObject so => (so, (Component?)null),
            Transform t => (t.SceneObject, null),
            Component c => (c.SceneObject, c),
            _ => throw new InvalidOperationException($"{where}: unexpected reference {v}."),
        };

        // A reference to something no longer alive is saved as null rather than failing the save.
        if (!o.IsAlive || component is { IsAlive: false })
        {
            w.WriteNullValue();
            return;
        }

        w.WriteStartObject();
        // A null path throws here instead of falling through to the template branch, because the
        // object is among those written and only its name is at fault.
        if (_paths.TryGetValue(o, out var path))
        {
            w.WriteString("ref", path ?? throw new InvalidOperationException(
                $"{where} refers to {o}, which has a sibling of the same name (or a '/' in its name); rename it so that a path can name it."));
        }
        else if (_library?.OriginOf(o) is { } origin)
        {
            w.WriteString("template", origin);
        }
        else
        {
            throw new InvalidOperationException($"{where} refers to {o}, which is neither among the written objects nor a template loaded from the content folder.");
        }

        // The component is named only when the declared type is not enough: the runtime type
        // differs from it, or GetComponent with the declared type returns another component.
        if (component is not null && (component.GetType() != declared || o.GetComponent(declared) != component))
        {
            w.WriteString("component", _library?.Types.NameOf(component.GetType()) ?? component.GetType().Name);
        }

        w.WriteEndObject();
    }

    private void WriteHook(Utf8JsonWriter w, EventHook hook, string where)
    {
        w.WriteStartArray();
        foreach (var b in hook.Bindings)
        {
            WriteBinding(w, b, where);
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Unlike WriteReference, the target is a bare path and has no template form, so a live target
    /// outside the written trees throws.
    /// </summary>
    private void WriteBinding(Utf8JsonWriter w, HookBinding b, string where)
    {
        w.WriteStartObject();
        w.WritePropertyName("target");
        if (b.Target is null || !b.Target.IsAlive)
        {
            w.WriteNullValue();
        }
        else if (_paths.TryGetValue(b.Target, out var path) && path is not null)
        {
            w.WriteStringValue(path);
        }
        else
        {
            throw new InvalidOperationException($"{where}: a binding's target {b.Target} is not among the written objects (or shares its name with a sibling).");
        }

        // Both values mean that the operation is called on the object itself, so no component is
        // named.
        if (b.Component is not ("" or "SceneObject"))
        {
            w.WriteString("component", b.Component);
        }

        w.WriteString("operation", b.Operation);
        if (b.Argument is not null)
        {
            w.WritePropertyName("argument");
            // A binding has no field type from which a reader could infer the component. Passing
            // the base type Component makes WriteReference see a different runtime type and write
            // the component's name.
            WriteValue(w, b.Argument, b.Argument is Component ? typeof(Component) : b.Argument.GetType(), where);
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// The type needs a public parameterless constructor, or Activator.CreateInstance throws.
    /// </summary>
    private object DefaultOf(Type type)
    {
        if (!_defaults.TryGetValue(type, out var d))
        {
            d = Activator.CreateInstance(type)!;
            _defaults[type] = d;
        }

        return d;
    }

    /// <summary>
    /// Decides whether a field still has its default value and can be left out. A wrong true would
    /// lose a designer's value, while a wrong false only writes a redundant field.
    /// </summary>
    private bool ValuesEqual(object? a, object? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        if (ReferenceEquals(a, b))
        {
            return true;
        }

        switch (a)
        {
            // References count as equal only when they are the same instance, which was tested
            // above; two distinct objects are never compared by content.
            case SceneObject or Component or Transform:
                return false;
            // Bindings are not compared one by one: a hook with any binding counts as changed and
            // is written.
            case EventHook ha when b is EventHook hb:
                return ha.Bindings.Count == 0 && hb.Bindings.Count == 0;
            case string:
                return a.Equals(b);
            // Arrays and lists are compared by content, since the default instance normally holds
            // its own separate list.
            case IList la when b is IList lb:
                return ListsEqual(la, lb);
        }

        var type = a.GetType();
        if (type != b.GetType())
        {
            return false;
        }

        if (ValueShape.Of(_shapes, type).Kind == ValueKind.Data && !type.IsPrimitive)
        {
            return DataEqual(a, b, type);
        }

        // Numbers, enums and vectors end up here boxed. Equals, unlike ==, treats a float or
        // double NaN as equal to itself, so an unchanged NaN default is skipped rather than
        // rejected by the finite check.
        return a.Equals(b);
    }

    /// <summary>
    /// Order matters: [1, 2] and [2, 1] differ, and the whole list is then written.
    /// </summary>
    private bool ListsEqual(IList a, IList b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (!ValuesEqual(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Two values of one data class: shared data only if from the same file, then field by field.</summary>
    private bool DataEqual(object a, object b, Type type)
    {
        // Equal fields are not enough for shared data, since WriteData would write different file
        // names. Value types skip this test, and without a library both origins are null and only
        // the fields decide.
        if (!type.IsValueType && _library?.OriginOf(a) != _library?.OriginOf(b))
        {
            return false;
        }

        foreach (var f in FieldCache.DesignerFields(type))
        {
            if (!ValuesEqual(f.GetValue(a), f.GetValue(b)))
            {
                return false;
            }
        }

        return true;
    }
}
