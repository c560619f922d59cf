using Shamble.Engine.Animation;
using Shamble.Engine.Core;

namespace Shamble.Game.Stacking;

/// <summary>Drives an enemy's animator: running while it chases, and an attack trigger designers may bind.</summary>
public class EnemyAnimation : Behaviour
{
    [DesignerSet]
    internal string _runningKey = string.Empty;

    [DesignerSet]
    internal string _attackKey = string.Empty;

    [DesignerSet]
    internal Animator? _anim;

    public void EnemyRunningAnimation(bool isRunning) => _anim?.SetBool(_runningKey, isRunning);

    public void EnemyAttackAnimation() => _anim?.SetTrigger(_attackKey);
}
