using System.Collections.Concurrent;
using System.Reflection;

namespace Shamble.Engine.Core;

/// <summary>
/// The designer-set fields of a type, found once: public instance fields (not marked
/// <see cref="RuntimeStateAttribute"/>, not read-only) and non-public ones marked <see cref="DesignerSetAttribute"/>,
/// base class fields first. Clones copy them, the scene loader binds them, the writer saves them.
/// </summary>
public static class FieldCache
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] DesignerFields(Type type) => Cache.GetOrAdd(type, Build);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in DesignerFields(type))
        {
            if (f.Name == name)
            {
                return f;
            }
        }

        return null;
    }

    private static FieldInfo[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }

                var designer = f.IsPublic ? !f.IsDefined(typeof(RuntimeStateAttribute)) : f.IsDefined(typeof(DesignerSetAttribute));
                if (designer)
                {
                    result.Add(f);
                }
            }
        }

        return result.ToArray();
    }
}
