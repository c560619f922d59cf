using System.Numerics;

namespace Shamble.Desktop.Input;

/// <summary>
/// Writes what the devices did in the window as an input script (<c>--record</c>): the mouse whenever its button
/// changes or it moves while held, the stick whenever the keys change it, the buttons whenever they change.
/// Played back with the same <c>--dt</c>, it replays the session. It stays within <see cref="InputScriptLimits"/>, so
/// what it writes always loads: past the last frame or entry a script may hold it stops recording (<see cref="Full"/>).
/// </summary>
public sealed class InputRecorder
{
    private readonly List<InputScriptEntry> _entries = new();
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);
    private Vector2 _stick;
    private bool _held;
    private Vector2 _mouse;

    public IReadOnlyList<InputScriptEntry> Entries => _entries;

    /// <summary>The recording reached the most a script may hold and records no more.</summary>
    public bool Full { get; private set; }

    public void Record(int frame, FrameInput input)
    {
        // One frame adds at most three entries.
        if (Full || frame > InputScriptLimits.MaxFrame || _entries.Count > InputScriptLimits.MaxEntries - 3)
        {
            Full = true;
            return;
        }

        if (input.MouseHeld != _held || (input.MouseHeld && input.MousePosition != _mouse))
        {
            var point = Vector2.Clamp(input.MousePosition, Vector2.Zero, new Vector2(InputScriptLimits.MaxCoordinate));
            _entries.Add(new InputScriptEntry { Frame = frame, Action = ScriptAction.Mouse, Value = point, Held = input.MouseHeld });
            _held = input.MouseHeld;
            _mouse = input.MousePosition;
        }

        var stick = Vector2.Clamp(input.Stick, -Vector2.One, Vector2.One);
        if (stick != _stick)
        {
            _entries.Add(new InputScriptEntry { Frame = frame, Action = ScriptAction.Joystick, Value = stick });
            _stick = stick;
        }

        if (!_buttons.SetEquals(input.Buttons))
        {
            _entries.Add(new InputScriptEntry { Frame = frame, Action = ScriptAction.Buttons, Buttons = input.Buttons.Order(StringComparer.Ordinal).ToArray() });
            _buttons.Clear();
            _buttons.UnionWith(input.Buttons);
        }
    }

    /// <summary>
    /// The script of what was recorded over <paramref name="frames"/> frames. It ends with an <c>"end"</c> entry on the
    /// last frame, so a headless replay runs for the recorded length, idle frames at the end included, and no longer.
    /// </summary>
    public string ToScript(int frames)
    {
        var last = Math.Min(frames - 1, InputScriptLimits.MaxFrame);
        var script = new List<InputScriptEntry>(_entries);
        if (last >= 0)
        {
            script.Add(new InputScriptEntry { Frame = last, Action = ScriptAction.End });
        }

        return InputScript.Write(script);
    }
}
