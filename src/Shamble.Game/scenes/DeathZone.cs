using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Stacking;

namespace Shamble.Game.Scenes;

/// <summary>A trigger volume below the level: a player (an object with a <see cref="StackingWeapon"/>) that falls in dies.</summary>
public class DeathZone : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var weapon = other.SceneObject.GetComponent<StackingWeapon>();
        if (weapon is null)
        {
            return;
        }

        Host.Log.Log("Player fell");
        weapon.SceneObject.SetActive(false);
        GameManager.For(this, "the fall ends no phase")?.PlayerDied();
    }
}
