using System.Reflection;
using Shamble.Engine.Core;

namespace Shamble.Engine.Content;

/// <summary>
/// The allow-list of component types a content file may name: concrete components with a public parameterless
/// constructor from the assemblies (or single types) the game allows. A file names a type by its short name, or by
/// its full name when two allowed types share a short name.
/// </summary>
public sealed class ComponentTypes
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = new();
    private readonly HashSet<Type> _types = new();

    public IReadOnlyCollection<Type> All
    {
        get
        {
            lock (_gate)
            {
                return _types.ToArray();
            }
        }
    }

    public void AllowAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_gate)
        {
            if (!_assemblies.Add(assembly))
            {
                return;
            }
        }

        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        foreach (var t in types)
        {
            if (t is not null && IsLoadable(t))
            {
                AllowType(t);
            }
        }
    }

    public void AllowType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsLoadable(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a public parameterless constructor.", nameof(type));
        }

        lock (_gate)
        {
            if (!_types.Add(type))
            {
                return;
            }

            Add(type.Name, type);
            Add(type.FullName ?? type.Name, type);
            if (type.FullName is { } full && full.Contains('+'))
            {
                Add(full.Replace('+', '.'), type);
            }
        }
    }

    public bool IsAllowed(Type type)
    {
        lock (_gate)
        {
            return _types.Contains(type);
        }
    }

    /// <summary>Finds an allowed type by name; <paramref name="error"/> says why not (unknown, or ambiguous).</summary>
    public bool TryFind(string name, out Type type, out string error)
    {
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    type = list[0];
                    error = string.Empty;
                    return true;
                }

                type = typeof(Component);
                error = $"'{name}' names several component types ({string.Join(", ", list.Select(t => t.FullName))}); write the full name";
                return false;
            }

            type = typeof(Component);
            var shortNames = _types.Select(t => t.Name);
            error = name.Contains('.')
                ? $"'{name}' is not a component type this game allows{NameHints.DidYouMean(name, _byName.Keys)}"
                : $"no component type '{name}'{NameHints.DidYouMean(name, shortNames)}";
            return false;
        }
    }

    /// <summary>The name the writer uses: the short name, or the full name if the short one is ambiguous.</summary>
    public string NameOf(Type type)
    {
        lock (_gate)
        {
            return _byName.TryGetValue(type.Name, out var list) && list.Count == 1 ? type.Name : type.FullName ?? type.Name;
        }
    }

    private void Add(string name, Type type)
    {
        if (!_byName.TryGetValue(name, out var list))
        {
            list = new List<Type>(1);
            _byName[name] = list;
        }

        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }

    private static bool IsLoadable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) is not null;
}
