using Shamble.Engine.Core;

namespace Shamble.Game.Stacking;

/// <summary>A giant: it shrugs off <c>_hitsToDie</c> cuts, each stunning it for a while, and the next cut deals damage.</summary>
public class SliceableEnemyGiant : SliceableEnemy
{
    [DesignerSet]
    internal int _hitsToDie = 2;

    internal int _hitCount;

    protected override void EnemyGetSlicedEffects()
    {
        if (_hitCount >= _hitsToDie)
        {
            base.EnemyGetSlicedEffects();
            return;
        }

        _hitCount++;
        _enemy?.feelEnemy?.OnHitted.Invoke();
        StartRoutine(EnableAttack());
    }
}
