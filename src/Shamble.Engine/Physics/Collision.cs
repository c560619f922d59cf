using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// A solid contact that began, as given to <see cref="Behaviour.OnCollisionEnter"/>. The world reuses one instance
/// for every call: read it during the call, keep the values (not the object) if they are needed later.
/// </summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigidbody, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>This body's velocity minus the other's at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
