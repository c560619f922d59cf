using System.Numerics;
using Shamble.Engine.Input;

namespace Shamble.Desktop.Input;

/// <summary>
/// The dynamic on-screen joystick: it appears where a drag begins (outside any button), its knob follows the
/// drag and stops at <see cref="Radius"/>, and it reads horizontal and vertical values in −1 … 1 (right and
/// up are positive; screen y grows downwards). Releasing the drag hides it and reads 0. Keys (WASD, arrows)
/// and scripted stick values drive the same values while no drag is steering.
/// The input pipeline feeds it once per frame, before the host steps, and writes its values to the host's
/// <see cref="InputState"/>; where it is drawn (<see cref="Origin"/>, <see cref="Knob"/>, while
/// <see cref="IsDragging"/>) stays here, for the window.
/// </summary>
public sealed class OnScreenJoystick
{
    private const int NoFinger = int.MinValue;
    private readonly HashSet<int> _ignoredFingers = new();
    private Vector2 _keys;
    private float _radius = 90f;

    /// <summary>Knob travel in screen pixels at full deflection.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The joystick radius must be a positive number of pixels.");
            }

            _radius = value;
        }
    }

    /// <summary>A drag is steering the joystick (it is shown).</summary>
    public bool IsDragging => Finger != NoFinger;

    /// <summary>The touch steering the joystick, while <see cref="IsDragging"/>.</summary>
    public int Finger { get; private set; } = NoFinger;

    /// <summary>Where the drag began: the joystick's base, in screen pixels.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>The knob's position: the drag point, held within <see cref="Radius"/> of <see cref="Origin"/>.</summary>
    public Vector2 Knob { get; private set; }

    /// <summary>The drag's value (or the keys' while no drag steers): x right, y up, length at most 1.</summary>
    public Vector2 Value => IsDragging ? DragValue() : _keys;

    public float Horizontal => Value.X;

    public float Vertical => Value.Y;

    /// <summary>Starts a drag at <paramref name="point"/>; ignored while another drag steers.</summary>
    public void Begin(int finger, Vector2 point)
    {
        if (IsDragging || finger == NoFinger)
        {
            return;
        }

        Finger = finger;
        Origin = point;
        Knob = point;
    }

    /// <summary>Moves the knob toward <paramref name="point"/>, clamped to the radius.</summary>
    public void Drag(int finger, Vector2 point)
    {
        if (finger != Finger || !IsDragging)
        {
            return;
        }

        var d = point - Origin;
        var len = d.Length();
        Knob = len > _radius ? Origin + (d * (_radius / len)) : point;
    }

    /// <summary>Ends the drag of <paramref name="finger"/>: the joystick hides and reads 0.</summary>
    public void Release(int finger)
    {
        if (finger != Finger)
        {
            return;
        }

        Finger = NoFinger;
        Knob = Origin;
    }

    /// <summary>
    /// Feeds one touch of this frame. A touch that begins on a button (<paramref name="takenByButton"/>)
    /// belongs to the button for its whole life and never moves the joystick.
    /// </summary>
    public void Feed(in Touch touch, bool takenByButton)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (takenByButton)
                {
                    _ignoredFingers.Add(touch.FingerId);
                }
                else
                {
                    _ignoredFingers.Remove(touch.FingerId);
                    Begin(touch.FingerId, touch.Position);
                }

                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!_ignoredFingers.Contains(touch.FingerId))
                {
                    Drag(touch.FingerId, touch.Position);
                }

                break;
            default:
                _ignoredFingers.Remove(touch.FingerId);
                Release(touch.FingerId);
                break;
        }
    }

    /// <summary>
    /// Sets the key direction: each flag pushes one way; opposite keys cancel; a diagonal reads at length 1,
    /// as a stick held at its rim does.
    /// </summary>
    public void SetKeys(bool left, bool right, bool up, bool down) => SetKeyValue(KeyDirection(left, right, up, down));

    /// <summary>The direction four keys give: opposite keys cancel, a diagonal has length 1.</summary>
    public static Vector2 KeyDirection(bool left, bool right, bool up, bool down)
    {
        var v = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        return v.X != 0f && v.Y != 0f ? v * MathF.Sqrt(0.5f) : v;
    }

    /// <summary>Sets the value read while no drag steers (keys, a script); each axis is held to −1 … 1.</summary>
    public void SetKeyValue(Vector2 value)
    {
        _keys = new Vector2(Axis(value.X), Axis(value.Y));
    }

    /// <summary>Forgets every drag and key: the joystick reads 0 (a pause, a scene change).</summary>
    public void Reset()
    {
        Finger = NoFinger;
        _ignoredFingers.Clear();
        _keys = Vector2.Zero;
        Knob = Origin;
    }

    /// <summary>Writes the values into <paramref name="input"/>, where game code reads them.</summary>
    public void WriteTo(InputState input)
    {
        var v = Value;
        input.SetJoystick(v.X, v.Y);
    }

    private static float Axis(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private Vector2 DragValue()
    {
        var d = Knob - Origin;
        return new Vector2(d.X / _radius, -d.Y / _radius);
    }
}
