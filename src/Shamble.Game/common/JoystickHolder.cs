using Shamble.Engine;

namespace Shamble.Game;

/// <summary>A scene-wide holder through which components find the on-screen joystick.</summary>
public class JoystickHolder : Behaviour
{
    public JoystickControl? joystick;

    public JoystickControl? Joystick => joystick;
}
