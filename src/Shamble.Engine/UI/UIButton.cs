using Shamble.Engine.Core;

namespace Shamble.Engine.UI;

/// <summary>
/// A touchable rectangle: a touch or click that lands on it goes to <see cref="OnClick"/> and never begins the
/// joystick (<see cref="UISystem.RouteTouch"/>). Drawn by the image on its object, dimmed while not interactable.
/// </summary>
public sealed class UIButton : UIWidget
{
    public EventHook OnClick = new();
    public bool Interactable = true;

    /// <summary>Clicks taken so far.</summary>
    public int ClickCount { get; private set; }

    /// <summary>Invokes <see cref="OnClick"/> if the button is interactable, enabled and active; returns whether it did.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        ClickCount++;
        OnClick.Invoke();
        return true;
    }
}
