/*
 * Checks how objects are picked on screen and how the Inspector selects and describes them. Scene
 * builds a ground, a hero with a child body, and a canvas button; TopDown stands in for a camera
 * by mapping world points to pixels. ObjectPicker.Under returns the objects at a pixel in order of
 * preference, and the Inspector's Click and Next choose from the same order.
 */
using System.Numerics;
using Shamble.Desktop.Window;
using Shamble.Engine.Core;
using Shamble.Engine.Inspection;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;
using Shamble.Engine.UI;

namespace Shamble.Desktop.Tests.Window;

public class InspectorTests
{
    /// <summary>
    /// Half of this size is (640, 360), the pixel where TopDown puts the world origin; the two have
    /// to change together.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>Straight down onto the ground: 10 pixels per unit, the origin at the screen's centre, +z up the screen.</summary>
    private static Vector2? TopDown(Vector3 p) => new Vector2(640f + (p.X * 10f), 360f - (p.Z * 10f));

    /// <summary>
    /// Hero has a collider but no Look, while its child Body has a Look but no collider. The
    /// picking order depends on that difference: Body is listed last, even behind the ground.
    /// </summary>
    private static (Host Host, SceneObject Ground, SceneObject Hero, SceneObject Body, SceneObject Button) Scene()
    {
        var host = new Host();
        SceneObject ground, hero, body, button;
        using (host.DeferMoments())
        {
            ground = host.CreateObject("Ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            ground.AddComponent<Look>().Size = new Vector3(100, 1, 100);
            hero = host.CreateObject("Hero");
            hero.AddComponent<SphereCollider>();
            body = host.CreateObject("Body", hero.Transform);
            body.AddComponent<Look>().Size = new Vector3(2, 2, 2);
            var canvas = host.CreateObject("Canvas");
            canvas.AddComponent<UICanvas>();
            button = host.CreateObject("Button", canvas.Transform);
            var rect = button.AddComponent<UIRect>();
            rect.Anchor = UIAnchor.TopLeft;
            rect.Pivot = new Vector2(0f, 1f); // top-left corner (pivot y counts up)
            rect.Size = new Vector2(100, 50);
            button.AddComponent<UIButton>();
        }

        host.RunFrames(1);
        return (host, ground, hero, body, button);
    }

    [Fact]
    public void Under_the_pointer_a_character_comes_before_the_ground_it_stands_on_and_its_parts_come_last()
    {
        var (host, ground, hero, body, _) = Scene();

        // The pixel maps back to x = (645 - 640) / 10 = 0.5 and z = (360 - 355) / 10 = 0.5. That
        // is the corner of the square around the hero's 0.5 radius, and inside the body, which
        // reaches from -1 to 1.
        var under = ObjectPicker.Under(host, new Vector2(645, 355), Screen, TopDown);

        Assert.Equal(new[] { hero, ground, body }, under);
        // This is x = 26, z = -14: within the ground's 50 units to either side, but far from the
        // hero.
        Assert.Equal(new[] { ground }, ObjectPicker.Under(host, new Vector2(900, 500), Screen, TopDown));
        Assert.Empty(ObjectPicker.Under(host, new Vector2(1279, 5), Screen, TopDown)); // beyond the ground, no widget there
    }

    [Fact]
    public void Screen_widgets_are_picked_by_their_rect_and_outlined_by_it()
    {
        var (host, _, _, _, button) = Scene();

        // Pixel 20 is x = -62, beyond the ground's edge at -50, so the button is found through its
        // own rect and not through the world.
        Assert.Equal(button, ObjectPicker.Under(host, new Vector2(20, 20), Screen, TopDown)[0]);
        var box = ObjectPicker.ScreenBounds(button, Screen, TopDown);
        Assert.Equal(new Rect(0, 0, 100, 50), box);
    }

    [Fact]
    public void A_click_selects_tab_walks_the_objects_under_the_pointer_and_nothing_in_the_game_changes()
    {
        var (host, ground, hero, body, _) = Scene();
        var inspector = new Inspector();
        var point = new Vector2(645, 355);
        // Taken before the first click and compared after the selecting and listing, but before
        // Destroy, which does change the game.
        var before = StateHash.Of(host);

        inspector.Click(host, point, Screen, TopDown);
        Assert.Same(hero, inspector.Selected);
        var seen = new List<SceneObject?>();
        // Starting from the hero, three steps visit the ground and the body and then wrap round to
        // the hero.
        for (var i = 0; i < 3; i++)
        {
            inspector.Next(host, point, Screen, TopDown);
            seen.Add(inspector.Selected);
        }

        Assert.Equal(new[] { ground, body, hero }, seen);
        var lines = inspector.Lines(Screen);
        Assert.Equal(new PanelLine("Hero", 0, PanelLineKind.Heading), lines[0]);
        Assert.Contains(new PanelLine("SphereCollider", 0, PanelLineKind.Heading), lines);
        // Scene never sets the radius, so 0.5 is the collider's default value.
        Assert.Contains(new PanelLine("Radius: 0.5", 1, PanelLineKind.Designer), lines);
        Assert.Equal(before, StateHash.Of(host));

        inspector.Click(host, new Vector2(1279, 5), Screen, TopDown);
        Assert.Null(inspector.Selected);
        host.Destroy(hero);
        // Selecting an object that has been destroyed must read back as null, not as a stale
        // reference.
        inspector.Select(hero);
        Assert.Null(inspector.Selected);
    }
}
