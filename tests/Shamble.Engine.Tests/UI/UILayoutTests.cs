/*
 * Pins the numbers of UI layout and of slider and image fill. Positions in a layout have y up,
 * while the resulting screen rects count y down from the top left corner, so the expected values
 * flip its sign. Screen layout is read through ScreenRect and world layout through WorldCorners.
 * The tests run no frames: values are read straight after they are set.
 */
using System.Numerics;
using Shamble.Engine.Presentation;
using Shamble.Engine.UI;
using static Shamble.Engine.Tests.UI.UIFixture;

namespace Shamble.Engine.Tests.UI;

public class UILayoutTests
{
    /// <summary>
    /// BottomRight, worked through: the corner (1280, 720) moved by (-20, 20) with y up gives
    /// (1260, 700), and pivot (1, 0) puts the rect's bottom right corner there, so it starts at
    /// (1160, 600). For Stretch the size is added to the parent's: 1280 - 20 = 1260 and 720 - 20 =
    /// 700.
    /// </summary>
    public static TheoryData<UIAnchor, float, float, float, float, float, float, Rect> Anchors => new()
    {
        // anchor, position, size, pivot → rect at 1280 × 720
        { UIAnchor.Center, 0, 0, 100, 100, 0.5f, 0.5f, new Rect(590, 310, 100, 100) },
        { UIAnchor.TopLeft, 10, -10, 100, 50, 0f, 1f, new Rect(10, 10, 100, 50) },
        { UIAnchor.Top, 0, -20, 200, 40, 0.5f, 1f, new Rect(540, 20, 200, 40) },
        { UIAnchor.BottomRight, -20, 20, 100, 100, 1f, 0f, new Rect(1160, 600, 100, 100) },
        { UIAnchor.Left, 0, 175, 50, 50, 0f, 0.5f, new Rect(0, 160, 50, 50) },
        { UIAnchor.Stretch, 0, 0, -20, -20, 0.5f, 0.5f, new Rect(10, 10, 1260, 700) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Rect_hangs_on_its_anchor_with_y_up_at_the_reference_size(UIAnchor anchor, float x, float y, float w, float h, float px, float py, Rect expected)
    {
        var host = TestHost.Create();
        var canvas = Canvas(host);
        var r = Rect(canvas.SceneObject, "panel", anchor, new Vector2(x, y), new Vector2(w, h), new Vector2(px, py));

        Assert.Equal(expected, host.UI.ScreenRect(r, Reference));
    }

    [Fact]
    public void Layout_scales_with_the_screen_and_nests_in_the_parent_rect()
    {
        var host = TestHost.Create();
        var canvas = Canvas(host);
        var panel = Rect(canvas.SceneObject, "panel", UIAnchor.TopLeft, new Vector2(0, 0), new Vector2(400, 300), new Vector2(0, 1));
        var row = Rect(panel.SceneObject, "row", UIAnchor.Bottom, new Vector2(0, 175), new Vector2(200, 50), new Vector2(0.5f, 0));

        // The panel covers 400 × 300 from the top left, so its bottom centre is (200, 300). The
        // row's bottom edge lies 175 above that, at 125, and its top at 75; half its width to the
        // left gives x = 100.
        Assert.Equal(new Rect(100, 75, 200, 50), host.UI.ScreenRect(row, Reference));
        Assert.Equal(new Rect(200, 150, 400, 100), host.UI.ScreenRect(row, Reference * 2));
        Assert.Equal(1.5f, UISystem.ScaleFactor(canvas, new Vector2(1920, 1080)), 4);
    }

    [Fact]
    public void Slider_keeps_its_value_in_range_and_drives_its_fill_image()
    {
        var host = TestHost.Create();
        var canvas = Canvas(host);
        var bar = Rect(canvas.SceneObject, "bar", UIAnchor.Center, Vector2.Zero, new Vector2(300, 30)).SceneObject.AddComponent<UISlider>();
        var fill = Rect(bar.SceneObject, "fill", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<UIImage>();
        bar.Fill = fill;

        bar.MaxValue = 5f;
        bar.Value = 7f;
        Assert.Equal(5f, bar.Value);
        bar.Value = -1f;
        Assert.Equal(0f, bar.Value);
        bar.Value = 2f;
        // 2 in a range of 0 to 5 is 0.4, and the setter has already passed it to the fill image.
        Assert.Equal((0.4f, 0.4f), (bar.NormalizedValue, fill.FillAmount));

        bar.MaxValue = 1f; // a smaller range holds the value in
        Assert.Equal(1f, bar.Value);
        Assert.Equal(1f, fill.DrawnFillAmount);

        // While a fill image is attached its colour is the one reported; FillColor counts once
        // there is none.
        fill.Color = Color.Red;
        Assert.Equal(Color.Red, bar.CurrentFillColor);
        bar.Fill = null;
        bar.FillColor = Color.Yellow;
        Assert.Equal(Color.Yellow, bar.CurrentFillColor);
    }

    [Fact]
    public void Image_fill_is_drawn_within_zero_and_one()
    {
        var host = TestHost.Create();
        var image = host.CreateObject("img").AddComponent<UIImage>();
        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.DrawnFillAmount);
        image.FillAmount = 0.25f;
        Assert.Equal(0.25f, image.DrawnFillAmount);
        // The test added only the image, so the rect came with it.
        Assert.NotNull(image.SceneObject.GetComponent<UIRect>());
    }

    [Fact]
    public void World_canvas_corners_follow_its_object()
    {
        var host = TestHost.Create();
        var canvas = Canvas(host, space: UICanvasSpace.World);
        canvas.Transform.Position = new Vector3(0, 3, 0);
        var bar = Rect(canvas.SceneObject, "life", UIAnchor.Center, Vector2.Zero, new Vector2(200, 20));
        Span<Vector3> corners = stackalloc Vector3[4];

        host.UI.WorldCorners(bar, corners);

        // At 100 canvas units per world unit, 200 × 20 has half extents of 1 and 0.1 around y = 3.
        // Corner 0 is the top left and corner 2 the bottom right.
        Assert.True(Vector3.Distance(new Vector3(-1f, 3.1f, 0), corners[0]) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1f, 2.9f, 0), corners[2]) < 1e-4f);
    }
}
