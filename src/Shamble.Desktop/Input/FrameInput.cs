using System.Numerics;
using Raylib_cs;
using Shamble.Engine.Input;

namespace Shamble.Desktop.Input;

/// <summary>
/// What the devices (or a script) say for one frame, before routing: the mouse (one touch, finger 0, and the
/// primary button), other touches with their phases, a stick direction (keys, a script) and the named buttons held.
/// Filled anew each frame; reused, so a frame allocates nothing.
/// </summary>
public sealed class FrameInput
{
    public Vector2 MousePosition;

    public bool MouseHeld;

    /// <summary>Keys or a script pushing the joystick: x right, y up.</summary>
    public Vector2 Stick;

    /// <summary>Touches other than the mouse (fingers 1 and up), with their phases.</summary>
    public readonly List<Touch> Touches = new();

    public readonly HashSet<string> Buttons = new(StringComparer.Ordinal);

    /// <summary>Keys a script holds this frame (the devices' own keys are read where they are needed).</summary>
    public readonly HashSet<KeyboardKey> KeysHeld = new();

    /// <summary>Keys a script holds this frame that it did not hold the frame before.</summary>
    public readonly HashSet<KeyboardKey> KeysPressed = new();

    /// <summary>Script entries that act on the host when this frame is stepped (application pause and resume, calls).</summary>
    public readonly List<InputScriptEntry> HostCommands = new();

    public void Clear()
    {
        KeysHeld.Clear();
        KeysPressed.Clear();
        HostCommands.Clear();
        MouseHeld = false;
        Stick = Vector2.Zero;
        Touches.Clear();
        Buttons.Clear();
    }
}
