using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// The trigger-hooked behaviours that hear one collider's trigger pairs (its object's, then its body's object's),
/// kept on the collider until a component list changes, which the objects' <see cref="SceneObject.ComponentsVersion"/>
/// tells; whether each behaviour is enabled (or still alive) is read at call time.
/// </summary>
internal sealed class TriggerReceivers
{
    public Behaviour[] Items = new Behaviour[2];

    /// <summary>Per item: whether its type overrides OnTriggerStay.</summary>
    public bool[] Stay = new bool[2];
    public int Count;
    public bool AnyStay;
    // The objects and component versions the lists were made from; a new cache has no object yet, so it never matches.
    private SceneObject? _own;
    private SceneObject? _extra;
    private int _ownVersion;
    private int _extraVersion;

    /// <summary>The receivers of <paramref name="c"/>, also heard by <paramref name="extra"/> (the object of its body, when another).</summary>
    public static TriggerReceivers Of(Collider c, SceneObject? extra)
    {
        var cache = c.Receivers ??= new TriggerReceivers();
        var own = c.SceneObject;
        var ownVersion = own.ComponentsVersion;
        var extraVersion = extra?.ComponentsVersion ?? 0;
        if (cache._own == own && cache._extra == extra && cache._ownVersion == ownVersion && cache._extraVersion == extraVersion)
        {
            return cache;
        }

        cache._own = own;
        cache._extra = extra;
        cache._ownVersion = ownVersion;
        cache._extraVersion = extraVersion;
        cache.Count = 0;
        cache.AnyStay = false;
        cache.Add(own.Components);
        if (extra is not null)
        {
            cache.Add(extra.Components);
        }

        return cache;
    }

    private void Add(IReadOnlyList<Component> comps)
    {
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Hooks.Has(BehaviourHookKind.Trigger))
            {
                continue;
            }

            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
                Array.Resize(ref Stay, Count * 2);
            }

            var stay = TriggerHooks.OverridesStay(b.GetType());
            Items[Count] = b;
            Stay[Count++] = stay;
            AnyStay |= stay;
        }
    }
}
