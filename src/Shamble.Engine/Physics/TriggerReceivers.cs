using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// The trigger-hooked behaviours that hear one collider's trigger pairs (its object's, then its body's object's),
/// kept on the collider until a component list changes, which the objects' <see cref="SceneObject.ComponentsVersion"/>
/// tells; whether each behaviour is enabled (or still alive) is read at call time.
/// </summary>
internal sealed class TriggerReceivers
{
    public int Count;
    public bool AnyStay;
    // The objects and component versions the lists were made from; a new cache has no object yet, so it never matches.
    private SceneObject? _own;
    private SceneObject? _extra;
    private int _ownVersion;
    private int _extraVersion;

    // The first two behaviours and whether their types override OnTriggerStay are held in the object itself, the rest
    // in arrays: most colliders have one or two, whose calls then read no array.
    private Behaviour? _first;
    private Behaviour? _second;
    private bool _firstStay;
    private bool _secondStay;
    private Behaviour[] _more = [];
    private bool[] _moreStay = [];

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
        _first = null;
        _second = null;
        Add(own.Components);
        if (extra is not null)
        {
            Add(extra.Components);
        }

        return this;
    }

    /// <summary>The <paramref name="i"/>-th behaviour, below <see cref="Count"/>.</summary>
    public Behaviour Item(int i) => i == 0 ? _first! : i == 1 ? _second! : _more[i - 2];

    /// <summary>Whether the type of the <paramref name="i"/>-th behaviour overrides OnTriggerStay.</summary>
    public bool HearsStay(int i) => i == 0 ? _firstStay : i == 1 ? _secondStay : _moreStay[i - 2];

    private void Add(IReadOnlyList<Component> comps)
    {
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Hooks.Has(BehaviourHookKind.Trigger))
            {
                continue;
            }

            var stay = TriggerHooks.OverridesStay(b.GetType());
            if (Count == 0)
            {
                _first = b;
                _firstStay = stay;
            }
            else if (Count == 1)
            {
                _second = b;
                _secondStay = stay;
            }
            else
            {
                if (Count - 2 == _more.Length)
                {
                    Array.Resize(ref _more, Math.Max(2, _more.Length * 2));
                    Array.Resize(ref _moreStay, _more.Length);
                }

                _more[Count - 2] = b;
                _moreStay[Count - 2] = stay;
            }

            Count++;
            AnyStay |= stay;
        }
    }
}
