/*
 * Drives an OnScreenJoystick without a window and checks the value it reports. Some tests call
 * Begin, Drag and Release directly; others send Touch events through Feed, which is also told
 * whether a button took the touch. Positions are in screen space, where y grows downward, while
 * the joystick's value has y growing upward. The last test asks JoystickPainter whether the stick
 * would be drawn, given the controls in a Host's scene.
 */
using System.Numerics;
using Shamble.Desktop.Input;
using Shamble.Desktop.Rendering;
using Shamble.Engine.Core;
using Shamble.Engine.Input;

namespace Shamble.Desktop.Tests.Input;

public class OnScreenJoystickTests
{
    private const float Radius = 100f;
    private static readonly Vector2 Start = new(400f, 500f);

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)] // dead centre
    [InlineData(100f, 0f, 1f, 0f)] // full deflection right
    [InlineData(0f, -100f, 0f, 1f)] // up the screen is up
    [InlineData(-50f, 50f, -0.5f, -0.5f)] // part way, down-left
    [InlineData(300f, 0f, 1f, 0f)] // beyond the radius: clamped
    [InlineData(-300f, -400f, -0.6f, 0.8f)] // beyond, diagonal: clamped along the drag's direction
    public void Drag_reads_values_from_the_knob_offset(float dx, float dy, float h, float v)
    {
        var j = new OnScreenJoystick { Radius = Radius };
        j.Begin(0, Start);
        // The value is the offset over the radius with y flipped and the length capped at 1:
        // (-300, -400) is 500 long, so it is cut to (-60, -80) and reads (-0.6, 0.8).
        j.Drag(0, Start + new Vector2(dx, dy));

        Assert.True(j.IsDragging);
        Assert.Equal(h, j.Horizontal, 4);
        Assert.Equal(v, j.Vertical, 4);
        Assert.True(Vector2.Distance(j.Knob, j.Origin) <= Radius + 1e-3f, $"knob {j.Knob} left the radius around {j.Origin}");
    }

    [Fact]
    public void Release_hides_the_joystick_and_reads_zero_until_the_next_drag_begins_where_it_starts()
    {
        var j = new OnScreenJoystick { Radius = Radius };
        j.Feed(new Touch(0, Start, TouchPhase.Began), takenByButton: false);
        j.Feed(new Touch(0, Start + new Vector2(80f, 0f), TouchPhase.Moved), takenByButton: false);
        j.Feed(new Touch(0, Start + new Vector2(80f, 0f), TouchPhase.Ended), takenByButton: false);

        Assert.False(j.IsDragging);
        Assert.Equal(Vector2.Zero, j.Value);

        var elsewhere = new Vector2(900f, 200f);
        j.Feed(new Touch(0, elsewhere, TouchPhase.Began), takenByButton: false);
        // The origin moves to wherever the new touch lands, so the value starts from zero again
        // and nothing is left of the earlier 80-pixel pull.
        Assert.Equal(elsewhere, j.Origin);
        Assert.Equal(Vector2.Zero, j.Value);
    }

    [Fact]
    public void A_touch_that_began_on_a_button_never_moves_the_joystick_but_another_finger_can()
    {
        var j = new OnScreenJoystick { Radius = Radius };
        j.Feed(new Touch(0, Start, TouchPhase.Began), takenByButton: true);
        // Passed with takenByButton false, so only what happened at Began can keep finger 0 off
        // the stick.
        j.Feed(new Touch(0, Start + new Vector2(100f, 0f), TouchPhase.Moved), takenByButton: false);
        Assert.False(j.IsDragging);
        Assert.Equal(Vector2.Zero, j.Value);

        j.Feed(new Touch(1, Start, TouchPhase.Began), takenByButton: false);
        j.Feed(new Touch(1, Start + new Vector2(0f, 100f), TouchPhase.Moved), takenByButton: false);
        Assert.Equal(new Vector2(0f, -1f), j.Value);
    }

    [Fact]
    public void A_drag_overrides_the_keys_while_it_steers()
    {
        var j = new OnScreenJoystick { Radius = Radius };
        // Left stays held throughout: the drag must replace it, not add to it, and it must count
        // again after the release.
        j.SetKeys(left: true, right: false, up: false, down: false);
        j.Begin(0, Start);
        j.Drag(0, Start + new Vector2(0f, -100f));
        Assert.Equal(new Vector2(0f, 1f), j.Value);
        j.Release(0);
        Assert.Equal(new Vector2(-1f, 0f), j.Value);
    }

    [Theory]
    [InlineData(new string[0], true)] // a scene with no control shows it
    [InlineData(new[] { "enabled" }, true)]
    [InlineData(new[] { "disabled" }, false)]
    [InlineData(new[] { "inactive" }, false)]
    [InlineData(new[] { "disabled", "enabled" }, true)]
    public void The_drawn_joystick_hides_while_the_scenes_controls_are_switched_off(string[] controls, bool shown)
    {
        var host = new Host();
        foreach (var state in controls)
        {
            var control = host.CreateObject("Joystick").AddComponent<JoystickControl>();
            // A control can be off through its component or through its scene object, and one that
            // is on is enough to show the stick.
            control.Enabled = state != "disabled";
            control.SceneObject.SetActive(state != "inactive");
        }

        var j = new OnScreenJoystick { Radius = Radius };
        Assert.False(JoystickPainter.IsShown(j, host), "nothing is drawn while no drag steers");
        j.Begin(0, Start);
        Assert.Equal(shown, JoystickPainter.IsShown(j, host));
        j.Release(0);
        Assert.False(JoystickPainter.IsShown(j, host), "releasing the drag hides it");
    }
}
