using System.Numerics;

namespace Shamble.Desktop.Input;

/// <summary>
/// Writes what the devices did in the window as an input script (<c>--record</c>): the mouse whenever its button
/// changes or it moves while held, the stick whenever the keys change it, the buttons whenever they change.
/// Played back with the same <c>--dt</c>, it replays the session.
/// </summary>
public sealed class InputRecorder
{
    private readonly List<InputScriptEntry> _entries = new();
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);
    private Vector2 _stick;
    private bool _held;
    private Vector2 _mouse;

    public IReadOnlyList<InputScriptEntry> Entries => _entries;

    public void Record(int frame, FrameInput input)
    {
        if (input.MouseHeld != _held || (input.MouseHeld && input.MousePosition != _mouse))
        {
            _entries.Add(new InputScriptEntry { Frame = frame, Action = ScriptAction.Mouse, Value = Vector2.Max(input.MousePosition, Vector2.Zero), Held = input.MouseHeld });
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
    /// The script of what was recorded over <paramref name="frames"/> frames. It ends with the mouse as it was on the
    /// last frame (a change of nothing), so a replay runs for the whole recorded length, not only to the last change.
    /// </summary>
    public string ToScript(int frames)
    {
        var last = frames - 1;
        if (last >= 0 && (_entries.Count == 0 || _entries[^1].Frame < last))
        {
            _entries.Add(new InputScriptEntry { Frame = last, Action = ScriptAction.Mouse, Value = Vector2.Max(_mouse, Vector2.Zero), Held = _held });
        }

        return InputScript.Write(_entries);
    }
}
