using System.Numerics;

namespace Shamble.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> (full extents) around <see cref="Center"/>, in the object's frame and scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override void GetLocalShape(Vector3 scale, out LocalShape shape)
    {
        shape = default;
        shape.Kind = ShapeKind.Box;
        shape.Center = Center * scale;
        shape.Rotation = Quaternion.Identity;
        shape.HalfExtents = Vector3.Max(Vector3.Abs(Size * scale) * 0.5f, new Vector3(1e-4f));
    }

    internal override ShapeParams CurrentParams() => new(Center, Size, Transform.LossyScale, IsTrigger);
}
