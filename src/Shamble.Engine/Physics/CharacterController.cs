using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// An upright capsule that walks by sweeps instead of by the simulation: <see cref="Move"/> slides along solid
/// colliders (static, kinematic and dynamic alike, as the layer matrix allows) and stops at them, climbs steps up to
/// <see cref="StepOffset"/>, and reports where it touched. It needs no <see cref="Rigidbody"/>; in the simulation it
/// is a kinematic body that follows its transform, so dynamic bodies bump into it and trigger volumes see it.
/// </summary>
public sealed class CharacterController : Collider
{
    public float Radius = 0.5f;

    /// <summary>Total height, the half-sphere ends included.</summary>
    public float Height = 2f;

    /// <summary>Centre of the capsule relative to the pivot, in the object's frame.</summary>
    public Vector3 Center;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.08f;

    /// <summary>Tallest ledge the controller walks up onto.</summary>
    public float StepOffset = 0.3f;

    /// <summary>Steepest ground, in degrees, that counts as ground (steeper counts as a wall).</summary>
    public float SlopeLimit = 45f;

    /// <summary>Moves shorter than this are skipped.</summary>
    public float MinMoveDistance = 0.001f;

    internal float FallSpeed;

    /// <summary>The last <see cref="Move"/> touched ground below.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Where the last <see cref="Move"/> touched something.</summary>
    public CollisionFlags CollisionFlags { get; internal set; }

    /// <summary>Displacement of the last <see cref="Move"/> divided by the frame time.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Moves by <paramref name="motion"/> (world units, no time factor), stopping and sliding at solid colliders.</summary>
    public CollisionFlags Move(Vector3 motion) => Host.Physics.MoveController(this, motion);

    /// <summary>
    /// Walks at <paramref name="speed"/> (per second, its vertical part ignored) for the frame's delta time, falling
    /// under the world's gravity while not grounded. Returns whether it is grounded afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Host.Time.DeltaTime;
        if (IsGrounded && FallSpeed < 0f)
        {
            FallSpeed = 0f;
        }

        FallSpeed += Host.Physics.Gravity.Y * dt;
        Move(new Vector3(speed.X * dt, FallSpeed * dt, speed.Z * dt));
        if (IsGrounded)
        {
            FallSpeed = 0f;
        }

        return IsGrounded;
    }

    internal override void GetLocalShape(Vector3 scale, out LocalShape shape) =>
        CapsuleCollider.Capsule(Center, Radius, Height, 1, scale, out shape);

    internal override ShapeParams CurrentParams() => new(Center, new Vector3(Radius, Height, 1f), Transform.LossyScale, false);

    /// <summary>The capsule stays upright whatever the object's rotation; its centre turns with the object.</summary>
    internal override void GetWorldShape(out WorldShape w)
    {
        var t = Transform;
        GetLocalShape(t.LossyScale, out var local);
        local.Center = Vector3.Transform(local.Center, t.Rotation);
        WorldShape.Place(local, t.Position, Quaternion.Identity, out w);
    }
}
