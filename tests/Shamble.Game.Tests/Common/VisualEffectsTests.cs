/*
 * Checks components that change how things look: a texture offset driven by the game clock, and
 * objects that turn with or towards the main camera. Scroller and Camera build the objects, and
 * each test advances the host before reading the drawn material or the transform. Directions are
 * compared by dot product, where above 0.999 means less than about 2.6 degrees apart.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Game.Common;

namespace Shamble.Game.Tests.Common;

/// <summary>Scrolling textures and camera-facing objects.</summary>
public class VisualEffectsTests
{
    /// <summary>
    /// Returns the shared material along with the look, so a test can tell the offset of the drawn
    /// copy from that of the material it came from.
    /// </summary>
    private static (OffsetTex Scroll, Look Look, Material Shared) Scroller(Host host)
    {
        var shared = new Material { Name = "water", Texture = "water" };
        var o = host.CreateObject("water");
        using (host.DeferMoments())
        {
            var look = o.AddComponent<Look>();
            look.SharedMaterial = shared;
            return (o.AddComponent<OffsetTex>(), look, shared);
        }
    }

    [Fact]
    public void With_the_defaults_the_texture_scrolls_half_a_height_per_second_and_stops_with_the_game_clock()
    {
        var host = new Host();
        var (_, look, shared) = Scroller(host);
        host.AdvanceSeconds(2f);
        var offset = look.DrawnMaterial!.TextureOffset;
        Assert.Equal(0f, offset.X);
        // The expected value comes from the host's own clock, since whole frames need not add up
        // to exactly 2 seconds; the range below makes sure that the clock really ran about that
        // long.
        Assert.Equal(host.Time.Time * 0.5f, offset.Y, 4);
        Assert.InRange(offset.Y, 0.98f, 1.01f);
        Assert.Equal(Vector2.Zero, shared.TextureOffset); // the look scrolls its own copy, not the shared material

        host.Time.TimeScale = 0f;
        // Frames still run at time scale 0 but game time stands still, so the offset must stay
        // exactly equal.
        host.RunFrames(30);
        Assert.Equal(offset, look.DrawnMaterial!.TextureOffset);
        host.Time.TimeScale = 1f;
        host.RunFrames(30);
        Assert.True(look.DrawnMaterial!.TextureOffset.Y > offset.Y);
    }

    [Fact]
    public void Both_speeds_scroll_from_the_game_time_not_by_accumulating()
    {
        var host = new Host();
        var (scroll, look, _) = Scroller(host);
        scroll.scrollSpeedX = -0.25f;
        scroll.scrollSpeedY = 0f;
        // The same second is run in coarse and then in fine steps. An offset summed up frame by
        // frame would gather rounding errors, while one computed from the clock matches the
        // product exactly.
        host.AdvanceSeconds(1f, 0.1f);
        host.AdvanceSeconds(1f, 0.01f);
        Assert.Equal(new Vector2(host.Time.Time * -0.25f, 0f), look.DrawnMaterial!.TextureOffset);
    }

    /// <summary>
    /// The tag marks the object as the main camera. Smoothing is set to 0 before the rig starts, so
    /// the rig does not ease towards its pose over several frames.
    /// </summary>
    private static SceneObject Camera(Host host, Vector3 at, Vector3 euler)
    {
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = at;
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(euler);
        using (host.DeferMoments())
        {
            var rig = cam.AddComponent<CameraRig>();
            rig.Smoothing = 0f;
        }

        return cam;
    }

    [Fact]
    public void A_billboard_faces_the_way_the_camera_looks_and_finds_a_replaced_camera()
    {
        var host = new Host();
        var first = Camera(host, new Vector3(0f, 10f, -10f), new Vector3(45f, 0f, 0f));
        var label = host.CreateObject("label");
        label.Transform.Position = new Vector3(5f, 1f, 3f);
        label.AddComponent<BillBoardEffect>();
        host.Step(1f / 60f);
        // The label stands off to the side, so copying the camera's direction and pointing at the
        // camera give different results; only the first passes.
        Assert.True(Vector3.Dot(first.Transform.Forward, label.Transform.Forward) > 0.999f);

        host.Destroy(first);
        // Runs one frame with no camera at all, so the billboard must get through the gap as well
        // as drop the destroyed camera.
        host.Step(1f / 60f);
        var second = Camera(host, new Vector3(-10f, 5f, 0f), new Vector3(20f, 90f, 0f));
        host.RunFrames(2);
        Assert.True(Vector3.Dot(second.Transform.Forward, label.Transform.Forward) > 0.999f, "the billboard follows the new camera");
    }

    [Fact]
    public void Look_at_cam_points_at_the_camera_and_waits_without_one()
    {
        var host = new Host();
        var o = host.CreateObject("sign");
        o.Transform.Position = new Vector3(0f, 0f, 5f);
        o.AddComponent<LookAtCam>();
        host.RunFrames(2); // no camera: it stays as it is
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
        var cam = Camera(host, new Vector3(0f, 0f, -5f), Vector3.Zero);
        host.RunFrames(2);
        // Unlike the billboard, this one aims at the camera's position: from z 5 to z -5 the
        // direction is (0, 0, -1).
        var toCam = Vector3.Normalize(cam.Transform.Position - o.Transform.Position);
        Assert.True(Vector3.Dot(toCam, o.Transform.Forward) > 0.999f);
    }
}
