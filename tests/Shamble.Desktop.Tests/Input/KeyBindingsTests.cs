/*
 * Feeds made-up sets of held keys through KeyBindings.Read into a FrameInput, then hands the
 * resulting stick to an OnScreenJoystick, so that the key bindings and the joystick's axes are
 * checked as one path.
 */
using Raylib_cs;
using Shamble.Desktop.Input;

namespace Shamble.Desktop.Tests.Input;

public class KeyBindingsTests
{
    [Theory]
    [InlineData(new[] { KeyboardKey.D }, 1f, 0f)]
    [InlineData(new[] { KeyboardKey.Left }, -1f, 0f)]
    [InlineData(new[] { KeyboardKey.W }, 0f, 1f)]
    [InlineData(new[] { KeyboardKey.Down }, 0f, -1f)]
    [InlineData(new[] { KeyboardKey.W, KeyboardKey.Right }, 0.7071f, 0.7071f)] // a diagonal sits on the rim
    [InlineData(new[] { KeyboardKey.A, KeyboardKey.D }, 0f, 0f)] // opposite keys cancel
    [InlineData(new[] { KeyboardKey.A, KeyboardKey.Left }, -1f, 0f)] // both bindings of one way push once
    [InlineData(new[] { KeyboardKey.Space }, 0f, 0f)]
    public void Keys_drive_the_same_joystick(KeyboardKey[] held, float h, float v)
    {
        var input = new FrameInput();
        KeyBindings.Read(k => held.Contains(k), input);
        var j = new OnScreenJoystick();
        j.SetKeyValue(input.Stick);

        Assert.Equal(h, j.Horizontal, 4);
        Assert.Equal(v, j.Vertical, 4);
        // Compared both ways: Space must add the jump button, and a row without Space must leave
        // it out.
        Assert.Equal(held.Contains(KeyboardKey.Space), input.Buttons.Contains(KeyBindings.Jump));
    }
}
