/*
 * Checks that button and mouse edges set between steps show for one frame while the held state
 * stays on, and that joystick values are brought into range.
 */
using Shamble.Engine.Input;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void Button_and_mouse_edges_last_one_frame()
    {
        var host = Create();
        host.Input.SetButton("Jump", true);
        host.Input.SetMouseButton(true);
        host.Step(Frame);
        Assert.True(host.Input.GetButtonDown("Jump"));
        Assert.True(host.Input.MouseDown);
        host.Step(Frame);
        Assert.False(host.Input.GetButtonDown("Jump"));
        Assert.True(host.Input.GetButton("Jump"));
        Assert.False(host.Input.MouseDown);
        Assert.True(host.Input.MouseHeld);
        host.Input.SetMouseButton(false);
        host.Step(Frame);
        Assert.True(host.Input.MouseUp);
        // A button that was never set reads as not pressed.
        Assert.False(host.Input.GetButtonDown("Fire"));
    }

    [Fact]
    public void Joystick_values_are_clamped_and_bad_values_read_as_zero()
    {
        var input = new InputState();
        // 2 is cut to 1. Clamping alone would let NaN through, so it has to be turned into 0
        // separately.
        input.SetJoystick(2f, float.NaN);
        Assert.Equal(1f, input.JoystickHorizontal);
        Assert.Equal(0f, input.JoystickVertical);
    }
}
