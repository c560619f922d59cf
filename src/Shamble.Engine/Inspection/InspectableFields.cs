using System.Collections.Concurrent;
using System.Reflection;
using Shamble.Engine.Core;

namespace Shamble.Engine.Inspection;

/// <summary>One field a tool shows: its display name (an auto-property's backing field shows the property's name).</summary>
public readonly record struct InspectableField(string Name, FieldInfo Field, bool DesignerSet);

/// <summary>
/// Every instance field of a component type, designer-set and run-time state alike, base class fields first
/// (the engine's own <see cref="Component"/> and <see cref="Behaviour"/> bookkeeping left out), found once per type.
/// Events and other delegates are left out: they are wiring, not state.
/// </summary>
public static class InspectableFields
{
    private static readonly ConcurrentDictionary<Type, InspectableField[]> Cache = new();

    public static InspectableField[] Of(Type type) => Cache.GetOrAdd(type, Build);

    private static InspectableField[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var designer = new HashSet<FieldInfo>(typeof(Component).IsAssignableFrom(type) ? FieldCache.DesignerFields(type) : Array.Empty<FieldInfo>());
        var result = new List<InspectableField>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(Host))
                {
                    continue;
                }

                var name = f.Name;
                if (name.StartsWith('<'))
                {
                    var end = name.IndexOf('>', StringComparison.Ordinal);
                    if (end < 2 || !name.EndsWith("k__BackingField", StringComparison.Ordinal))
                    {
                        continue; // other compiler-made fields (closures, iterator state)
                    }

                    name = name[1..end];
                }

                result.Add(new InspectableField(name, f, designer.Contains(f)));
            }
        }

        return result.ToArray();
    }
}
