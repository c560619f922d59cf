using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Engine.Characters;

/// <summary>
/// The chase action of the top-down kit for physical characters: every physics step it sets the horizontal
/// velocity of the dynamic <see cref="Rigidbody"/> on its object toward the target of the <see cref="AIBrain"/>
/// on its object, at <see cref="Speed"/>, and stops within <see cref="MinimumDistance"/> of it. Unlike
/// <see cref="AIActionChaseTarget"/> it takes no path and keeps no distance to other characters, so such characters
/// bump into each other and into what stands in their way (and raise collision callbacks). The vertical velocity
/// is left to the body. Without a target (or while the brain is not thinking) it stops.
/// </summary>
public sealed class AIActionPushTowardTarget : Behaviour
{
    /// <summary>Units per second.</summary>
    public float Speed = 4f;

    /// <summary>It stops this close to the target (horizontal distance).</summary>
    public float MinimumDistance = 1.5f;

    /// <summary>Turn the body to face where it goes.</summary>
    public bool FaceMovement = true;

    private AIBrain? _brain;
    private Rigidbody? _body;

    /// <summary>It is moving toward a target.</summary>
    public bool IsChasing { get; private set; }

    protected override void Awake()
    {
        _brain = GetComponent<AIBrain>();
        _body = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (_body is not { IsAlive: true, IsKinematic: false } body)
        {
            return;
        }

        var velocity = body.Velocity;
        var target = _brain is { IsAlive: true } b ? b.ActiveTarget : null;
        var move = Vector3.Zero;
        if (target is not null)
        {
            var d = target.Position - body.Position;
            d.Y = 0f;
            var distance = d.Length();
            if (distance > MinimumDistance && distance > 1e-5f)
            {
                move = d / distance * Speed;
            }
        }

        IsChasing = move != Vector3.Zero;
        body.Velocity = new Vector3(move.X, velocity.Y, move.Z);
        if (FaceMovement && IsChasing)
        {
            body.Rotation = MathUtil.LookRotation(Vector3.Normalize(move), Vector3.UnitY);
        }
    }
}
