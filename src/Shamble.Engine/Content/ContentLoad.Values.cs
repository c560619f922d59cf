using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Content;

/// <summary>Field values: JSON to checked plans, by the field's type.</summary>
internal sealed partial class ContentLoad
{
    private ValuePlan? Convert(ContentFile file, JsonElement v, Type type, string path)
    {
        var shape = ValueShape.Of(_lib.Shapes, type);
        if (v.ValueKind == JsonValueKind.Null && shape.Kind is not (ValueKind.EventHook or ValueKind.Array or ValueKind.List))
        {
            if (shape.AcceptsNull)
            {
                return ConstPlan.Null;
            }

            return Wrong(file, shape, v, path);
        }

        switch (shape.Kind)
        {
            case ValueKind.Bool:
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstPlan(v.GetBoolean()) : Wrong(file, shape, v, path);
            case ValueKind.Int32:
                if (v.ValueKind == JsonValueKind.Array)
                {
                    return LayerMask(file, v, path);
                }

                return WholeNumber(v, int.MinValue, int.MaxValue) is { } i32 ? new ConstPlan((int)i32) : Wrong(file, shape, v, path, " (or, for a layer mask, a list of layer numbers 0..31)");
            case ValueKind.Int64:
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var i64) ? new ConstPlan(i64) : Wrong(file, shape, v, path);
            case ValueKind.Int16:
                return WholeNumber(v, short.MinValue, short.MaxValue) is { } i16 ? new ConstPlan((short)i16) : Wrong(file, shape, v, path);
            case ValueKind.Byte:
                return WholeNumber(v, byte.MinValue, byte.MaxValue) is { } u8 ? new ConstPlan((byte)u8) : Wrong(file, shape, v, path);
            case ValueKind.UInt32:
                return WholeNumber(v, uint.MinValue, uint.MaxValue) is { } u32 ? new ConstPlan((uint)u32) : Wrong(file, shape, v, path);
            case ValueKind.Single:
                return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var f) && double.IsFinite(f) && Math.Abs(f) <= float.MaxValue
                    ? new ConstPlan((float)f)
                    : Wrong(file, shape, v, path);
            case ValueKind.Double:
                return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? new ConstPlan(d) : Wrong(file, shape, v, path);
            case ValueKind.String:
                return v.ValueKind == JsonValueKind.String ? new ConstPlan(v.GetString()) : Wrong(file, shape, v, path);
            case ValueKind.Enum:
                return EnumValue(file, shape, v, path);
            case ValueKind.Vector2:
                return ReadFloats(v, 2) is { } v2 ? new ConstPlan(new Vector2(v2[0], v2[1])) : Wrong(file, shape, v, path);
            case ValueKind.Vector3:
                return ReadFloats(v, 3) is { } v3 ? new ConstPlan(new Vector3(v3[0], v3[1], v3[2])) : Wrong(file, shape, v, path);
            case ValueKind.Vector4:
                return ReadFloats(v, 4) is { } v4 ? new ConstPlan(new Vector4(v4[0], v4[1], v4[2], v4[3])) : Wrong(file, shape, v, path);
            case ValueKind.Quaternion:
                return ReadFloats(v, 3) is { } e ? new ConstPlan(MathUtil.FromEulerDegrees(e[0], e[1], e[2])) : Wrong(file, shape, v, path);
            case ValueKind.Color:
                return ColorValue(v) is { } color ? new ConstPlan(color) : Wrong(file, shape, v, path);
            case ValueKind.SceneObject:
                return Reference(file, v, RefKind.SceneObject, typeof(SceneObject), shape, path);
            case ValueKind.Transform:
                return Reference(file, v, RefKind.Transform, typeof(Transform), shape, path);
            case ValueKind.Component:
                return Reference(file, v, RefKind.Component, type, shape, path);
            case ValueKind.EventHook:
                return Hook(file, v, path);
            case ValueKind.Array:
            case ValueKind.List:
                return Sequence(file, v, shape, path);
            case ValueKind.Nullable:
                return Convert(file, v, shape.Element!, path);
            case ValueKind.Data:
                if (v.ValueKind == JsonValueKind.String && !type.IsValueType)
                {
                    return DataFile(file, v.GetString()!, type, path);
                }

                return v.ValueKind == JsonValueKind.Object ? ConvertData(file, v, shape, path) : Wrong(file, shape, v, path);
            default:
                Error(file, path, $"fields of type {type.Name} cannot be set in a file");
                return null;
        }
    }

    private ValuePlan? Wrong(ContentFile file, ValueShape shape, JsonElement v, string path, string extra = "")
    {
        var typeName = shape.Kind switch
        {
            ValueKind.Int32 => " (int)",
            ValueKind.Single => " (float)",
            ValueKind.Double => " (double)",
            _ => string.Empty,
        };
        Error(file, path, $"expected {shape.Expected}{typeName}{extra}, got {NameHints.Describe(v)}");
        return null;
    }

    private static double? WholeNumber(JsonElement v, double min, double max)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            return null;
        }

        if (v.TryGetInt64(out var l))
        {
            return l >= min && l <= max ? l : null;
        }

        return v.TryGetDouble(out var d) && Math.Floor(d) == d && d >= min && d <= max ? d : null;
    }

    private ValuePlan? LayerMask(ContentFile file, JsonElement v, string path)
    {
        var mask = 0;
        var i = 0;
        var ok = true;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var layer) && layer is >= 0 and <= 31)
            {
                mask |= 1 << layer;
            }
            else
            {
                Error(file, JsonPointer.Index(path, i), $"expected a layer number 0..31 in a layer mask, got {NameHints.Describe(e)}");
                ok = false;
            }

            i++;
        }

        return ok ? new ConstPlan(mask) : null;
    }

    private ValuePlan? EnumValue(ContentFile file, ValueShape shape, JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return EnumName(file, shape, v.GetString()!, path) is { } value ? new ConstPlan(Enum.ToObject(shape.Type, value)) : null;
        }

        if (shape.IsFlags && v.ValueKind == JsonValueKind.Array)
        {
            long bits = 0;
            var i = 0;
            var ok = true;
            foreach (var e in v.EnumerateArray())
            {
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

        return Wrong(file, shape, v, path);
    }

    private long? EnumName(ContentFile file, ValueShape shape, string name, string path)
    {
        foreach (var n in shape.EnumNames)
        {
            if (n == name)
            {
                return System.Convert.ToInt64(Enum.Parse(shape.Type, n), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        Error(file, path, $"{shape.Type.Name} has no value '{name}'{NameHints.DidYouMean(name, shape.EnumNames)}; expected one of: {NameHints.List(shape.EnumNames, 30)}");
        return null;
    }

    private static Color? ColorValue(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString();
            return text is not null && text.StartsWith('#') && Color.TryParseHex(text, out var c) ? c : null;
        }

        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = ReadFloats(v, v.GetArrayLength());
            return f is null ? null : new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        return null;
    }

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
            items[i++] = plan ?? ConstPlan.Null;
        }

        if (!ok)
        {
            return null;
        }

        return shape.Kind == ValueKind.Array ? new ArrayPlan(shape.Element!, items) : new ListPlan(shape.Type, items);
    }

    /// <summary>A [Serializable] class or struct written as an object of its fields.</summary>
    private ValuePlan? ConvertData(ContentFile file, JsonElement v, ValueShape shape, string path)
    {
        var errorsBefore = _errors.Count;
        var fields = new List<FieldValue>();
        var keys = new KeySet();
        foreach (var prop in v.EnumerateObject())
        {
            var at = JsonPointer.Key(path, prop.Name);
            if (!keys.Add(prop.Name))
            {
                Error(file, at, $"\"{prop.Name}\" appears twice in this object");
                continue;
            }

            if (!shape.Fields.TryGetValue(prop.Name, out var field))
            {
                Error(file, at, UnknownField(shape.Type, prop.Name, shape.Fields.Keys));
                continue;
            }

            if (Convert(file, prop.Value, field.FieldType, at) is { } plan)
            {
                fields.Add(new FieldValue(field, plan));
            }
        }

        if (_errors.Count > errorsBefore)
        {
            return null;
        }

        var result = new DataPlan(shape.Type, fields.ToArray());
        if (shape.IsValidated)
        {
            var probe = (IValidatedContent)result.Build(probe: true, null)!;
            var problems = new List<(string RelativePath, string Message)>();
            probe.Validate(problems);
            foreach (var (relative, message) in problems)
            {
                Error(file, path + (relative.Length == 0 || relative.StartsWith('/') ? relative : "/" + relative), message);
            }

            if (problems.Count > 0)
            {
                return null;
            }
        }

        return result;
    }

    /// <summary>A data class read from a file of its own (an animator, a material), shared within the load.</summary>
    private ValuePlan? DataFile(ContentFile from, string reference, Type type, string path)
    {
        var full = ResolveFile(from, reference, path);
        if (full is null)
        {
            return null;
        }

        var key = full + "|" + type.FullName;
        if (_files.TryGetValue(key, out var known) && known.State == ContentFileState.Parsing)
        {
            Error(from, path, $"file cycle: {known.Display} refers to itself through {reference}");
            return null;
        }

        var data = ReadData(full, type);
        if (data.DataPlan is null)
        {
            return null;
        }

        foreach (var dep in data.Dependencies)
        {
            from.AddDependency(dep);
        }

        return new SharedDataPlan(data);
    }

    // ---------------- references ----------------

    private ValuePlan? Reference(ContentFile file, JsonElement v, RefKind kind, Type fieldType, ValueShape shape, string path)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            var hint = v.ValueKind == JsonValueKind.String ? $"; to refer to an object write {{\"ref\": \"{v.GetString()}\"}}" : string.Empty;
            Error(file, path, $"expected {shape.Expected}, got {NameHints.Describe(v)}{hint}");
            return null;
        }

        string? refPath = null, templatePath = null, componentName = null;
        var ok = true;
        foreach (var prop in v.EnumerateObject())
        {
            var at = JsonPointer.Key(path, prop.Name);
            switch (prop.Name)
            {
                case "ref":
                    refPath = ReadText(file, prop.Value, at, "the path of an object");
                    ok &= refPath is not null;
                    break;
                case "template":
                    templatePath = ReadText(file, prop.Value, at, "the path of a template file");
                    ok &= templatePath is not null;
                    break;
                case "component":
                    componentName = ReadText(file, prop.Value, at, "a component type name");
                    ok &= componentName is not null;
                    break;
                default:
                    Error(file, at, $"unknown key \"{prop.Name}\" in a reference; a reference has \"ref\" (or \"template\") and, for a component, \"component\"");
                    ok = false;
                    break;
            }
        }

        if (!ok)
        {
            return null;
        }

        if ((refPath is null) == (templatePath is null))
        {
            Error(file, path, $"a reference has either \"ref\" (an object of this file) or \"template\" (a template file); expected {shape.Expected}");
            return null;
        }

        Type? componentType = null;
        if (componentName is not null)
        {
            if (kind != RefKind.Component)
            {
                Error(file, JsonPointer.Key(path, "component"), $"this field holds {(kind == RefKind.Transform ? "a transform" : "an object")}, not a component; drop \"component\"");
                return null;
            }

            if (!_lib.Types.TryFind(componentName, out var named, out var error))
            {
                Error(file, JsonPointer.Key(path, "component"), error);
                return null;
            }

            if (!fieldType.IsAssignableFrom(named))
            {
                Error(file, JsonPointer.Key(path, "component"), $"this field holds a {fieldType.Name}; {named.Name} is not one");
                return null;
            }

            componentType = named;
        }
        else if (kind == RefKind.Component)
        {
            componentType = fieldType;
        }

        if (refPath is not null)
        {
            var node = FindPath(file, refPath, JsonPointer.Key(path, "ref"));
            if (node is null || !CheckHas(file, node, componentType, path))
            {
                return null;
            }

            return new NodeRefPlan(node, kind, componentType);
        }

        var template = TemplateRef(file, templatePath!, JsonPointer.Key(path, "template"));
        if (template?.Root is null || !CheckHas(file, template.Root, componentType, path))
        {
            return null;
        }

        return new TemplateRefPlan(template, kind, componentType);
    }

    private bool CheckHas(ContentFile file, ObjectNode node, Type? componentType, string path)
    {
        if (componentType is null || node.Has(componentType))
        {
            return true;
        }

        if (node.Incomplete)
        {
            return false;
        }

        Error(file, path, $"'{node.Path}' has no {componentType.Name} (its components: {NameHints.List(node.Components.Select(c => c.Name))})");
        return false;
    }

    // ---------------- event hooks ----------------

    private static readonly string[] BindingKeys = { "target", "component", "operation", "argument" };

    private ValuePlan? Hook(ContentFile file, JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return new HookPlan(Array.Empty<BindingPlan>());
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(file, path, $"expected a list of bindings [{{\"target\": \"path\", \"component\": \"Type\", \"operation\": \"Name\"}}], got {NameHints.Describe(v)}");
            return null;
        }

        var bindings = new List<BindingPlan>();
        var i = 0;
        var ok = true;
        foreach (var b in v.EnumerateArray())
        {
            var plan = Binding(file, b, JsonPointer.Index(path, i++));
            ok &= plan is not null;
            if (plan is not null)
            {
                bindings.Add(plan);
            }
        }

        return ok ? new HookPlan(bindings.ToArray()) : null;
    }

    private BindingPlan? Binding(ContentFile file, JsonElement b, string path)
    {
        if (b.ValueKind != JsonValueKind.Object)
        {
            Error(file, path, $"expected a binding {{\"target\": \"path\", \"component\": \"Type\", \"operation\": \"Name\", \"argument\": value}}, got {NameHints.Describe(b)}");
            return null;
        }

        string? target = null, component = null, operation = null;
        JsonElement argument = default;
        var hasArgument = false;
        var ok = true;
        foreach (var prop in b.EnumerateObject())
        {
            var at = JsonPointer.Key(path, prop.Name);
            switch (prop.Name)
            {
                case "target":
                    target = ReadText(file, prop.Value, at, "the path of the target object");
                    ok &= target is not null;
                    break;
                case "component":
                    component = ReadText(file, prop.Value, at, "a component type name (or \"SceneObject\")");
                    ok &= component is not null;
                    break;
                case "operation":
                    operation = ReadText(file, prop.Value, at, "the name of an operation");
                    ok &= operation is not null;
                    break;
                case "argument":
                    argument = prop.Value;
                    hasArgument = prop.Value.ValueKind != JsonValueKind.Null;
                    break;
                default:
                    Error(file, at, $"unknown key \"{prop.Name}\" in a binding{NameHints.DidYouMean(prop.Name, BindingKeys)}; a binding has: {string.Join(", ", BindingKeys)}");
                    ok = false;
                    break;
            }
        }

        if (target is null && ok)
        {
            Error(file, path, "a binding needs \"target\": the path of the object to call");
            ok = false;
        }

        if (operation is null && ok)
        {
            Error(file, path, "a binding needs \"operation\": the name of the operation to call");
            ok = false;
        }

        if (!ok)
        {
            return null;
        }

        var node = FindPath(file, target!, JsonPointer.Key(path, "target"));
        if (node is null)
        {
            return null;
        }

        component ??= "SceneObject";
        Type receiver;
        if (component == "SceneObject")
        {
            receiver = typeof(SceneObject);
        }
        else
        {
            if (!_lib.Types.TryFind(component, out receiver, out var error))
            {
                Error(file, JsonPointer.Key(path, "component"), error);
                return null;
            }

            if (!node.Has(receiver))
            {
                if (!node.Incomplete)
                {
                    Error(file, JsonPointer.Key(path, "component"), $"'{node.Path}' has no {receiver.Name} (its components: {NameHints.List(node.Components.Select(c => c.Name))})");
                }

                return null;
            }
        }

        var methods = receiver.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == operation && !m.IsGenericMethodDefinition && m.GetParameters().Length == (hasArgument ? 1 : 0))
            .ToList();
        var opPath = JsonPointer.Key(path, "operation");
        if (methods.Count == 0)
        {
            var others = receiver.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == operation).ToList();
            var names = receiver.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).Where(m => !m.IsSpecialName).Select(m => m.Name).Distinct();
            Error(file, opPath, others.Count > 0
                ? $"{receiver.Name}.{operation} takes {others[0].GetParameters().Length} argument(s); this binding gives {(hasArgument ? 1 : 0)}"
                : $"{receiver.Name} has no public operation '{operation}'{NameHints.DidYouMean(operation!, names)}");
            return null;
        }

        ValuePlan? argumentPlan = null;
        if (hasArgument)
        {
            var argPath = JsonPointer.Key(path, "argument");
            var parameter = methods.Select(m => m.GetParameters()[0].ParameterType)
                .OrderBy(t => t == typeof(double) ? 2 : t == typeof(float) ? 1 : 0)
                .FirstOrDefault(t => ArgumentFits(t, argument));
            if (parameter is null)
            {
                Error(file, argPath, $"{receiver.Name}.{operation} takes a {string.Join(" or ", methods.Select(m => m.GetParameters()[0].ParameterType.Name))}; got {NameHints.Describe(argument)}");
                return null;
            }

            argumentPlan = Convert(file, argument, parameter, argPath);
            if (argumentPlan is null)
            {
                return null;
            }
        }

        return new BindingPlan(node, component, operation!, argumentPlan);
    }

    private static bool ArgumentFits(Type parameter, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => parameter == typeof(float) || parameter == typeof(double)
            || ((parameter == typeof(int) || parameter == typeof(long)) && value.TryGetInt64(out _)),
        JsonValueKind.True or JsonValueKind.False => parameter == typeof(bool),
        JsonValueKind.String => parameter == typeof(string) || parameter.IsEnum,
        JsonValueKind.Object => parameter == typeof(SceneObject) || typeof(Component).IsAssignableFrom(parameter),
        _ => false,
    };
}
