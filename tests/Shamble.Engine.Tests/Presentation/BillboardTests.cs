using System.Numerics;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Tests.Presentation;

public class BillboardTests
{
    /// <summary>
    /// A display on a unit faces the way the camera looks after every frame, bit for bit as a fresh turn gives it,
    /// whatever changed since the frame before: nothing, the unit turned, something else turned the display, or the
    /// camera turned.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("unit turned")]
    [InlineData("display turned")]
    [InlineData("camera turned")]
    public void A_display_faces_the_camera_whatever_turned_since(string change)
    {
        var host = TestHost.Create();
        var cam = host.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0f);
        var unit = host.CreateObject("unit");
        unit.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0f, 0f);
        var overhead = host.CreateObject("overhead");
        overhead.Transform.SetParent(unit.Transform, worldPositionStays: false);
        overhead.AddComponent<Billboard>();
        var reference = host.CreateObject("reference");
        reference.Transform.SetParent(unit.Transform, worldPositionStays: false);
        host.Step(TestHost.Frame);

        switch (change)
        {
            case "unit turned":
                unit.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0f, 0f);
                break;
            case "display turned":
                overhead.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(2f, 0f, 0f);
                break;
            case "camera turned":
                cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.3f, 0.5f, 0f);
                break;
        }

        host.Step(TestHost.Frame);
        reference.Transform.Rotation = cam.Transform.Rotation;
        Assert.Equal(reference.Transform.LocalRotation, overhead.Transform.LocalRotation);
        Assert.Equal(reference.Transform.Rotation, overhead.Transform.Rotation);
    }
}
