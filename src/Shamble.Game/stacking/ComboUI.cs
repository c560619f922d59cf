/*
 * Registers itself with KorvashManager on creation and starts hidden; UpdateCombo then shows the
 * holder and writes the count, and DisableComboUI undoes both. Each designer reference is checked
 * separately, so a missing one skips only its own part.
 */
using System.Globalization;
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.UI;

namespace Shamble.Game.Stacking;

/// <summary>The combo count on screen, shown from the first defeat and hidden when the combo ends.</summary>
public class ComboUI : Behaviour
{
    [DesignerSet]
    internal UIText? _comboTXT;

    [DesignerSet]
    internal SceneObject? _txtHolder;

    [DesignerSet]
    internal Animator? _comboAnim;

    [DesignerSet]
    internal string _comboIncrease = string.Empty;

    protected override void Awake()
    {
        // Without a KorvashManager only the registration is skipped; the display is still reset
        // and hidden.
        KorvashManager.Instance?.SetComboCounterUI(this);
        DisableComboUI();
    }

    public void DisableComboUI()
    {
        if (_comboTXT is not null)
        {
            _comboTXT.Text = "0";
        }

        _txtHolder?.SetActive(false);
    }

    public void UpdateCombo(int currentCombo)
    {
        _txtHolder?.SetActive(true);
        if (_comboTXT is not null)
        {
            _comboTXT.Text = currentCombo.ToString(CultureInfo.InvariantCulture);
        }

        if (_comboAnim is not null && _comboIncrease.Length > 0)
        {
            _comboAnim.SetTrigger(_comboIncrease);
        }
    }
}
