using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Stacking;

/// <summary>A shielded enemy: the first cut knocks the shield away (thrown along the cut, gone after a while) and stuns it; later cuts deal damage.</summary>
public class SliceableEnemyShield : SliceableEnemy
{
    [DesignerSet]
    internal Rigidbody? _shieldObject;

    internal bool _shieldOn = true;

    protected override void EnemyGetSlicedEffects()
    {
        if (!_shieldOn || _shieldObject is null)
        {
            base.EnemyGetSlicedEffects();
            return;
        }

        _shieldOn = false;
        _shieldObject.IsKinematic = false;
        _shieldObject.Transform.SetParent(null, true);
        Launch(_shieldObject, _cutPieceEjectedForce);
        _enemy?.feelEnemy?.OnHitted.Invoke();
        StartRoutine(ObjectDisappear(_shieldObject.SceneObject));
        StartRoutine(EnableAttack());
    }
}
