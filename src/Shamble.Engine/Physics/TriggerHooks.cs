using System.Collections.Concurrent;
using System.Reflection;
using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>Which behaviour types override OnTriggerStay, found once per type (type metadata only, shared by hosts).</summary>
internal static class TriggerHooks
{
    private static readonly ConcurrentDictionary<Type, bool> Stay = new();

    /// <summary>Stay calls go only to types that override OnTriggerStay, so pairs whose listeners only care about enter and leave cost nothing per step.</summary>
    public static bool OverridesStay(Type type) => Stay.GetOrAdd(type, static t =>
    {
        for (var k = t; k is not null && k != typeof(Behaviour); k = k.BaseType)
        {
            var m = k.GetMethod("OnTriggerStay", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, [typeof(Collider)]);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    });
}
