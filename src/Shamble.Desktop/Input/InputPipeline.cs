using System.Numerics;
using System.Runtime.InteropServices;
using Shamble.Engine.Core;
using Shamble.Engine.Input;

namespace Shamble.Desktop.Input;

/// <summary>
/// Turns one frame's <see cref="FrameInput"/> into the host's input, before the host steps: the mouse becomes
/// touch 0 (began, moved, stationary, ended) and the primary button; each touch that begins is offered to the
/// buttons first (<see cref="TouchRouting"/>), and only one no button took may begin the on-screen joystick;
/// keys and scripted stick values drive the same joystick while no drag steers. Headless runs and the window
/// use the same pipeline, so an input script does the same in both.
/// </summary>
public sealed class InputPipeline
{
    /// <summary>Joystick radius at the 720-pixel reference height; it scales with the window.</summary>
    public const float ReferenceRadius = 90f;

    private readonly List<Touch> _touches = new();
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly List<string> _released = new();
    private bool _mouseWasHeld;
    private Vector2 _lastMouse;

    public OnScreenJoystick Joystick { get; } = new() { Radius = ReferenceRadius };

    /// <summary>Projects world points to the screen so world-space buttons can take touches (set by the window).</summary>
    public Func<Vector3, Vector2?>? WorldToScreen { get; set; }

    /// <summary>Touches handed to the host in the last frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public void Apply(Host host, FrameInput input, Vector2 screenSize)
    {
        Joystick.Radius = ReferenceRadius * Math.Max(screenSize.Y, 1f) / 720f;
        _touches.Clear();
        var mouse = input.MousePosition;
        if (input.MouseHeld || _mouseWasHeld)
        {
            var phase = !_mouseWasHeld ? TouchPhase.Began
                : !input.MouseHeld ? TouchPhase.Ended
                : mouse != _lastMouse ? TouchPhase.Moved
                : TouchPhase.Stationary;
            _touches.Add(new Touch(0, mouse, phase, _mouseWasHeld ? mouse - _lastMouse : Vector2.Zero));
        }

        _mouseWasHeld = input.MouseHeld;
        _lastMouse = mouse;
        _touches.AddRange(input.Touches);

        foreach (var t in _touches)
        {
            var taken = t.Phase == TouchPhase.Began && TouchRouting.OfferToButtons(host, t.Position, screenSize, WorldToScreen);
            Joystick.Feed(t, taken);
        }

        Joystick.SetKeyValue(input.Stick);
        Joystick.WriteTo(host.Input);
        host.Input.SetTouches(CollectionsMarshal.AsSpan(_touches));
        host.Input.MousePosition = mouse;
        host.Input.SetMouseButton(input.MouseHeld);

        _released.Clear();
        foreach (var name in _held)
        {
            if (!input.Buttons.Contains(name))
            {
                _released.Add(name);
            }
        }

        foreach (var name in _released)
        {
            _held.Remove(name);
            host.Input.SetButton(name, false);
        }

        foreach (var name in input.Buttons)
        {
            if (_held.Add(name))
            {
                host.Input.SetButton(name, true);
            }
        }
    }

    /// <summary>Drops every touch, drag and held button (the game was paused or left).</summary>
    public void Release(Host host)
    {
        foreach (var name in _held)
        {
            host.Input.SetButton(name, false);
        }

        _held.Clear();
        _mouseWasHeld = false;
        _touches.Clear();
        Joystick.Reset();
        Joystick.WriteTo(host.Input);
        host.Input.ClearTouches();
        host.Input.SetMouseButton(false);
    }
}
