using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Game.Stacking;

/// <summary>
/// An enemy the sword can cut. A cut disarms and stops an armed enemy and deals 10 damage; one already disarmed
/// ignores the cut. When its health runs out it falls apart, counts as a defeat for the combo and the super
/// charge, and is destroyed <c>_timeToDisappear</c> seconds later.
/// </summary>
public class SliceableEnemy : Sliceable
{
    [DesignerSet]
    internal Enemy? _enemy;

    [DesignerSet]
    internal float _timeToDisappear = 2f;

    [DesignerSet]
    internal float _stunTime = 1f;

    protected override void OnEnable()
    {
        _enemy?.feelEnemy?.OnEnable.Invoke();
        if (_enemy?.enemyHealth is { } health)
        {
            health.Died += EnemyDiedReactions;
        }
    }

    protected override void OnDisable()
    {
        if (_enemy?.enemyHealth is { IsAlive: true } health)
        {
            health.Died -= EnemyDiedReactions;
        }
    }

    public override void GetSliced(Vector3 sliceDirection, float ejectedForce)
    {
        _cutPieceEjectedForce = ejectedForce;
        _sliceDirection = sliceDirection;
        var controller = _enemy?.enemyController;
        if (controller is { _canAttack: true })
        {
            controller.DisableAttack();
            EnemyGetSlicedEffects();
        }
    }

    protected virtual void EnemyGetSlicedEffects() =>
        _enemy?.enemyHealth?.Damage(10, SceneObject, 0f, 0f, Vector3.Zero);

    internal void EnemyDiedReactions()
    {
        _enemy?.feelEnemy?.OnHit.Invoke();
        Slice();
        ChangeLayers();
        KorvashManager.Instance?.EnemyDefeatedEffects();
        StartRoutine(ObjectDisappear(SceneObject));
    }

    protected IEnumerator ObjectDisappear(SceneObject objectDisappear)
    {
        yield return new WaitForSeconds(_timeToDisappear);
        Host.Destroy(objectDisappear);
    }

    protected IEnumerator EnableAttack()
    {
        yield return new WaitForSeconds(_stunTime);
        if (_enemy?.enemyController is { IsAlive: true } controller)
        {
            controller.EnableAttack();
        }
    }

    public override void GetDestroyed(Vector3 lauchDirection)
    {
    }
}
