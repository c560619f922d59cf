/*
 * Checks which button a screen point reaches and what a touch there does. The tests lay out
 * centred buttons of different sizes, so that a chosen offset from the screen centre falls inside
 * some and outside others. HitTest only finds the button, while RouteTouch also clicks it and
 * reports whether the touch was taken. Buttons on a world canvas are found through a projection
 * passed in by the test.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.UI;
using static Shamble.Engine.Tests.UI.UIFixture;

namespace Shamble.Engine.Tests.UI;

public class UIHitTestTests
{
    /// <summary>
    /// Half of 1280 × 720, the middle of a button placed at position zero.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void Topmost_button_takes_the_point_by_sort_order_then_drawing_order()
    {
        var host = TestHost.Create();
        var low = Canvas(host, "low", sortOrder: 0);
        var high = Canvas(host, "high", sortOrder: 5);
        var under = Button(high.SceneObject, "under", Vector2.Zero, new Vector2(200, 200));
        var over = Button(high.SceneObject, "over", Vector2.Zero, new Vector2(100, 100));
        var other = Button(low.SceneObject, "other", Vector2.Zero, new Vector2(400, 400));

        Assert.Same(over, host.UI.HitTest(Centre, Reference));
        // The half widths are 50, 100 and 200: 80 to the right is past "over" but within "under",
        // and 150 is within "other" alone.
        Assert.Same(under, host.UI.HitTest(Centre + new Vector2(80, 0), Reference));
        Assert.Same(other, host.UI.HitTest(Centre + new Vector2(150, 0), Reference));
        Assert.Null(host.UI.HitTest(new Vector2(10, 10), Reference));
    }

    [Fact]
    public void Buttons_not_interactable_disabled_or_inactive_are_passed_over()
    {
        var host = TestHost.Create();
        var canvas = Canvas(host);
        var back = Button(canvas.SceneObject, "back", Vector2.Zero, new Vector2(300, 300));
        var front = Button(canvas.SceneObject, "front", Vector2.Zero, new Vector2(100, 100));

        front.Interactable = false;
        Assert.Same(back, host.UI.HitTest(Centre, Reference));
        // Each state is undone before the next is tried, so a pass-over has one cause at a time.
        front.Interactable = true;
        front.Enabled = false;
        Assert.Same(back, host.UI.HitTest(Centre, Reference));
        front.Enabled = true;
        front.SceneObject.SetActive(false);
        Assert.Same(back, host.UI.HitTest(Centre, Reference));
        canvas.SceneObject.SetActive(false);
        Assert.Null(host.UI.HitTest(Centre, Reference));
    }

    [Fact]
    public void Touch_on_a_button_clicks_it_and_is_kept_from_the_joystick()
    {
        var host = TestHost.Create();
        var canvas = Canvas(host);
        var clicks = new List<string>();
        var buy = Button(canvas.SceneObject, "buy", Vector2.Zero, new Vector2(100, 100), clicks);
        Host? current = null;
        // Host.Current is read during the click, which shows that RouteTouch makes the host
        // current for listeners.
        buy.OnClick.AddListener(() => current = Host.Current);

        Assert.True(host.UI.RouteTouch(Centre, Reference), "a button took the touch: the joystick must not begin");
        Assert.False(host.UI.RouteTouch(new Vector2(100, 600), Reference), "no button: the touch may begin the joystick");

        Assert.Equal(new[] { "buy" }, clicks);
        Assert.Same(host, current);
        Assert.Equal(1, buy.ClickCount);
    }

    [Fact]
    public void Click_does_nothing_while_not_interactable()
    {
        var host = TestHost.Create();
        var clicks = new List<string>();
        var b = Button(Canvas(host).SceneObject, "b", Vector2.Zero, new Vector2(10, 10), clicks);
        b.Interactable = false;
        // A refused click returns false and calls no listener, so the single entry counted below
        // comes from the second call.
        Assert.False(b.Click());
        b.Interactable = true;
        Assert.True(b.Click());
        Assert.Single(clicks);
    }

    [Fact]
    public void World_canvas_buttons_are_hit_only_through_a_projection()
    {
        var host = TestHost.Create();
        var canvas = Canvas(host, space: UICanvasSpace.World);
        var b = Button(canvas.SceneObject, "heal", Vector2.Zero, new Vector2(100, 100));

        // A camera looking straight at the canvas: 100 screen pixels per world unit, origin at the screen centre.
        Vector2? Project(Vector3 w) => new Vector2(640 + (w.X * 100), 360 - (w.Y * 100));

        Assert.Null(host.UI.HitTest(Centre, Reference));
        // A canvas unit is a hundredth of a world unit, so at 100 pixels per world unit the button
        // reaches 50 pixels each way: 40 is inside and 60 is outside.
        Assert.Same(b, host.UI.HitTest(Centre + new Vector2(40, -40), Reference, Project));
        Assert.Null(host.UI.HitTest(Centre + new Vector2(60, 0), Reference, Project));
        // A projection that returns null gives the canvas no place on the screen, so nothing can
        // be hit.
        Assert.Null(host.UI.HitTest(Centre, Reference, _ => null));
    }
}
