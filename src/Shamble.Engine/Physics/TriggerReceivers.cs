using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// The trigger-hooked behaviours that hear one collider's trigger pairs (its object's, then its body's object's),
/// kept on the collider until a component list changes. Components are only appended or removed, so a list's
/// length and last element tell whether it changed; whether each behaviour is enabled is read at call time.
/// </summary>
internal sealed class TriggerReceivers
{
    public Behaviour[] Items = new Behaviour[2];

    /// <summary>Per item: whether its type overrides OnTriggerStay.</summary>
    public bool[] Stay = new bool[2];
    public int Count;
    public bool AnyStay;
    private bool _valid;
    private SceneObject? _extra;
    private int _ownCount;
    private Component? _ownLast;
    private int _extraCount;
    private Component? _extraLast;

    /// <summary>The receivers of <paramref name="c"/>, also heard by <paramref name="extra"/> (the object of its body, when another).</summary>
    public static TriggerReceivers Of(Collider c, SceneObject? extra)
    {
        var cache = c.Receivers ??= new TriggerReceivers();
        var own = c.SceneObject.Components;
        var ownCount = own.Count;
        var ownLast = ownCount > 0 ? own[ownCount - 1] : null;
        var extraComps = extra?.Components;
        var extraCount = extraComps?.Count ?? 0;
        var extraLast = extraCount > 0 ? extraComps![extraCount - 1] : null;
        if (cache._valid && cache._extra == extra && cache._ownCount == ownCount && cache._ownLast == ownLast && cache._extraCount == extraCount && cache._extraLast == extraLast)
        {
            return cache;
        }

        cache._valid = true;
        cache._extra = extra;
        cache._ownCount = ownCount;
        cache._ownLast = ownLast;
        cache._extraCount = extraCount;
        cache._extraLast = extraLast;
        cache.Count = 0;
        cache.AnyStay = false;
        cache.Add(own);
        if (extraComps is not null)
        {
            cache.Add(extraComps);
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
