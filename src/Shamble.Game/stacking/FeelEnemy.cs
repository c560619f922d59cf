using Shamble.Engine.Core;

namespace Shamble.Game.Stacking;

/// <summary>An enemy's effect hooks: brought into play, defeated, and surviving a cut (giant or shield).</summary>
public class FeelEnemy : Behaviour
{
    public new EventHook OnEnable = new(); // the hook's name, as designers bind it; the moment of the same name stays the base one

    public EventHook OnHit = new();

    public EventHook OnHitted = new();
}
