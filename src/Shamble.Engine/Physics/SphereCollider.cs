using System.Numerics;

namespace Shamble.Engine.Physics;

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override void GetLocalShape(Vector3 scale, out LocalShape shape)
    {
        shape = default;
        shape.Kind = ShapeKind.Sphere;
        shape.Center = Center * scale;
        shape.Rotation = Quaternion.Identity;
        shape.Radius = MathF.Max(MathF.Abs(Radius) * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z), 1e-4f);
    }

    internal override ShapeParams CurrentParams() => new(Center, new Vector3(Radius, 0f, 0f), Transform.LossyScale, IsTrigger);

    /// <summary>As the base placement, with the shape's kind known (no virtual call, no switch on the kind).</summary>
    internal override void GetWorldShape(out WorldShape w)
    {
        var t = Transform;
        GetLocalShape(t.LossyScale, out var local);
        WorldShape.PlaceSphere(local, t.Position, t.Rotation, out w);
    }
}
