using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Stacking;

/// <summary>A damaging volume: the player entering it is hit (the weapon's invincibility keeps one contact to one split).</summary>
public class GiveSwordDamage : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => other.SceneObject.GetComponent<StackingWeapon>()?.GetDamaged();
}
