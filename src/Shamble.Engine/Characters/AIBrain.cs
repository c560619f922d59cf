using Shamble.Engine.Core;

namespace Shamble.Engine.Characters;

/// <summary>
/// The thinking part of an AI character of the top-down kit: the target it acts on and whether it thinks at all.
/// Actions on the same object (<see cref="AIActionChaseTarget"/>) read it every frame; game code only sets
/// <see cref="Target"/> and <see cref="BrainActive"/>.
/// </summary>
public sealed class AIBrain : Behaviour
{
    /// <summary>What the actions act on (empty: nothing to do).</summary>
    public Transform? Target;

    /// <summary>While cleared, the actions stand still.</summary>
    public bool BrainActive = true;

    /// <summary>The target, when the brain is thinking and the target still exists.</summary>
    public Transform? ActiveTarget => BrainActive && IsActiveAndEnabled && Target is { } t && t.SceneObject.IsAlive ? t : null;
}
