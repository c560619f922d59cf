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

    // The host's count of component changes when the versions were last found the same: while it reads the same,
    // they still are.
    private int _checkedAt;

    /// <summary>
    /// The lists for the collider of object <paramref name="own"/>, also heard by <paramref name="extra"/> (the object
    /// of its body, when another); <paramref name="changes"/> is the host's <see cref="Host.ComponentChanges"/> now.
    /// </summary>
    public TriggerReceivers For(SceneObject own, SceneObject? extra, int changes)
    {
        if (_own == own && _extra == extra)
        {
            if (_checkedAt == changes)
            {
                return this;
            }

            if (_ownVersion == own.ComponentsVersion && _extraVersion == (extra?.ComponentsVersion ?? 0))
            {
                _checkedAt = changes;
                return this;
            }
        }

        _own = own;
        _extra = extra;
        _ownVersion = own.ComponentsVersion;
        _extraVersion = extra?.ComponentsVersion ?? 0;
        _checkedAt = changes;
        Count = 0;
        AnyStay = false;
        Add(own.Components);
        if (extra is not null)
        {
            Add(extra.Components);
        }

        return this;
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
