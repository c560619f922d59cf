using System.Numerics;

namespace Shamble.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch of this frame; positions are screen pixels from the top-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition = default);

/// <summary>
/// What the player is doing, fed by the front end (or a test or an input script) before each step:
/// touches with phases, the primary mouse button, named buttons ("Jump") and the joystick's two axes.
/// Edge flags (went down / went up this frame) are worked out by the host at the start of the step.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private bool _mouseHeldNext;
    private bool _mouseHeld;

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public Vector2 MousePosition { get; set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool MouseDown { get; private set; }

    /// <summary>The primary button is held.</summary>
    public bool MouseHeld => _mouseHeld;

    /// <summary>The primary button went up this frame.</summary>
    public bool MouseUp { get; private set; }

    /// <summary>Joystick horizontal value in −1 … 1.</summary>
    public float JoystickHorizontal { get; private set; }

    /// <summary>Joystick vertical value in −1 … 1.</summary>
    public float JoystickVertical { get; private set; }

    public Vector2 Joystick => new(JoystickHorizontal, JoystickVertical);

    public void SetJoystick(float horizontal, float vertical)
    {
        JoystickHorizontal = Sanitize(horizontal);
        JoystickVertical = Sanitize(vertical);
    }

    public void SetMouseButton(bool held) => _mouseHeldNext = held;

    /// <summary>Replaces this frame's touches.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches)
        {
            _touches.Add(t);
        }
    }

    public void ClearTouches() => _touches.Clear();

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void SetButton(string name, bool held)
    {
        _buttons.TryGetValue(name, out var s);
        s.Next = held;
        _buttons[name] = s;
    }

    /// <summary>The named button went down this frame.</summary>
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var s) && s.Down;

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var s) && s.Held;

    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var s) && s.Up;

    /// <summary>Works out this frame's edges from what was fed since the last frame.</summary>
    internal void BeginFrame()
    {
        MouseDown = _mouseHeldNext && !_mouseHeld;
        MouseUp = !_mouseHeldNext && _mouseHeld;
        _mouseHeld = _mouseHeldNext;
        if (_buttons.Count == 0)
        {
            return;
        }

        foreach (var key in ButtonKeys(_buttons))
        {
            var s = _buttons[key];
            s.Down = s.Next && !s.Held;
            s.Up = !s.Next && s.Held;
            s.Held = s.Next;
            _buttons[key] = s;
        }
    }

    private readonly List<string> _keyScratch = new();

    private List<string> ButtonKeys(Dictionary<string, ButtonState> buttons)
    {
        if (_keyScratch.Count != buttons.Count)
        {
            _keyScratch.Clear();
            _keyScratch.AddRange(buttons.Keys);
        }

        return _keyScratch;
    }

    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private struct ButtonState
    {
        public bool Next;
        public bool Held;
        public bool Down;
        public bool Up;
    }
}
