using Shamble.Engine.Core;
using Shamble.Engine.Input;


namespace Shamble.Game.Common;

/// <summary>A scene-wide holder through which components find the on-screen joystick.</summary>
public class JoystickHolder : Behaviour
{
    public JoystickControl? joystick;

    public JoystickControl? Joystick => joystick;
}
