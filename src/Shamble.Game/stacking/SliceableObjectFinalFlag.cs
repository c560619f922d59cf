using Shamble.Game.Scenes;

namespace Shamble.Game.Stacking;

/// <summary>The flag at a phase's end: cutting it drops its pieces, then wins the phase.</summary>
public class SliceableObjectFinalFlag : SliceableObject
{
    protected override void SliceEffects()
    {
        base.SliceEffects();
        GameManager.Instance?.PhaseEnded();
    }
}
