using Shamble.Engine.Characters;
using Shamble.Engine.Core;

namespace Shamble.Game.Stacking;

/// <summary>The hub of a sword-mode enemy: its health, animation, controller, sliceable and effect hooks.</summary>
public class Enemy : Behaviour
{
    public Health? enemyHealth;

    public EnemyAnimation? enemyAnimation;

    public EnemyController? enemyController;

    public SliceableEnemy? sliceableEnemy;

    public FeelEnemy? feelEnemy;
}
