using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Characters;

/// <summary>
/// Hurts what its object's trigger volume touches: when a collider on <see cref="TargetLayerMask"/> enters or stays
/// in the volume and it (or an ancestor) has a <see cref="Health"/> that can take damage now, the direction from
/// this object to the target goes into <see cref="DamageDirection"/> and <see cref="OnCollideWithDamageable"/> runs.
/// The base step plays <see cref="HitDamageableFeedback"/>, deals a random damage from <see cref="MinDamageCaused"/>
/// to <see cref="MaxDamageCaused"/> (both included) with the invincibility duration as flicker and invincibility
/// window, and knocks the target back. Game code specialises the step by overriding it.
/// The object's own character (<see cref="Owner"/>) is never hurt.
/// </summary>
public class DamageOnTouch : Behaviour
{
    /// <summary>Layers whose colliders are hurt (a layer mask; all layers by default).</summary>
    public int TargetLayerMask = ~0;

    public int MinDamageCaused = 10;

    public int MaxDamageCaused = 10;

    /// <summary>Seconds the target stays invincible (and flickers) after a hit.</summary>
    public float InvincibilityDuration = 0.5f;

    /// <summary>Speed given to the target away from this object (0: no knockback).</summary>
    public float KnockbackForce;

    /// <summary>Played at this object's position when it hurts something; may be empty.</summary>
    public FeedbackPlayer? HitDamageableFeedback;

    /// <summary>The character this volume belongs to, never hurt by it; empty means the object's root.</summary>
    public SceneObject? Owner;

    /// <summary>From this object to the target being touched, horizontal and normalized (zero when they coincide).</summary>
    protected Vector3 DamageDirection { get; private set; }

    protected override void OnTriggerEnter(Collider other) => Colliding(other);

    protected override void OnTriggerStay(Collider other) => Colliding(other);

    private void Colliding(Collider other)
    {
        if (!IsActiveAndEnabled || !other.IsAlive || (TargetLayerMask & (1 << other.SceneObject.Layer)) == 0)
        {
            return;
        }

        var owner = Owner is { IsAlive: true } o ? o : Transform.Root.SceneObject;
        if (IsUnder(other.Transform, owner.Transform))
        {
            return;
        }

        var health = other.GetComponentInParent<Health>();
        if (health is null || !health.IsAlive || !health.CanTakeDamage)
        {
            return;
        }

        var d = health.Transform.Position - Transform.Position;
        d.Y = 0f;
        DamageDirection = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.Zero;
        OnCollideWithDamageable(health);
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The step run on touching a collider whose health can take damage now.</summary>
    protected virtual void OnCollideWithDamageable(Health health)
    {
        HitDamageableFeedback?.PlayFeedbacks(Transform.Position, 1f);
        var damage = MaxDamageCaused > MinDamageCaused ? Host.Random.Range(MinDamageCaused, MaxDamageCaused + 1) : MinDamageCaused;
        health.Damage(damage, SceneObject, InvincibilityDuration, InvincibilityDuration, DamageDirection);
        ApplyKnockback(health);
    }

    /// <summary>Pushes the target along <see cref="DamageDirection"/>: through its movement controller, else its dynamic body.</summary>
    protected void ApplyKnockback(Health health)
    {
        if (KnockbackForce <= 0f || DamageDirection == Vector3.Zero)
        {
            return;
        }

        var push = DamageDirection * KnockbackForce;
        if (health.GetComponent<CharacterMovement>() is { } movement)
        {
            movement.Impact(push);
        }
        else if (health.GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            body.AddForce(push, ForceMode.VelocityChange);
        }
    }
}
