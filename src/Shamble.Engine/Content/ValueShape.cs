/*
 * Sorts a field's type into one ValueKind and keeps the facts that go with that kind, such as an
 * element type, enum names or a field map. Callers use Of, which looks in the cache they pass in
 * and builds a shape on a miss; the constructor takes the kind from KindOf and then fills only
 * what that kind needs. Shapes do not nest: Element is a plain Type, so the inner type of a list
 * needs its own call to Of.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Content;

/// <summary>How the loader and the writer treat one field type; found once per type.</summary>
internal enum ValueKind
{
    /// <summary>
    /// Zero, so also the default value. KindOf returns it when no test matches, and such a shape is
    /// built and cached like the others, with no exception.
    /// </summary>
    Unsupported,
    Bool,
    Int32,
    Int64,
    Int16,
    Byte,
    UInt32,
    Single,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    SceneObject,
    Transform,
    Component,
    EventHook,
    Array,
    List,
    Nullable,
    Data,
}

/// <summary>The cached facts about one field type: its kind, element type, and for data classes their fields by name.</summary>
internal sealed class ValueShape
{
    /// <summary>The kinds of single types; the rest (enums, components, lists, data classes…) are found by <see cref="KindOf"/>.</summary>
    private static readonly Dictionary<Type, ValueKind> ExactKinds = new()
    {
        [typeof(bool)] = ValueKind.Bool,
        [typeof(int)] = ValueKind.Int32,
        [typeof(long)] = ValueKind.Int64,
        [typeof(short)] = ValueKind.Int16,
        [typeof(byte)] = ValueKind.Byte,
        [typeof(uint)] = ValueKind.UInt32,
        [typeof(float)] = ValueKind.Single,
        [typeof(double)] = ValueKind.Double,
        [typeof(string)] = ValueKind.String,
        [typeof(Vector2)] = ValueKind.Vector2,
        [typeof(Vector3)] = ValueKind.Vector3,
        [typeof(Vector4)] = ValueKind.Vector4,
        [typeof(Quaternion)] = ValueKind.Quaternion,
        [typeof(Color)] = ValueKind.Color,
        [typeof(SceneObject)] = ValueKind.SceneObject,
        [typeof(Transform)] = ValueKind.Transform,
        [typeof(EventHook)] = ValueKind.EventHook,
    };

    private ValueShape(Type type)
    {
        Type = type;
        Kind = KindOf(type);
        switch (Kind)
        {
            case ValueKind.Array:
                Element = type.GetElementType()!;
                break;
            case ValueKind.List:
            case ValueKind.Nullable:
                // List<> and Nullable<> each have exactly one type argument, so List<int> and int?
                // both give int here.
                Element = type.GetGenericArguments()[0];
                break;
            case ValueKind.Enum:
                IsFlags = type.IsDefined(typeof(FlagsAttribute), false);
                EnumNames = Enum.GetNames(type);
                break;
            case ValueKind.Data:
                // Only the fields are listed, without making shapes for their types, so a data
                // class holding a list of itself does not recurse.
                Fields = FieldsByName(type);
                break;
        }

        IsValidated = typeof(IValidatedContent).IsAssignableFrom(type);
    }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>
    /// Null unless the kind is Array, List or Nullable.
    /// </summary>
    public Type? Element { get; }

    public bool IsFlags { get; }

    public string[] EnumNames { get; } = Array.Empty<string>();

    /// <summary>Designer-set fields by name (data classes and components).</summary>
    public Dictionary<string, FieldInfo> Fields { get; private set; } = new();

    public bool IsValidated { get; }

    /// <summary>
    /// A nullable value type is itself a value type, hence the second test: int gives false, int?
    /// and string give true. Nullable annotations on reference types play no part.
    /// </summary>
    public bool AcceptsNull => !Type.IsValueType || Kind == ValueKind.Nullable;

    /// <summary>What a value of this type looks like in a file, for "expected …" messages.</summary>
    public string Expected => Kind switch
    {
        ValueKind.Bool => "true or false",
        ValueKind.Int32 => "a whole number",
        ValueKind.Int64 or ValueKind.Int16 or ValueKind.UInt32 or ValueKind.Byte => $"a whole number ({Type.Name})",
        ValueKind.Single or ValueKind.Double => "a number",
        ValueKind.String => "a text",
        ValueKind.Enum => IsFlags ? $"a list of names from: {NameHints.List(EnumNames)}" : $"one of: {NameHints.List(EnumNames)}",
        ValueKind.Vector2 => "[x, y]",
        ValueKind.Vector3 => "[x, y, z]",
        ValueKind.Vector4 => "[x, y, z, w]",
        ValueKind.Quaternion => "a rotation as Euler angles in degrees [x, y, z]",
        ValueKind.Color => "a color \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] in 0..1",
        ValueKind.SceneObject => "{\"ref\": \"path/of/object\"}, {\"template\": \"file\"} or null",
        ValueKind.Transform => "{\"ref\": \"path/of/object\"} or null",
        ValueKind.Component => $"{{\"ref\": \"path/of/object\"}} (an object with a {Type.Name}), {{\"template\": \"file\"}} or null",
        ValueKind.EventHook => "a list of bindings {\"target\": path, \"component\": type, \"operation\": name}",
        ValueKind.Array or ValueKind.List => "a list",
        ValueKind.Data => Type.IsValueType ? $"an object with fields of {Type.Name}" : $"an object with fields of {Type.Name}, or a file path",
        _ => Type.Name,
    };

    /// <summary>
    /// Two threads that miss together may both build a shape, but GetOrAdd stores one and hands it
    /// to both.
    /// </summary>
    public static ValueShape Of(ConcurrentDictionary<Type, ValueShape> cache, Type type) =>
        cache.TryGetValue(type, out var s) ? s : cache.GetOrAdd(type, static t => new ValueShape(t));

    /// <summary>Designer-set fields of a component type by name.</summary>
    public static Dictionary<string, FieldInfo> FieldsByName(Type type)
    {
        // Ordinal keys make names case-sensitive: "speed" does not find a field called "Speed".
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in FieldCache.DesignerFields(type))
        {
            // The indexer lets a later field of the same name replace an earlier one, where Add
            // would throw.
            map[f.Name] = f;
        }

        return map;
    }

    /// <summary>
    /// The order of tests matters. The runtime marks int, List&lt;&gt; and Nullable&lt;&gt; as
    /// [Serializable] too, so they must be caught before the data class test, which would otherwise
    /// take them as Data.
    /// </summary>
    private static ValueKind KindOf(Type t)
    {
        if (ExactKinds.TryGetValue(t, out var kind))
        {
            return kind;
        }

        if (t.IsEnum)
        {
            return ValueKind.Enum;
        }

        if (typeof(Component).IsAssignableFrom(t))
        {
            return ValueKind.Component;
        }

        // Only one-dimensional arrays pass: int[][] is an Array whose element is int[], while
        // int[,] falls through to Unsupported.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return ValueKind.Array;
        }

        // The generic definition must be List<> itself, so a class derived from it or an
        // IList<int> field does not match.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ValueKind.List;
        }

        if (Nullable.GetUnderlyingType(t) is not null)
        {
            return ValueKind.Nullable;
        }

        // Data classes: [Serializable], concrete, no type parameters; classes need a parameterless constructor.
        if (t.IsDefined(typeof(SerializableAttribute), false) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters
            && !typeof(Delegate).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null))
        {
            // Structs skip the constructor test because Activator can always create a zeroed one,
            // as DataPlan does. The attribute is not looked up on base classes, so a subclass of a
            // marked class needs its own.
            return ValueKind.Data;
        }

        return ValueKind.Unsupported;
    }
}
