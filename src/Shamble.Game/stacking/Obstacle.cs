using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Stacking;

/// <summary>An obstacle that costs the player pieces when touched (by entering its trigger volume or bumping into it), unless <c>damagePlayer</c> is off.</summary>
public class Obstacle : Behaviour
{
    [DesignerSet]
    internal bool damagePlayer = true;

    protected override void OnTriggerEnter(Collider other) => Hurt(other.SceneObject);

    protected override void OnCollisionEnter(Collision collision) => Hurt(collision.SceneObject);

    private void Hurt(SceneObject other)
    {
        if (damagePlayer && other.GetComponent<StackingWeapon>() is { } weapon)
        {
            weapon.GetDamaged();
        }
    }
}
