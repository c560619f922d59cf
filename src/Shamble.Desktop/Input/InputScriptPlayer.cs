/*
 * Turns a script's entries, sorted by frame, into the input of one frame per call. Apply drops
 * stick and button holds that have run out, consumes the entries now due, then merges the
 * resulting state into FrameInput. What outlasts a call (stick, buttons, keys, fingers, pointer,
 * running gesture) lives in fields, and nothing rewinds them, so an instance serves a single
 * playback. The devices must fill FrameInput first, because key presses are worked out from device
 * and script keys together.
 */
using System.Numerics;
using Raylib_cs;
using Shamble.Engine.Input;

namespace Shamble.Desktop.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> into <see cref="FrameInput"/>, one frame at a time, frames in order from 0.
/// What the script holds (stick, buttons, mouse, touches) is added to what the devices already put there.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript _script;
    /// <summary>
    /// Last position of each finger the script holds down: the base for its next movement, and the
    /// point repeated on frames without an entry for it.
    /// </summary>
    private readonly Dictionary<int, Vector2> _fingersDown = new();
    private readonly List<int> _fingerScratch = new();
    /// <summary>
    /// Index of the first entry not yet consumed. It only moves forward, and reading stops at the
    /// first entry of a later frame, so the entries must be in frame order.
    /// </summary>
    private int _next;
    private int _frame = -1;
    private Vector2 _stick;
    /// <summary>
    /// First frame on which the stick no longer applies. A null compares false with every frame, so
    /// the stick then stays until another entry replaces it.
    /// </summary>
    private int? _stickEnd;
    private IReadOnlyList<string> _buttons = Array.Empty<string>();
    private int? _buttonsEnd;
    private Vector2 _mouse;
    private bool _mouseHeld;
    private InputScriptEntry? _gesture;
    private readonly List<InputScriptEntry> _keyHolds = new();
    private readonly HashSet<KeyboardKey> _keysBefore = new();

    public InputScriptPlayer(InputScript script)
    {
        _script = script;
    }

    /// <summary>Adds the script's input of frame <paramref name="frame"/> (each frame once, in order).</summary>
    public void Apply(int frame, FrameInput input)
    {
        if (frame <= _frame)
        {
            throw new ArgumentOutOfRangeException(nameof(frame), frame, $"Frames play in order; frame {_frame} was already played.");
        }

        _frame = frame;
        var wasHeld = _mouseHeld;
        var placed = false;
        // Holds expire before due entries are read, otherwise an entry starting on the frame where
        // the last one ends would be wiped. A stick set on frame 5 with end 8 applies on 5, 6 and
        // 7.
        if (_stickEnd <= frame)
        {
            _stick = Vector2.Zero;
            _stickEnd = null;
        }

        if (_buttonsEnd <= frame)
        {
            _buttons = Array.Empty<string>();
            _buttonsEnd = null;
        }

        // Fingers still down from earlier frames stay where they were unless an entry moves them.
        _fingerScratch.Clear();
        _fingerScratch.AddRange(_fingersDown.Keys);
        // Touches before this index came from the devices; a device finger with the same number
        // must not count as the script's.
        var touchesFrom = input.Touches.Count;
        var entries = _script.Entries;
        while (_next < entries.Count && entries[_next].Frame <= frame)
        {
            var e = entries[_next++];
            switch (e.Action)
            {
                case ScriptAction.Joystick:
                    _stick = e.Value;
                    _stickEnd = e.EndFrame;
                    break;
                case ScriptAction.Buttons:
                    _buttons = e.Buttons;
                    _buttonsEnd = e.EndFrame;
                    break;
                case ScriptAction.Mouse:
                    // A plain mouse entry cancels a running click or drag, which would otherwise
                    // overwrite the pointer further down.
                    _gesture = null;
                    _mouse = e.Value;
                    _mouseHeld = e.Held;
                    placed = true;
                    break;
                case ScriptAction.Click:
                case ScriptAction.Drag:
                    _gesture = e;
                    break;
                case ScriptAction.Keys:
                    _keyHolds.Add(e);
                    break;
                case ScriptAction.AppPause or ScriptAction.AppResume or ScriptAction.Call:
                    // Handed on in script order for the host's side to carry out; nothing is
                    // executed here.
                    input.HostCommands.Add(e);
                    break;
                case ScriptAction.End:
                    break; // the run's length; nothing to play
                case ScriptAction.Touch:
                    // A finger not yet down has no earlier point, so its movement is zero. One
                    // going from (100, 200) to (130, 190) reports (30, -10).
                    var previous = _fingersDown.TryGetValue(e.Finger, out var at) ? at : e.Value;
                    input.Touches.Add(new Touch(e.Finger, e.Value, e.Phase, e.Value - previous));
                    if (e.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    {
                        _fingersDown.Remove(e.Finger);
                    }
                    else
                    {
                        _fingersDown[e.Finger] = e.Value;
                    }

                    _fingerScratch.Remove(e.Finger);
                    break;
            }
        }

        foreach (var finger in _fingerScratch)
        {
            if (!HasTouch(input, touchesFrom, finger))
            {
                input.Touches.Add(new Touch(finger, _fingersDown[finger], TouchPhase.Stationary));
            }
        }

        if (_gesture is { } g)
        {
            var end = g.EndFrame!.Value;
            // A drag from frame 10 to 20 is halfway (0.5) on frame 15. On frame 20 it reaches its
            // target with the button up, and the gesture is dropped.
            var t = end > g.Frame ? (float)(frame - g.Frame) / (end - g.Frame) : 1f;
            _mouse = g.Action == ScriptAction.Drag ? Vector2.Lerp(g.Value, g.To, Math.Clamp(t, 0f, 1f)) : g.Value;
            _mouseHeld = frame < end;
            if (frame >= end)
            {
                _gesture = null;
            }
        }

        // Key holds may overlap, each with its own end. Walking backwards keeps the remaining
        // indexes valid after a removal.
        for (var i = _keyHolds.Count - 1; i >= 0; i--)
        {
            if (_keyHolds[i].EndFrame <= frame)
            {
                _keyHolds.RemoveAt(i);
                continue;
            }

            foreach (var k in _keyHolds[i].Keys)
            {
                input.KeysHeld.Add(k);
            }
        }

        // A press is a key held now but not on the previous call, so a key the script takes over
        // from the device without a gap is not pressed again.
        foreach (var k in input.KeysHeld)
        {
            if (!_keysBefore.Contains(k))
            {
                input.KeysPressed.Add(k);
            }
        }

        _keysBefore.Clear();
        _keysBefore.UnionWith(input.KeysHeld);

        input.Stick += _stick;
        for (var i = 0; i < _buttons.Count; i++)
        {
            input.Buttons.Add(_buttons[i]);
        }

        // The script's pointer counts while its button is held and on the frame it is released, and where an entry
        // places it; otherwise the device's pointer stays where it is.
        if (_mouseHeld || wasHeld || placed)
        {
            input.MousePosition = _mouse;
        }

        // Combined with OR, so the script can hold the button but cannot release one the device
        // holds.
        input.MouseHeld |= _mouseHeld;
    }

    private static bool HasTouch(FrameInput input, int from, int finger)
    {
        for (var i = from; i < input.Touches.Count; i++)
        {
            if (input.Touches[i].FingerId == finger)
            {
                return true;
            }
        }

        return false;
    }
}
