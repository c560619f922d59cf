/*
 * SuperAttack sets up the spin, Update then calls SuperCheck each frame while KorvashManager
 * reports _superOn, and WaitForSuperFinish undoes the setup when the time is up. Anything switched
 * on at the start therefore needs its counterpart in that routine.
 */
using System.Collections;
using Shamble.Engine.Core;

namespace Shamble.Game.Stacking;

/// <summary>The super attack: a timed spin that cuts every sliceable inside a sphere around the player each frame.</summary>
public partial class StackingWeapon
{
    private void SuperAttack()
    {
        if (_weaponTrigger is not null)
        {
            _weaponTrigger.Enabled = false;
        }

        // Size and length are fixed from the piece count at the start: with the default values 10
        // pieces give a range of 4.5 and a spin of 3 s.
        var n = currentPieces.Count;
        _superRange = _swordBaseRange + (_rangePerPiece * n);
        _superDuration = _baseSpinDuration + (_spinDurationPerPiece * n);
        var km = KorvashManager.Instance;
        km?.ActivateSuperZoomOut(_superDuration);
        AttackingInvincibility = true;
        _playerAnimations?.PlayerSpecialAttack(true);
        feelsPlayerScript?.PlayerSuperAttack();
        _superAttackSpinFeedback?.SceneObject.SetActive(true);
        // Must come before UseSuperCharge, which sets _superOn and would make this test true for
        // the super now starting.
        if (km is { _superOn: true })
        {
            StopRoutine(_superEndCoroutine);
        }

        km?.UseSuperCharge();
        _superEndCoroutine = StartRoutine(WaitForSuperFinish());
    }

    private void SuperCheck()
    {
        feelsPlayerScript?._superFeedBack?.Play();
        _superAttackSpinFeedback?.Rotate(new System.Numerics.Vector3(0f, 900f * Host.Time.DeltaTime, 0f)); // the spin's look turns
        _superHits.Clear();
        Host.Physics.OverlapSphere(Transform.Position + _superPositionOffset, _superRange, _superHits, _attackLayers);
        var d = SliceDirection();
        foreach (var c in _superHits)
        {
            // Colliders whose own object has no Sliceable are passed over.
            c.SceneObject.GetComponent<Sliceable>()?.GetSliced(d, _sliceForce);
        }
    }

    private IEnumerator WaitForSuperFinish()
    {
        yield return new WaitForSeconds(_superDuration);
        // Clears _superOn, which sends Update back to the simple attack.
        KorvashManager.Instance?.SuperEnded();
        feelsPlayerScript?.StopSuperAttack();
        _superAttackSpinFeedback?.SceneObject.SetActive(false);
        if (_weaponTrigger is not null)
        {
            _weaponTrigger.Enabled = true;
        }

        AttackingInvincibility = false;
        _playerAnimations?.PlayerSpecialAttack(false);
        _playerAnimations?.PlayIdle();
    }
}
