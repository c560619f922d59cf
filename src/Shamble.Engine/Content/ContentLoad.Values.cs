/*
 * Turns one JSON value into a ValuePlan for a field, chosen by the ValueShape of the field's type.
 * Convert is the hub: plain values become a ConstPlan at once, while lists and data classes call
 * it again for their elements and fields, with the JSON path growing on the way down. A failed
 * conversion returns null instead of throwing, and its error goes to the load's shared error list,
 * so one pass can report many mistakes. Data files named by a field go through DataFile to
 * ReadData, which comes back here through ConvertData. The small readers at the end check the JSON
 * kind and follow the same rule: report, then return null or false.
 */
using System.Numerics;
using System.Text.Json;
using Shamble.Engine.Core;
using static Shamble.Engine.Content.JsonValues;

namespace Shamble.Engine.Content;

/// <summary>Field values: JSON to checked plans, by the field's type.</summary>
internal sealed partial class ContentLoad
{
    private ValuePlan? Convert(ContentFile file, JsonElement v, Type type, string path)
    {
        // JSON null is settled before the switch for all but three kinds. Hooks decide about it
        // themselves, and for arrays and lists Sequence reports it as a wrong value. The Nullable
        // arm therefore only meets real values and can convert them as the element type.
        var shape = ValueShape.Of(_lib.Shapes, type);
        if (v.ValueKind == JsonValueKind.Null && shape.Kind is not (ValueKind.EventHook or ValueKind.Array or ValueKind.List))
        {
            return shape.AcceptsNull ? ConstPlan.Null : Wrong(file, shape, v, path);
        }

        // Arm order matters for Int32: the guarded arm takes a JSON list as a layer mask before
        // the plain arm could reject it. Small integers are checked against the bounds of their
        // own type before the cast, so 300 in a byte field is an error and does not wrap to 44. A
        // float is read as a double and checked for magnitude before it is narrowed. A quaternion
        // is written as three Euler angles in degrees, not as four components.
        return shape.Kind switch
        {
            ValueKind.Bool => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstPlan(v.GetBoolean()) : Wrong(file, shape, v, path),
            ValueKind.Int32 when v.ValueKind == JsonValueKind.Array => LayerMask(file, v, path),
            ValueKind.Int32 => WholeNumber(v, int.MinValue, int.MaxValue) is { } i32
                ? new ConstPlan((int)i32)
                : Wrong(file, shape, v, path, " (or, for a layer mask, a list of layer numbers 0..31)"),
            ValueKind.Int64 => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var i64) ? new ConstPlan(i64) : Wrong(file, shape, v, path),
            ValueKind.Int16 => WholeNumber(v, short.MinValue, short.MaxValue) is { } i16 ? new ConstPlan((short)i16) : Wrong(file, shape, v, path),
            ValueKind.Byte => WholeNumber(v, byte.MinValue, byte.MaxValue) is { } u8 ? new ConstPlan((byte)u8) : Wrong(file, shape, v, path),
            ValueKind.UInt32 => WholeNumber(v, uint.MinValue, uint.MaxValue) is { } u32 ? new ConstPlan((uint)u32) : Wrong(file, shape, v, path),
            ValueKind.Single => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var f) && double.IsFinite(f) && Math.Abs(f) <= ContentLimits.MaxMagnitude
                ? new ConstPlan((float)f)
                : Wrong(file, shape, v, path),
            ValueKind.Double => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? new ConstPlan(d) : Wrong(file, shape, v, path),
            ValueKind.String => v.ValueKind == JsonValueKind.String ? new ConstPlan(v.GetString()) : Wrong(file, shape, v, path),
            ValueKind.Enum => EnumValue(file, shape, v, path),
            ValueKind.Vector2 => ReadFloats(v, 2) is { } v2 ? new ConstPlan(new Vector2(v2[0], v2[1])) : Wrong(file, shape, v, path),
            ValueKind.Vector3 => ReadFloats(v, 3) is { } v3 ? new ConstPlan(new Vector3(v3[0], v3[1], v3[2])) : Wrong(file, shape, v, path),
            ValueKind.Vector4 => ReadFloats(v, 4) is { } v4 ? new ConstPlan(new Vector4(v4[0], v4[1], v4[2], v4[3])) : Wrong(file, shape, v, path),
            ValueKind.Quaternion => ReadFloats(v, 3) is { } e ? new ConstPlan(MathUtil.FromEulerDegrees(e[0], e[1], e[2])) : Wrong(file, shape, v, path),
            ValueKind.Color => ColorValue(v) is { } color ? new ConstPlan(color) : Wrong(file, shape, v, path),
            ValueKind.SceneObject => Reference(file, v, RefKind.SceneObject, typeof(SceneObject), shape, path),
            ValueKind.Transform => Reference(file, v, RefKind.Transform, typeof(Transform), shape, path),
            ValueKind.Component => Reference(file, v, RefKind.Component, type, shape, path),
            ValueKind.EventHook => Hook(file, v, path),
            ValueKind.Array or ValueKind.List => Sequence(file, v, shape, path),
            ValueKind.Nullable => Convert(file, v, shape.Element!, path),
            ValueKind.Data => Data(file, v, type, shape, path),
            _ => Unsupported(file, type, path),
        };
    }

    /// <summary>
    /// Records the error and returns null in every case, so that callers can use it as the failing
    /// branch of an expression. The optional extra text names another accepted form, as the int arm
    /// does for layer masks.
    /// </summary>
    private ValuePlan? Wrong(ContentFile file, ValueShape shape, JsonElement v, string path, string extra = "")
    {
        var typeName = shape.Kind switch
        {
            ValueKind.Int32 => " (int)",
            ValueKind.Single => " (float)",
            ValueKind.Double => " (double)",
            _ => string.Empty,
        };
        Error(file, path, $"expected {shape.Expected}{typeName}{extra}{ContentLimits.MagnitudeHint(v)}, got {NameHints.Describe(v)}");
        return null;
    }

    /// <summary>
    /// Reached from the default arm of Convert, whatever the value is: here the field's type is
    /// refused, not what was written.
    /// </summary>
    private ValuePlan? Unsupported(ContentFile file, Type type, string path)
    {
        Error(file, path, $"fields of type {type.Name} cannot be set in a file");
        return null;
    }

    /// <summary>
    /// Each number n sets bit n, so [0, 3] gives 1 | 8 = 9. A repeated number changes nothing, an
    /// empty list gives 0, and layer 31 sets the sign bit, which makes the int negative.
    /// </summary>
    private ValuePlan? LayerMask(ContentFile file, JsonElement v, string path)
    {
        var mask = 0;
        var i = 0;
        var ok = true;
        foreach (var e in v.EnumerateArray())
        {
            if (TryLayer(e, out var layer))
            {
                mask |= 1 << layer;
            }
            else
            {
                // The loop goes on after a bad entry, so each one is reported at its own index;
                // the mask is then dropped as a whole.
                Error(file, JsonPointer.Index(path, i), $"expected a layer number 0..31 in a layer mask, got {NameHints.Describe(e)}");
                ok = false;
            }

            i++;
        }

        return ok ? new ConstPlan(mask) : null;
    }

    /// <summary>
    /// Enums are written by name; a JSON number is refused. The list form is open only to flags
    /// enums, so a list for any other enum ends in Wrong.
    /// </summary>
    private ValuePlan? EnumValue(ContentFile file, ValueShape shape, JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // EnumName has already reported an unknown name, so null is passed on without a second
            // error. ToObject turns the number back into a value of the enum's own type.
            return EnumName(file, shape, v.GetString()!, path) is { } value ? new ConstPlan(Enum.ToObject(shape.Type, value)) : null;
        }

        if (shape.IsFlags && v.ValueKind == JsonValueKind.Array)
        {
            return EnumFlags(file, shape, v, path);
        }

        return Wrong(file, shape, v, path);
    }

    /// <summary>A flags enum written as a list of its names.</summary>
    private ValuePlan? EnumFlags(ContentFile file, ValueShape shape, JsonElement v, string path)
    {
        // Names are combined with OR: two names worth 1 and 4 give 5, and an empty list gives 0.
        long bits = 0;
        var i = 0;
        var ok = true;
        foreach (var e in v.EnumerateArray())
        {
            // The index moves on here, before the branches, so that every outcome counts the
            // element and both kinds of error point at the right one.
            var at = JsonPointer.Index(path, i++);
            if (e.ValueKind != JsonValueKind.String)
            {
                Error(file, at, $"expected one of: {NameHints.List(shape.EnumNames)}, got {NameHints.Describe(e)}");
                ok = false;
            }
            else if (EnumName(file, shape, e.GetString()!, at) is { } value)
            {
                bits |= value;
            }
            else
            {
                ok = false;
            }
        }

        return ok ? new ConstPlan(Enum.ToObject(shape.Type, bits)) : null;
    }

    /// <summary>
    /// Looks for an exact, case-sensitive match among the shape's names and returns its number, or
    /// reports the name and returns null. Enum.Parse alone would be too generous: it also accepts
    /// numeric text such as "3" and names joined by commas.
    /// </summary>
    private long? EnumName(ContentFile file, ValueShape shape, string name, string path)
    {
        foreach (var n in shape.EnumNames)
        {
            if (n == name)
            {
                // System.Convert is written in full because plain Convert means this class's own
                // method here.
                return System.Convert.ToInt64(Enum.Parse(shape.Type, n), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        Error(file, path, $"{shape.Type.Name} has no value '{name}'{NameHints.DidYouMean(name, shape.EnumNames)}; expected one of: {NameHints.List(shape.EnumNames, 30)}");
        return null;
    }

    /// <summary>
    /// Converts each element as the shape's element type. One bad element fails the whole sequence,
    /// but only after the rest have been checked too.
    /// </summary>
    private ValuePlan? Sequence(ContentFile file, JsonElement v, ValueShape shape, string path)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            return Wrong(file, shape, v, path);
        }

        var items = new ValuePlan[v.GetArrayLength()];
        var i = 0;
        var ok = true;
        foreach (var e in v.EnumerateArray())
        {
            var plan = Convert(file, e, shape.Element!, JsonPointer.Index(path, i));
            ok &= plan is not null;
            // The null plan only fills the slot of a failed element; it never leaves this method,
            // because ok is false by then.
            items[i++] = plan ?? ConstPlan.Null;
        }

        if (!ok)
        {
            return null;
        }

        // The two plans take different types: the array plan gets the element type, the list plan
        // the type of the list itself.
        return shape.Kind == ValueKind.Array ? new ArrayPlan(shape.Element!, items) : new ListPlan(shape.Type, items);
    }

    // ---------------- data classes ----------------

    /// <summary>A data class written in place as an object of its fields, or (for a class) the path of a file of its own.</summary>
    private ValuePlan? Data(ContentFile file, JsonElement v, Type type, ValueShape shape, string path)
    {
        // Only a class may be given as a file path. A text for a struct falls through to Wrong
        // below.
        if (v.ValueKind == JsonValueKind.String && !type.IsValueType)
        {
            return DataFile(file, v.GetString()!, type, path);
        }

        return v.ValueKind == JsonValueKind.Object ? ConvertData(file, v, shape, path) : Wrong(file, shape, v, path);
    }

    /// <summary>A [Serializable] class or struct written as an object of its fields.</summary>
    private ValuePlan? ConvertData(ContentFile file, JsonElement v, ValueShape shape, string path)
    {
        // ReadDataFields leaves out fields that failed and does not say so. Comparing the error
        // count before and after is how this method learns of it, including errors from nested
        // values.
        var errorsBefore = _errors.Count;
        var fields = ReadDataFields(file, v, shape, path);
        if (_errors.Count > errorsBefore)
        {
            return null;
        }

        var result = new DataPlan(shape.Type, fields);
        // The class's own checks run only when no field added an error, since the probe is built
        // from those fields.
        return !shape.IsValidated || Validate(file, result, path) ? result : null;
    }

    /// <summary>
    /// Goes through the properties in file order and keeps those that convert, so the result may be
    /// partial; ConvertData throws it away if an error was added. A field the file does not mention
    /// gets no entry.
    /// </summary>
    private FieldValue[] ReadDataFields(ContentFile file, JsonElement v, ValueShape shape, string path)
    {
        var fields = new List<FieldValue>();
        var keys = new KeySet();
        foreach (var prop in v.EnumerateObject())
        {
            var at = JsonPointer.Key(path, prop.Name);
            // JsonDocument keeps both copies of a repeated property, so repeats have to be caught
            // here. The first one counts; the second is reported and not converted.
            if (!keys.Add(prop.Name))
            {
                Error(file, at, $"\"{prop.Name}\" appears twice in this object");
            }
            else if (!shape.Fields.TryGetValue(prop.Name, out var field))
            {
                Error(file, at, UnknownField(shape.Type, prop.Name, shape.Fields.Keys));
            }
            else if (Convert(file, prop.Value, field.FieldType, at) is { } plan)
            {
                fields.Add(new FieldValue(field, plan));
            }
        }

        return fields.ToArray();
    }

    /// <summary>Runs the data class's own checks on a probe build (references are null); reports each problem below <paramref name="path"/>.</summary>
    private bool Validate(ContentFile file, DataPlan plan, string path)
    {
        // The cast relies on ConvertData having checked IsValidated first.
        var probe = (IValidatedContent)plan.Build(probe: true, null)!;
        var problems = new List<(string RelativePath, string Message)>();
        probe.Validate(problems);
        foreach (var (relative, message) in problems)
        {
            // Joins the two paths with exactly one slash added where needed: below "/body", both
            // "mass" and "/mass" give "/body/mass", and an empty path points at the object itself.
            Error(file, path + (relative.Length == 0 || relative.StartsWith('/') ? relative : "/" + relative), message);
        }

        return problems.Count == 0;
    }

    /// <summary>A data class read from a file of its own (an animator, a material), shared within the load.</summary>
    private ValuePlan? DataFile(ContentFile from, string reference, Type type, string path)
    {
        // A path that cannot be resolved is reported by ResolveFile at the place that names it.
        var full = ResolveFile(from, reference, path);
        if (full is null)
        {
            return null;
        }

        // Must be built just as ReadData builds it, or the lookup below misses. The type is part
        // of the key because one file may be read as two different types, each with its own entry.
        var key = full + "|" + type.FullName;
        // Has to come before ReadData, which would hand back the half-read entry with no plan yet,
        // and the reference would be lost without a word about the cycle.
        if (_files.TryGetValue(key, out var known) && known.State == ContentFileState.Parsing)
        {
            Error(from, path, $"file cycle: {known.Display} refers to itself through {reference}");
            return null;
        }

        var data = ReadData(full, type);
        // The reason was recorded while that file was being read, so nothing is added for each
        // further reference to it.
        if (data.DataPlan is null)
        {
            return null;
        }

        // Finish puts only templates in the build order, not data files. The file that uses the
        // data therefore takes over the templates the data needs: if a scene names a material and
        // the material needs a template, the scene depends on that template.
        foreach (var dep in data.Dependencies)
        {
            from.AddDependency(dep);
        }

        // The plan holds the file entry and not a copy of its plan, so all references to the same
        // path and type lead to one entry.
        return new SharedDataPlan(data);
    }

    // ---------------- small readers ----------------

    private string? ReadText(ContentFile file, JsonElement v, string path, string what)
    {
        // Only the JSON kind is checked; an empty text passes, and its meaning is left to the
        // caller.
        if (v.ValueKind == JsonValueKind.String)
        {
            return v.GetString();
        }

        Error(file, path, $"expected {what} (a text), got {NameHints.Describe(v)}");
        return null;
    }

    /// <summary>
    /// Says only that the value is a list, which may be empty; its elements still have to be
    /// checked by the caller.
    /// </summary>
    private bool ExpectList(ContentFile file, JsonElement v, string path, string what)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            return true;
        }

        Error(file, path, $"expected {what}, got {NameHints.Describe(v)}");
        return false;
    }

    /// <summary>
    /// The texts of an object of <paramref name="keys"/> in key order (null where a key is missing), and the value of
    /// its raw key as it is (undefined if missing). Null if any key is unknown or not a text; each such key is reported.
    /// A key written twice keeps its last value.
    /// </summary>
    private string?[]? ReadTextKeys(ContentFile file, JsonElement obj, string path, TextKeys keys, out JsonElement raw)
    {
        var texts = new string?[keys.Count];
        var ok = true;
        // A default JsonElement has the kind Undefined, which lets the caller tell a missing raw
        // key from one written as null.
        raw = default;
        foreach (var prop in obj.EnumerateObject())
        {
            var at = JsonPointer.Key(path, prop.Name);
            var index = keys.IndexOf(prop.Name);
            if (index >= 0)
            {
                texts[index] = ReadText(file, prop.Value, at, keys.Expected(index));
                // Once false, ok stays false: a good second copy of a key does not make up for a
                // bad first one.
                ok &= texts[index] is not null;
            }
            else if (prop.Name == keys.RawKey)
            {
                // Passed on without a look at its kind. It belongs to the open JsonDocument and
                // must be used before that is disposed.
                raw = prop.Value;
            }
            else
            {
                Error(file, at, keys.UnknownKey(prop.Name));
                ok = false;
            }
        }

        return ok ? texts : null;
    }
}
