/*
 * Keeps two counters fed by EnemyDefeatedEffects, the combo and the super charge, each with its
 * own timer routine. The charge moves through three states: filling or draining, ready
 * (_superReady), and in use (_superOn). StackingWeapon reads the flags, calls UseSuperCharge when
 * the attack starts and must call SuperEnded when it finishes, since no charge is gained while
 * _superOn is set. The UI objects are handed in through the setters and may be absent.
 */
using System.Collections;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Engine.UI;
using Shamble.Game.Scenes;

namespace Shamble.Game.Stacking;

/// <summary>
/// The mode's combo and super charge. Each defeat adds one to the combo (ended by a pause of
/// <c>_timeUntilDecrease</c> or a hit) and, outside a super, one to the charge, which drains a point every
/// <c>_timeBetweenDecreases</c> after the same pause. A full charge makes the super ready and stops draining.
/// </summary>
public class KorvashManager : SingletonBase<KorvashManager>
{
    [DesignerSet]
    internal int _superMax = 5;

    public bool _superReady { get; private set; }

    public int _superCharge { get; private set; }

    public bool _superOn { get; private set; }

    internal SuperBar? _superBarUI;

    internal UIImage? _superAreaUI;

    [DesignerSet]
    internal Color _superFeedbackInitialColor = Color.White;

    [DesignerSet]
    internal Color _superFeedbackOnSuperColor = Color.White;

    [DesignerSet]
    internal float _zoomOutFOV = 70f;

    [DesignerSet]
    internal float _zoomOutTransitionDuration = 0.3f;

    /// <summary>
    /// Shared by both timers: the pause that ends the combo and the pause before the charge starts
    /// to drain.
    /// </summary>
    [DesignerSet]
    internal float _timeUntilDecrease = 2f;

    [DesignerSet]
    internal float _timeBetweenDecreases = 0.5f;

    internal Routine? _countdownToDecrease;

    internal Routine? _decreasing;

    internal ComboUI? _comboUI;

    internal int _comboCharge;

    internal Routine? _countDownEndCombo;

    public void EnemyDefeatedEffects()
    {
        // Each defeat restarts the combo pause; a timer left from the previous defeat would end
        // the combo too early.
        if (_countDownEndCombo is not null)
        {
            StopRoutine(_countDownEndCombo);
        }

        _comboCharge++;
        _comboUI?.UpdateCombo(_comboCharge);
        _countDownEndCombo = StartRoutine(CountdownToEndComboCounter());
        // Defeats made during a super count for the combo but do not pay toward the next charge.
        if (_superOn)
        {
            return;
        }

        if (_superCharge < _superMax)
        {
            // The old countdown or drain must stop before a new countdown starts, or two drains
            // could run at once.
            StopDrain();
            _superCharge++;
            _superBarUI?.UpdateSuperValues(_superCharge);
            _countdownToDecrease = StartRoutine(CountdownToDecrease());
        }

        // With _superMax 5, the fifth defeat raises the charge from 4 to 5 and starts a countdown
        // just above; StopDrain cancels it here so a full charge waits for as long as the player
        // likes. Later defeats skip both blocks.
        if (_superCharge >= _superMax && !_superReady)
        {
            StopDrain();
            _superReady = true;
            _superCharge = _superMax;
            if (_superAreaUI is not null)
            {
                _superAreaUI.Color = _superFeedbackOnSuperColor;
            }

            _superBarUI?.OnSuperChanges();
        }
    }

    /// <summary>
    /// Stops both stages, because the charge may be waiting in the countdown or already draining.
    /// </summary>
    private void StopDrain()
    {
        StopRoutine(_decreasing);
        _decreasing = null;
        StopRoutine(_countdownToDecrease);
        _countdownToDecrease = null;
    }

    private IEnumerator CountdownToEndComboCounter()
    {
        yield return new WaitForSeconds(_timeUntilDecrease);
        EndComboCounter();
    }

    private IEnumerator CountdownToDecrease()
    {
        yield return new WaitForSeconds(_timeUntilDecrease);
        _decreasing = StartRoutine(Decrease());
    }

    /// <summary>
    /// The first point goes as soon as the countdown ends. With a 2 s pause and 0.5 s steps, a
    /// charge of 3 falls at 2, 2.5 and 3 s after the last defeat.
    /// </summary>
    private IEnumerator Decrease()
    {
        while (_superCharge > 0)
        {
            _superCharge--;
            _superBarUI?.UpdateSuperValues(_superCharge);
            yield return new WaitForSeconds(_timeBetweenDecreases);
        }
    }

    /// <summary>
    /// Reached from the timer and from a hit on the sword. After a hit the old timer may still be
    /// pending, but the next defeat stops it before counting, so it cannot cut the new combo short.
    /// </summary>
    public void EndComboCounter()
    {
        _comboCharge = 0;
        _comboUI?.DisableComboUI();
    }

    /// <summary>
    /// The charge number stays full during the super; SuperEnded is what sets it to zero.
    /// </summary>
    public void UseSuperCharge()
    {
        _superReady = false;
        _superOn = true;
    }

    public void SuperEnded()
    {
        _superOn = false;
        _superCharge = 0;
        _superBarUI?.UpdateSuperValues(0);
        _superBarUI?.OffSuperChanges();
        if (_superAreaUI is not null)
        {
            _superAreaUI.Color = _superFeedbackInitialColor;
        }
    }

    public void ActivateSuperZoomOut(float duration) =>
        Host.FindObjectOfType<CameraRig>()?.RequestZoom(_zoomOutFOV, _zoomOutTransitionDuration, duration, _zoomOutTransitionDuration);

    public void SetSuperBarUI(SuperBar superBar)
    {
        _superBarUI = superBar;
        superBar.Init(_superMax);
    }

    public void SetSuperFeedbackArea(UIImage? superAreaUI)
    {
        _superAreaUI = superAreaUI;
        if (superAreaUI is not null)
        {
            superAreaUI.Color = _superFeedbackInitialColor;
        }
    }

    public void SetComboCounterUI(ComboUI comboUI) => _comboUI = comboUI;
}
