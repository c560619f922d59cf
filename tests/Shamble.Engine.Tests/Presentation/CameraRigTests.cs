/*
 * Checks the camera's timed zoom and its following of a target by stepping a host through frames
 * of known length and reading the view after them. MakeCamera gives each test a fresh host with a
 * tagged camera. The zoom theory advances through AdvanceGame, which converts game seconds to
 * frames at the current time scale, while the other tests count frames themselves.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Tests.Presentation;

public class CameraRigTests
{
    /// <summary>
    /// A power of two is exact in binary, so 32 frames add up to 0.5 s with no drift and the
    /// midpoints below can be hit precisely.
    /// </summary>
    private const float Dt = 1f / 64f;

    private static (Host Host, CameraRig Rig) MakeCamera()
    {
        var host = TestHost.Create();
        var cam = host.CreateObject("camera");
        cam.Tag = "MainCamera";
        var rig = cam.AddComponent<CameraRig>();
        return (host, rig);
    }

    /// <summary>Steps frames of 1/64 s until <paramref name="gameSeconds"/> of game time have passed since the last call.</summary>
    private static void AdvanceGame(Host host, float gameSeconds)
    {
        var scale = host.Time.TimeScale;
        // Half a game second at scale 0.5 is one real second, so 64 frames. The scale must not be
        // zero here, as the division would give no usable frame count.
        host.RunFrames((int)MathF.Round(gameSeconds / scale / Dt), Dt);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Zoom_request_moves_holds_and_returns_in_game_time(float timeScale)
    {
        var (host, rig) = MakeCamera();
        host.Time.TimeScale = timeScale;

        rig.RequestZoom(90f, transition: 1f, hold: 2f, returnDuration: 1f);

        Assert.Equal(60f, rig.CurrentFieldOfView);
        AdvanceGame(host, 0.5f);
        Assert.Equal(75f, rig.CurrentFieldOfView, 3);
        AdvanceGame(host, 1f); // 1.5: holding
        Assert.Equal(90f, rig.CurrentFieldOfView, 3);
        // 1.4 s is no whole number of frames, but the next call's rounding makes up for it: at
        // scale 1, 90 + 38 frames are exactly the 2 s wanted.
        AdvanceGame(host, 1.4f); // 2.9: still holding
        Assert.Equal(90f, rig.CurrentFieldOfView, 3);
        AdvanceGame(host, 0.6f); // 3.5: half-way back
        Assert.Equal(75f, rig.CurrentFieldOfView, 3);
        Assert.True(rig.IsZooming);
        AdvanceGame(host, 0.75f); // 4.25: done
        Assert.Equal(60f, rig.CurrentFieldOfView);
        Assert.False(rig.IsZooming);
    }

    [Fact]
    public void Zoom_is_frozen_at_time_scale_zero()
    {
        var (host, rig) = MakeCamera();
        rig.RequestZoom(90f, 1f, 0f, 1f);
        host.RunFrames(32, Dt);

        host.Time.TimeScale = 0f;
        host.RunFrames(600, Dt);
        Assert.Equal(75f, rig.CurrentFieldOfView, 3);

        host.Time.TimeScale = 1f;
        host.RunFrames(32, Dt);
        Assert.Equal(90f, rig.CurrentFieldOfView, 3);
    }

    [Fact]
    public void New_request_replaces_the_running_one_from_the_current_view()
    {
        var (host, rig) = MakeCamera();
        rig.RequestZoom(90f, 1f, 5f, 1f);
        host.RunFrames(32, Dt); // 75

        // The new zoom starts from 75, so half-way to 40 is 57.5; a start from 60 would give 50.
        rig.RequestZoom(40f, 1f, 0f, 0f);
        host.RunFrames(32, Dt);

        Assert.Equal(57.5f, rig.CurrentFieldOfView, 3);
        // 72 frames are 1.125 s, past the 1 s transition. With no hold and no return time the view
        // drops straight to 60, not to the 75 this request began from.
        host.RunFrames(40, Dt);
        Assert.Equal(60f, rig.CurrentFieldOfView);
    }

    [Fact]
    public void Camera_follows_its_target_and_billboards_face_it_after_it_moved()
    {
        var (host, rig) = MakeCamera();
        var leader = host.CreateObject("leader");
        rig.Target = leader.Transform;
        rig.Offset = new Vector3(0, 10, -10);
        // With no smoothing the camera reaches target plus offset in a single frame, which lets
        // the position be compared exactly.
        rig.Smoothing = 0f;
        var overhead = host.CreateObject("overhead");
        overhead.AddComponent<Billboard>();

        leader.Transform.Position = new Vector3(5, 0, 5);
        host.RunFrames(1, Dt);

        Assert.Equal(new Vector3(5, 10, -5), rig.Transform.Position);
        Assert.True(Vector3.Distance(rig.Transform.Forward, Vector3.Normalize(rig.LookPoint - rig.Transform.Position)) < 1e-4f);
        Assert.True(Vector3.Distance(overhead.Transform.Forward, rig.Transform.Forward) < 1e-4f, "the display faces the way the camera looks");
    }
}
