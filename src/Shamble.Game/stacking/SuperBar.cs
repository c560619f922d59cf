/*
 * Drives a slider, its fill colour and an animator from charge values that callers push in. Awake
 * finds the slider and animator among the children and hands the bar to KorvashManager; Init then
 * sets the range and empties the bar. UpdateSuperValues picks rising or draining by comparing the
 * new value with the one the slider still holds, so the slider doubles as the record of the
 * previous charge.
 */
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Engine.UI;

namespace Shamble.Game.Stacking;

/// <summary>The super charge on a slider: base colour while rising, the losing colour while draining, the super colour when ready.</summary>
public class SuperBar : Behaviour
{
    internal UISlider? _superSlider;

    [DesignerSet]
    internal UIImage? _barFill;

    [DesignerSet]
    internal Color _baseBarColor = Color.White;

    [DesignerSet]
    internal Color _losingPointsBarColor = Color.White;

    [DesignerSet]
    internal Color _superBarColor = Color.White;

    internal Animator? _barAnim;

    [DesignerSet]
    internal string _superDecreaseKey = string.Empty;

    [DesignerSet]
    internal string _superIncreaseKey = string.Empty;

    [DesignerSet]
    internal string _superStart = string.Empty;

    protected override void Awake()
    {
        _superSlider = GetComponentInChildren<UISlider>(true);
        _barAnim = GetComponentInChildren<Animator>(true);
        // Comes after the lookups, so the manager receives a bar whose references are already
        // filled.
        KorvashManager.Instance?.SetSuperBarUI(this);
    }

    public void Init(int maxEnemies)
    {
        if (_superSlider is not null)
        {
            _superSlider.MaxValue = maxEnemies;
            _superSlider.MinValue = 0;
            _superSlider.Value = _superSlider.MinValue;
        }

        SetFill(_baseBarColor);
    }

    /// <summary>
    /// An equal value counts as rising: with 3 on the slider, 3 or 5 takes the increase branch and
    /// 2 the losing one.
    /// </summary>
    public void UpdateSuperValues(int updateValue)
    {
        if (_superSlider is null || _superSlider.Value <= updateValue)
        {
            SetFill(_baseBarColor);
            Trigger(_superIncreaseKey);
        }
        else
        {
            SetFill(_losingPointsBarColor);
            Trigger(_superDecreaseKey);
        }

        // Written last, since the comparison above needs the old value.
        if (_superSlider is not null)
        {
            _superSlider.Value = updateValue;
        }
    }

    /// <summary>
    /// Sets a bool rather than a trigger, so it holds until OffSuperChanges clears it; the colour
    /// lasts only until another method sets the fill.
    /// </summary>
    public void OnSuperChanges()
    {
        SetFill(_superBarColor);
        if (_barAnim is not null && _superStart.Length > 0)
        {
            _barAnim.SetBool(_superStart, true);
        }
    }

    public void OffSuperChanges()
    {
        SetFill(_baseBarColor);
        if (_barAnim is not null && _superStart.Length > 0)
        {
            _barAnim.SetBool(_superStart, false);
        }
    }

    private void SetFill(Color color)
    {
        if (_barFill is not null)
        {
            _barFill.Color = color;
        }
    }

    private void Trigger(string key)
    {
        if (_barAnim is not null && key.Length > 0)
        {
            _barAnim.SetTrigger(key);
        }
    }
}
