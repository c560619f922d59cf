using System.Reflection;

namespace Shamble.Engine.Core;

/// <summary>Finding an operation of a component by name, for calls that designers and game code name in text.</summary>
internal static class MethodLookup
{
    /// <summary>The parameterless instance method <paramref name="name"/> (public or not) of <paramref name="type"/> or
    /// its nearest base that declares one <paramref name="accept"/> takes.</summary>
    public static MethodInfo? FindParameterless(Type type, string name, Func<MethodInfo, bool>? accept = null)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && (accept is null || accept(m)))
            {
                return m;
            }
        }

        return null;
    }
}
