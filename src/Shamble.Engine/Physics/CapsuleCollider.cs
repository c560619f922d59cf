using System.Numerics;

namespace Shamble.Engine.Physics;

/// <summary>
/// A capsule collider: a cylinder with half-sphere ends, <see cref="Height"/> long in total (ends included), of
/// <see cref="Radius"/>, around <see cref="Center"/>, along the object's X, Y or Z axis (<see cref="Direction"/> 0, 1, 2).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;

    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction = 1;

    internal override void GetLocalShape(Vector3 scale, out LocalShape shape) =>
        Capsule(Center, Radius, Height, Direction, scale, out shape);

    internal override ShapeParams CurrentParams() => new(Center, new Vector3(Radius, Height, Direction), Transform.LossyScale, IsTrigger);

    /// <summary>As the base placement, with the shape's kind known (no virtual call, no switch on the kind).</summary>
    internal override void GetWorldShape(out WorldShape w)
    {
        var t = Transform;
        GetLocalShape(t.LossyScale, out var local);
        WorldShape.PlaceCapsule(local, t.Position, t.Rotation, out w);
    }

    internal static void Capsule(Vector3 center, float radius, float height, int direction, Vector3 scale, out LocalShape shape)
    {
        shape = default;
        shape.Kind = ShapeKind.Capsule;
        shape.Center = center * scale;
        float axisScale, radiusScale;
        switch (direction)
        {
            case 0:
                axisScale = MathF.Abs(scale.X);
                radiusScale = MaxAbs(scale.Y, scale.Z);
                shape.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case 2:
                axisScale = MathF.Abs(scale.Z);
                radiusScale = MaxAbs(scale.X, scale.Y);
                shape.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = MathF.Abs(scale.Y);
                radiusScale = MaxAbs(scale.X, scale.Z);
                shape.Rotation = Quaternion.Identity;
                break;
        }

        shape.Radius = MathF.Max(MathF.Abs(radius) * radiusScale, 1e-4f);
        shape.HalfSegment = MathF.Max((MathF.Abs(height) * axisScale * 0.5f) - shape.Radius, 0f);
    }
}
