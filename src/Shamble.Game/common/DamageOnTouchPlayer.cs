using Shamble.Engine.Characters;

namespace Shamble.Game.Common;

/// <summary>
/// Touch damage without knockback: on touching a health it plays the hit feedback and deals a random whole damage
/// from the minimum up to, not including, the maximum (the minimum when the bounds are equal or reversed).
/// </summary>
public class DamageOnTouchPlayer : DamageOnTouch
{
    protected override void OnCollideWithDamageable(Health health)
    {
        HitDamageableFeedback?.PlayFeedbacks(Transform.Position, 1f);
        var damage = Host.Random.Range(MinDamageCaused, Math.Max(MinDamageCaused, MaxDamageCaused));
        health.Damage(damage, SceneObject, InvincibilityDuration, InvincibilityDuration, DamageDirection);
    }
}
