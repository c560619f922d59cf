/*
 * Subscribes one handler to both the won and the lost event while enabled, so either ending
 * switches the stick off. OnDisable removes the same two subscriptions, and without a GameManager
 * both steps do nothing.
 */
using Shamble.Engine.Core;
using Shamble.Engine.Input;
using Shamble.Game.Scenes;

namespace Shamble.Game.Stacking;

/// <summary>Hides the on-screen joystick when the phase is over (won or lost).</summary>
public class HandleJoystick : Behaviour
{
    [DesignerSet]
    internal JoystickControl? _dynamicJoystick;

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }

        gm.OnPhaseEnd += DisableJoystick;
        gm.OnPlayerDeath += DisableJoystick;
    }

    protected override void OnDisable()
    {
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }

        gm.OnPhaseEnd -= DisableJoystick;
        gm.OnPlayerDeath -= DisableJoystick;
    }

    public void DisableJoystick()
    {
        if (_dynamicJoystick is not null)
        {
            _dynamicJoystick.Enabled = false;
        }

        // The stick was disabled separately above because _dynamicJoystick may sit on an object
        // other than this one.
        SceneObject.SetActive(false);
    }
}
