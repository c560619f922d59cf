using Raylib_cs;
using Shamble.Desktop.Input;
using Shamble.Engine.Core;
using Shamble.Engine.Input;

namespace Shamble.Desktop.Rendering;

/// <summary>
/// Draws the on-screen joystick over the scene while a drag steers it: a base ring where the drag began and
/// the knob, sized to the joystick's radius. A scene whose joystick controls are all switched off hides it;
/// a scene with no control shows it.
/// </summary>
internal static class JoystickPainter
{
    private static readonly Color Base = new(255, 255, 255, 45);
    private static readonly Color Rim = new(255, 255, 255, 110);
    private static readonly Color Knob = new(255, 255, 255, 130);

    /// <summary>Whether the joystick is drawn this frame.</summary>
    public static bool IsShown(OnScreenJoystick joystick, Host host) =>
        joystick.IsDragging
        && (host.FindObjectOfType<JoystickControl>() is not null
            || host.FindObjectOfType<JoystickControl>(includeInactive: true) is null);

    public static void Draw(OnScreenJoystick joystick, Host host)
    {
        if (!IsShown(joystick, host))
        {
            return;
        }

        var radius = joystick.Radius;
        Raylib.DrawCircleV(joystick.Origin, radius, Base);
        Raylib.DrawRing(joystick.Origin, radius - 3f, radius, 0f, 360f, 48, Rim);
        Raylib.DrawCircleV(joystick.Knob, radius * 0.42f, Knob);
    }
}
