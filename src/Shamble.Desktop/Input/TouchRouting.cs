using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Desktop.Input;

/// <summary>The one place where a touch that begins is offered to the game's buttons before the joystick.</summary>
public static class TouchRouting
{
    /// <summary>
    /// Offers a touch beginning at <paramref name="point"/> to the game's buttons (screen canvases, and world
    /// canvases when <paramref name="worldToScreen"/> projects them); true if one took it (and was clicked), in
    /// which case the touch never begins the joystick.
    /// </summary>
    public static bool OfferToButtons(Host host, Vector2 point, Vector2 screenSize, Func<Vector3, Vector2?>? worldToScreen = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.UI.RouteTouch(point, screenSize, worldToScreen);
    }
}
