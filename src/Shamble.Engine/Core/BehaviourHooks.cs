/*
 * Finds by reflection which host moments a behaviour type overrides, so that one flag test can
 * tell whether a call would reach any override. Behaviour's constructor calls For with its runtime
 * type; the first request runs Build, which checks method names through Overrides, and later
 * instances of the type share the cached result.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Shamble.Engine.Core;

/// <summary>Which host moments a behaviour type overrides; found once per type.</summary>
[Flags]
internal enum BehaviourHookKind
{
    None = 0,
    Start = 1 << 0,
    Update = 1 << 1,
    LateUpdate = 1 << 2,
    FixedUpdate = 1 << 3,
    Trigger = 1 << 4,
    Collision = 1 << 5,
    Pause = 1 << 6,
}

internal sealed class BehaviourHooks
{
    // Type metadata only (never game state), shared read-mostly between hosts.
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public readonly BehaviourHookKind Kinds;

    private BehaviourHooks(BehaviourHookKind kinds) => Kinds = kinds;

    /// <summary>
    /// True when any of the given bits is set, not all of them; for None it is false.
    /// </summary>
    public bool Has(BehaviourHookKind kind) => (Kinds & kind) != 0;

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, Build);

    private static BehaviourHooks Build(Type type)
    {
        var kinds = BehaviourHookKind.None;
        if (Overrides(type, "Start"))
        {
            kinds |= BehaviourHookKind.Start;
        }

        if (Overrides(type, "Update"))
        {
            kinds |= BehaviourHookKind.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            kinds |= BehaviourHookKind.LateUpdate;
        }

        if (Overrides(type, "FixedUpdate"))
        {
            kinds |= BehaviourHookKind.FixedUpdate;
        }

        // One flag covers all three: a type overriding only OnTriggerExit gets it as well.
        if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit"))
        {
            kinds |= BehaviourHookKind.Trigger;
        }

        if (Overrides(type, "OnCollisionEnter"))
        {
            kinds |= BehaviourHookKind.Collision;
        }

        if (Overrides(type, "OnApplicationPause"))
        {
            kinds |= BehaviourHookKind.Pause;
        }

        return new BehaviourHooks(kinds);
    }

    /// <summary>
    /// Climbs from the type to just below Behaviour, so an override inherited from a class in
    /// between counts.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // GetBaseDefinition leads back to where the virtual method was first declared. A
                // method that only shares the name, such as Update(int) or a "new" Update, is its
                // own base definition and does not count.
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
