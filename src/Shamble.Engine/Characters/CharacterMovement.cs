using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Engine.Characters;

/// <summary>
/// Moves a character of the top-down kit through the <see cref="CharacterController"/> on its object. Game code
/// hands it a movement (a horizontal velocity, units per second) with <see cref="SetMovement"/>; the movement holds
/// until it is set again. After every frame's calls (in LateUpdate, so whoever set the movement this frame is
/// heard this frame) it walks the controller by movement × frame time, falls under gravity while not grounded,
/// adds what is left of knockback impacts, and turns the character toward its movement.
/// While kinematic it does nothing: the character stays where other code puts it.
/// </summary>
public sealed class CharacterMovement : Behaviour
{
    /// <summary>Fall under the physics world's gravity while not grounded.</summary>
    public bool UseGravity = true;

    /// <summary>Factor on the physics world's gravity.</summary>
    public float GravityScale = 1f;

    /// <summary>Turn to face the movement.</summary>
    public bool FaceMovement = true;

    /// <summary>How fast it turns toward its movement: the share of the turn made per second (clamped per frame).</summary>
    public float TurnSpeed = 15f;

    /// <summary>How fast knockback impacts die away, per second.</summary>
    public float ImpactDamping = 6f;

    private CharacterController? _controller;
    private Vector3 _impact;
    private float _fallSpeed;

    /// <summary>The movement set last (horizontal, units per second), whether or not the character could follow it.</summary>
    public Vector3 CurrentMovement { get; private set; }

    /// <summary>The horizontal speed it really moved at in the last frame.</summary>
    public float Speed { get; private set; }

    /// <summary>Vertical speed (negative while falling).</summary>
    public float VerticalSpeed => _fallSpeed;

    public bool IsGrounded => Controller is { } c && c.IsGrounded;

    /// <summary>Kinematic: the controller moves the character no more (see <see cref="SetKinematic"/>).</summary>
    public bool IsKinematic { get; private set; }

    /// <summary>The character controller on the same object.</summary>
    public CharacterController? Controller => _controller is { IsAlive: true } ? _controller : _controller = GetComponent<CharacterController>();

    /// <summary>Sets the movement (its vertical part is dropped) that the character follows from this frame on.</summary>
    public void SetMovement(Vector3 movement) => CurrentMovement = new Vector3(movement.X, 0f, movement.Z);

    /// <summary>Switches kinematic on (the character stops falling and walking) or off.</summary>
    public void SetKinematic(bool kinematic)
    {
        IsKinematic = kinematic;
        if (kinematic)
        {
            _fallSpeed = 0f;
            _impact = Vector3.Zero;
            Speed = 0f;
        }
    }

    /// <summary>Adds a knockback: a velocity (units per second) that dies away at <see cref="ImpactDamping"/>.</summary>
    public void Impact(Vector3 velocity) => _impact += velocity;

    protected override void LateUpdate()
    {
        var controller = Controller;
        if (IsKinematic || controller is null)
        {
            return;
        }

        var dt = Host.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        if (!UseGravity || (controller.IsGrounded && _fallSpeed < 0f))
        {
            _fallSpeed = 0f;
        }

        if (UseGravity)
        {
            _fallSpeed += Host.Physics.Gravity.Y * GravityScale * dt;
        }

        var velocity = CurrentMovement + _impact;
        var before = Transform.Position;
        controller.Move(new Vector3(velocity.X * dt, (velocity.Y + _fallSpeed) * dt, velocity.Z * dt));
        var moved = Transform.Position - before;
        Speed = new Vector2(moved.X, moved.Z).Length() / dt;
        if (controller.IsGrounded && _fallSpeed < 0f)
        {
            _fallSpeed = 0f;
        }

        _impact *= MathF.Max(0f, 1f - (ImpactDamping * dt));
        if (_impact.LengthSquared() < 1e-4f)
        {
            _impact = Vector3.Zero;
        }

        if (FaceMovement && CurrentMovement.LengthSquared() > 1e-6f)
        {
            var target = MathUtil.LookRotation(Vector3.Normalize(CurrentMovement), Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, Math.Clamp(TurnSpeed * dt, 0f, 1f));
        }
    }
}
