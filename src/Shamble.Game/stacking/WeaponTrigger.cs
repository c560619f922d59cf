using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Stacking;

/// <summary>
/// The sword's trigger volume. Its box reaches from 0.1 below the stacking level to just past the top piece, so
/// the sword's reach follows the piece count; an uncut sliceable it touches is handed to the weapon to be cut.
/// </summary>
public class WeaponTrigger : Behaviour
{
    internal StackingWeapon? stackingWeapon;

    internal BoxCollider? swordCollider;

    protected override void Awake()
    {
        stackingWeapon = GetComponentInParent<StackingWeapon>();
        swordCollider = GetComponent<BoxCollider>();
    }

    protected override void Start() => RescaleCollider();

    public void RescaleCollider()
    {
        if (stackingWeapon is null || swordCollider is null)
        {
            return;
        }

        var height = (stackingWeapon.pieceHeight * stackingWeapon.currentPieces.Count) + 0.1f;
        swordCollider.Size = new Vector3(swordCollider.Size.X, height, swordCollider.Size.Z);
        swordCollider.Center = new Vector3(swordCollider.Center.X, (height * 0.5f) - 0.1f, swordCollider.Center.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (stackingWeapon is null)
        {
            return;
        }

        var sliceable = other.SceneObject.GetComponent<Sliceable>();
        if (sliceable is { objectIsSliced: false })
        {
            stackingWeapon.AttackEnemy(sliceable);
        }
    }
}
