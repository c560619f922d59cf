using System.Numerics;
using Shamble.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Shamble.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation. The solid colliders on its object and on descendants without a
/// rigidbody of their own make up its shape; the centre of mass is their volume-weighted centre, so the object's
/// pivot may sit anywhere (at the feet, for characters).
/// <para>A dynamic body is moved by the simulation, which writes its placement back to the transform after each
/// physics step. A kinematic body is moved by its velocity or by moving its transform: a transform moved by less
/// than <see cref="PhysicsWorld.TeleportDistance"/> between steps is followed by velocity during the next step
/// (so the body pushes dynamic bodies on its way); a farther move, or setting <see cref="Position"/>, teleports.</para>
/// Registers with the physics world in OnEnable and leaves it in OnDisable; designer values (mass, kinematic flag,
/// gravity, constraints) may be changed at any time and take effect at once.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Mass in kilograms (density follows from the shapes).</summary>
    public float Mass = 1f;

    /// <summary>A kinematic body is not moved by forces or contacts; it moves as told and pushes dynamic bodies.</summary>
    public bool IsKinematic;

    public bool UseGravity = true;

    public RigidbodyConstraints Constraints;

    // ---- run-time state kept by the physics world ----
    internal JRigidBody? Jitter;
    internal readonly List<Collider> Colliders = new();
    internal bool Registered;
    internal bool InList;
    internal bool ShapesDirty;
    internal Vector3 Com;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal Quaternion SyncedOrientation;
    internal bool TeleportPending;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasRotateTarget;
    internal Quaternion RotateTarget;
    internal Vector3 KinematicVelocity;
    internal Vector3 KinematicAngularVelocity;
    internal Vector3 StepVelocity;
    internal Vector3 AppliedVelocity;
    internal Vector3 AppliedAngularVelocity;

    /// <summary>
    /// After a step that followed the transform, the engine body keeps that step's velocity (the Applied values)
    /// where it would be given a rest at zero: the next step sets the body's velocity before the engine reads it,
    /// and a settings change settles it first (see <see cref="PhysicsWorld.SettleHeldVelocity"/>).
    /// </summary>
    internal bool VelocityHeld;
    internal bool Followed;
    internal Vector3 FollowTarget;
    internal Quaternion FollowRotation;
    internal bool FollowWrites;
    internal Vector3 PendingAcceleration;
    internal bool AppliedKinematic;
    internal bool AppliedGravity;
    internal RigidbodyConstraints AppliedConstraints;
    internal Vector3 FreeLinear = Vector3.One;
    internal bool HasLinearLock;
    internal Vector3 LockedCenter;
    internal float AppliedMass;
    internal Vector3 DetachedVelocity;
    internal Vector3 DetachedAngularVelocity;

    /// <summary>A designer value differs from what the engine body was given (see <see cref="PhysicsWorld.ApplySettings"/>).</summary>
    internal bool SettingsChanged =>
        IsKinematic != AppliedKinematic || UseGravity != AppliedGravity || Constraints != AppliedConstraints || Mass != AppliedMass;

    /// <summary>The solid shapes are kept out of the engine's tree (a kinematic body with no dynamic body near).</summary>
    internal bool OutOfTree;

    /// <summary>Radius about the centre of mass of a sphere holding every solid shape (0 without one).</summary>
    internal float BoundRadius;

    /// <summary>Set by the step's broadphase pass: a dynamic body is near, so the shapes belong in the tree.</summary>
    internal bool WantsTree;

    /// <summary>Linear velocity in m/s. For a kinematic body: the velocity it moves with (set), or moved with in the last step (get).</summary>
    public Vector3 Velocity
    {
        get
        {
            if (Jitter is null)
            {
                return DetachedVelocity;
            }

            Host.Physics.ApplySettings(this);
            return IsKinematic ? (Followed ? StepVelocity : KinematicVelocity) : Jitter.Velocity;
        }

        set
        {
            if (Jitter is null)
            {
                DetachedVelocity = value;
                return;
            }

            Host.Physics.ApplySettings(this);
            if (IsKinematic)
            {
                KinematicVelocity = value;
            }
            else
            {
                Jitter.Velocity = value * FreeLinear;
                if (value != Vector3.Zero)
                {
                    Jitter.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Angular velocity in radians per second, about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Jitter is null)
            {
                return DetachedAngularVelocity;
            }

            Host.Physics.ApplySettings(this);
            return IsKinematic ? KinematicAngularVelocity : Jitter.AngularVelocity;
        }

        set
        {
            if (Jitter is null)
            {
                DetachedAngularVelocity = value;
                return;
            }

            Host.Physics.ApplySettings(this);
            if (IsKinematic)
            {
                KinematicAngularVelocity = value;
            }
            else
            {
                Jitter.AngularVelocity = value;
                if (value != Vector3.Zero)
                {
                    Jitter.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>The object's world position (its pivot). Setting it teleports the body at the next step.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            TeleportPending = true;
        }
    }

    /// <summary>The object's world rotation. Setting it teleports the body at the next step.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            TeleportPending = true;
        }
    }

    /// <summary>The world centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(Com, Transform.Rotation);

    /// <summary>Asleep: at rest long enough that the simulation stopped moving it.</summary>
    public bool IsSleeping => Jitter is not null && !Jitter.IsActive;

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step: a kinematic body travels there
    /// by velocity (pushing what is in the way), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        HasMoveTarget = true;
        MoveTarget = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasRotateTarget = true;
        RotateTarget = Quaternion.Normalize(rotation);
    }

    /// <summary>Adds a force, acceleration, impulse or velocity change (see <see cref="ForceMode"/>). Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic)
        {
            return;
        }

        var mass = MathF.Max(Mass, 1e-6f);
        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / mass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / mass;
                break;
            default:
                Velocity += force;
                break;
        }

        Jitter?.SetActivationState(true);
    }

    /// <summary>Adds an impulse (N·s): the velocity changes at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Wakes a sleeping body so the simulation moves it again.</summary>
    public void WakeUp() => Jitter?.SetActivationState(true);

    /// <summary>Puts the body to sleep until something touches or wakes it.</summary>
    public void Sleep() => Jitter?.SetActivationState(false);

    protected override void OnEnable() => Host.Physics.RegisterBody(this);

    protected override void OnDisable() => Host.Physics.UnregisterBody(this);
}
