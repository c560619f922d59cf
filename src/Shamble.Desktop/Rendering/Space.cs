using System.Numerics;

namespace Shamble.Desktop.Rendering;

/// <summary>
/// From the engine's space (left-handed: x right, y up, z forward) to raylib's (right-handed): z is mirrored.
/// Shapes are mirrored too, which leaves the symmetric unit shapes as they are and keeps triangle winding.
/// </summary>
internal static class Space
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine shape-to-world matrix as raylib wants it: mirrored on both sides and transposed (column vectors).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engineWorld) => Matrix4x4.Transpose(Mirror * engineWorld * Mirror);

    public static Raylib_cs.Color ToRaylib(Engine.Presentation.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Raylib_cs.Color ToRaylib(Engine.Presentation.Color c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
