using Shamble.Engine.Core;

namespace Shamble.Engine.Input;

/// <summary>
/// The on-screen joystick as a scene component: game code finds it by type and reads its values, which the
/// host's input carries (the front end moves the knob; tests and input scripts set the values). While the
/// scene's controls are all switched off (disabled or inactive) the window does not draw the joystick; a
/// scene with none draws it whenever a drag steers.
/// </summary>
public sealed class JoystickControl : Behaviour
{
    /// <summary>Values whose size is below this read as 0.</summary>
    public float DeadZone;

    /// <summary>Snap each axis to −1, 0 or 1.</summary>
    public bool SnapAxes;

    public float Horizontal => Shape(Host.Input.JoystickHorizontal);

    public float Vertical => Shape(Host.Input.JoystickVertical);

    private float Shape(float v)
    {
        if (MathF.Abs(v) < DeadZone)
        {
            return 0f;
        }

        return SnapAxes ? MathF.Sign(v) : v;
    }
}
