using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Tests.Core;

public class MathUtilTests
{
    /// <summary>Bit patterns, so that a last-digit difference or a sign of zero shows.</summary>
    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    /// <summary>The rotation the library gives for the frame LookRotation builds: the reference it must match bit for bit.</summary>
    private static Quaternion ThroughMatrix(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-12f)
            {
                r = Vector3.UnitX;
            }
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // Each of the four ways a rotation is read from its matrix (positive trace, then the largest diagonal term
    // being x, y or z), a straight-up look (the fallback right axis), a tilted up and a sideways up.
    [Theory]
    [InlineData(0.3f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, -0.2f, 0f, 1f, 0f)]
    [InlineData(-0.1f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(-1f, 0.5f, -0.3f, 0f, 1f, 0f)]
    [InlineData(0.2f, -0.9f, -0.7f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0.4f, -0.6f, -0.5f, 0.3f, 0.9f, -0.1f)]
    [InlineData(-0.5f, 0.2f, -0.8f, 1f, 0f, 0f)]
    public void LookRotation_gives_the_library_rotation_of_its_frame_bit_for_bit(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var forward = new Vector3(fx, fy, fz);
        var up = new Vector3(ux, uy, uz);
        Assert.Equal(Bits(ThroughMatrix(forward, up)), Bits(MathUtil.LookRotation(forward, up)));
    }

    [Fact]
    public void LookRotation_matches_the_library_over_headings_all_round()
    {
        // Walking headings on the ground and steep ones, a few thousand of each, every branch of the read-out met.
        for (var i = 0; i < 4000; i++)
        {
            var yaw = i * 0.0157f;
            var pitch = (i % 7) * 0.21f - 0.63f;
            var ground = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * (1f + (i % 5));
            var steep = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch * 2f), MathF.Sin(pitch * 2f), MathF.Cos(yaw) * MathF.Cos(pitch * 2f));
            Assert.Equal(Bits(ThroughMatrix(ground, Vector3.UnitY)), Bits(MathUtil.LookRotation(ground, Vector3.UnitY)));
            Assert.Equal(Bits(ThroughMatrix(steep, Vector3.UnitY)), Bits(MathUtil.LookRotation(steep, Vector3.UnitY)));
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 90f)]
    public void Angle_is_the_turn_between_two_headings(float degrees, float expected)
    {
        var a = MathUtil.FromEulerDegrees(0f, 10f, 0f);
        var b = MathUtil.FromEulerDegrees(0f, 10f + degrees, 0f);
        Assert.Equal(expected, MathUtil.Angle(a, b), 2);
        Assert.Equal(MathUtil.Angle(a, b), MathUtil.AngleFromCosine(MathUtil.HalfAngleCosine(a, b)));
    }
}
