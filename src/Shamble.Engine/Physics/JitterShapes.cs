/*
 * Turns a collider's local shape into a Jitter2 shape that carries the collider, so code handed
 * the shape can get back to it through IColliderShape. JitterShapes.Create picks a plain sphere,
 * box or capsule when the placement is neutral, and otherwise wraps one in a transformed shape. It
 * reads only kind and sizes from the local shape, so its centre and rotation count only if the
 * caller includes them in offset and rotation.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Shamble.Engine.Physics;

/// <summary>An engine shape that knows the collider it stands for (queries and contacts map back through it).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderTransformedShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal static class JitterShapes
{
    /// <summary>
    /// The engine shape of <paramref name="collider"/>, placed at <paramref name="offset"/> and turned by
    /// <paramref name="rotation"/> in its body's frame (a plain shape when both are neutral).
    /// </summary>
    public static RigidBodyShape Create(Collider collider, in LocalShape local, Vector3 offset, Quaternion rotation)
    {
        // W is the cosine of half the angle, so this passes turns under about 0.16 degrees; Abs is
        // needed because q and -q are the same rotation.
        var neutral = offset.LengthSquared() < 1e-10f && MathF.Abs(rotation.W) > 0.999999f;
        if (neutral)
        {
            // Jitter's capsule length leaves out the ends: radius 0.5 and height 2 give half
            // segment 0.5, length 1. A capsule with almost no segment becomes a sphere.
            return local.Kind switch
            {
                ShapeKind.Sphere => new ColliderSphereShape(collider, local.Radius),
                ShapeKind.Capsule when local.HalfSegment > 1e-4f => new ColliderCapsuleShape(collider, local.Radius, 2f * local.HalfSegment),
                ShapeKind.Capsule => new ColliderSphereShape(collider, local.Radius),
                _ => new ColliderBoxShape(collider, local.HalfExtents * 2f),
            };
        }

        // The inner shape carries no collider; only the wrapper does.
        RigidBodyShape inner = local.Kind switch
        {
            ShapeKind.Sphere => new SphereShape(local.Radius),
            ShapeKind.Capsule when local.HalfSegment > 1e-4f => new CapsuleShape(local.Radius, 2f * local.HalfSegment),
            ShapeKind.Capsule => new SphereShape(local.Radius),
            _ => new BoxShape(local.HalfExtents * 2f),
        };
        JQuaternion q = Quaternion.Normalize(rotation);
        return new ColliderTransformedShape(collider, inner, offset, JMatrix.CreateFromQuaternion(q));
    }
}
