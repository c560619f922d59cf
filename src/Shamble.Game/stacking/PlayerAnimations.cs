/*
 * Turns calls from the player's other components into parameters, states and layer weights on one
 * Animator found in the object or its children. The parameter names are set in the designer, so
 * they must match those of the animator in use. Without an animator the calls have no visible
 * effect.
 */
using Shamble.Engine.Animation;
using Shamble.Engine.Core;

namespace Shamble.Game.Stacking;

/// <summary>Drives the player's animator: running, attacking, slash variants, the special attack, hits, dying and winning.</summary>
public class PlayerAnimations : Behaviour
{
    [DesignerSet]
    internal string _idleStateName = string.Empty;

    [DesignerSet]
    internal string _attackKey = string.Empty;

    [DesignerSet]
    internal string _slashIndexKey = string.Empty;

    [DesignerSet]
    internal string _runningKey = string.Empty;

    [DesignerSet]
    internal string _winningKey = string.Empty;

    [DesignerSet]
    internal string _specialKey = string.Empty;

    [DesignerSet]
    internal string _dyingKey = string.Empty;

    [DesignerSet]
    internal string _hitKey = string.Empty;

    internal Animator? _anim;

    [DesignerSet]
    internal int _slashAnimationsAmount;

    /// <summary>
    /// Advanced only by the ChangeSlashAnimation overload without a parameter, and kept below
    /// _slashAnimationsAmount when that is positive.
    /// </summary>
    internal int _currentSlashIndex;

    protected override void Awake() => _anim = GetComponentInChildren<Animator>();

    // The layer-weight changes are guarded too: a player without an animator must not fail when it wins or dies.
    public void PlayerSpecialAttack(bool onSuper)
    {
        if (_anim is null)
        {
            return;
        }

        // Layer 1 is silenced for the length of the special attack and restored by the call with
        // false, so each call with true needs a later one with false.
        _anim.SetLayerWeight(1, onSuper ? 0f : 1f);
        _anim.SetBool(_specialKey, onSuper);
    }

    public void PlayerTakeDamage() => _anim?.SetTrigger(_hitKey);

    public void PlayerRunning(bool isRunning) => _anim?.SetBool(_runningKey, isRunning);

    public void PlayerWinning()
    {
        if (_anim is null)
        {
            return;
        }

        // The weight stays at 0 afterwards, as the winning pose is not undone here.
        _anim.SetLayerWeight(1, 0f);
        _anim.SetBool(_winningKey, true);
    }

    public void PlayerDying()
    {
        if (_anim is null)
        {
            return;
        }

        _anim.SetLayerWeight(1, 0f);
        _anim.SetTrigger(_dyingKey);
    }

    public void PlayerHit() => _anim?.SetTrigger(_hitKey);

    public void PlayIdle() => _anim?.Play(_idleStateName);

    public void PlaySimpleAttack(bool attacking) => _anim?.SetBool(_attackKey, attacking);

    /// <summary>
    /// Sets the given variant without moving _currentSlashIndex, so the stepping overload carries
    /// on from its own last value.
    /// </summary>
    public void ChangeSlashAnimation(int index) => _anim?.SetFloat(_slashIndexKey, index);

    public void ChangeSlashAnimation()
    {
        // Steps first, then wraps: with 3 variants the calls give 1, 2, 0, 1. An amount of 0 or 1
        // gives 0 each time.
        _currentSlashIndex = _currentSlashIndex + 1 < _slashAnimationsAmount ? _currentSlashIndex + 1 : 0;
        _anim?.SetFloat(_slashIndexKey, _currentSlashIndex);
    }
}
