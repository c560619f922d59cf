using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Characters;

/// <summary>
/// The health of a character of the top-down kit. <see cref="Damage"/> takes whole points with the object that
/// caused them and the direction they came from, opens an invincibility window and a flicker window (game time),
/// raises <see cref="Damaged"/>, and raises <see cref="Died"/> once when health reaches zero. A dead character
/// takes no more damage until <see cref="Revive"/>. Health is set from <see cref="InitialHealth"/> when created.
/// </summary>
public sealed class Health : Behaviour
{
    /// <summary>Health never rises above this.</summary>
    public float MaximumHealth = 10f;

    /// <summary>Health when created and after <see cref="Revive"/> (clamped to 1 … <see cref="MaximumHealth"/>).</summary>
    public float InitialHealth = 10f;

    /// <summary>While set, every hit is ignored (on top of the timed windows that hits open).</summary>
    public bool Invulnerable;

    private double _invulnerableUntil = double.NegativeInfinity;
    private double _flickerUntil = double.NegativeInfinity;

    /// <summary>Raised after a hit was taken, with the damage and its instigator.</summary>
    public event Action<int, SceneObject?>? Damaged;

    /// <summary>Raised once, when a hit brings health to zero.</summary>
    public event Action? Died;

    /// <summary>Raised by <see cref="Revive"/>.</summary>
    public event Action? Revived;

    public float CurrentHealth { get; private set; }

    public bool IsDead { get; private set; }

    /// <summary>The object that caused the last hit taken (null when it gave none).</summary>
    public SceneObject? LastInstigator { get; private set; }

    /// <summary>The direction of the last hit taken.</summary>
    public Vector3 LastDamageDirection { get; private set; }

    /// <summary>A hit now would be ignored: the flag is set or an invincibility window is open.</summary>
    public bool IsInvulnerable => Invulnerable || (IsAlive && Host.Time.TimeExact < _invulnerableUntil);

    /// <summary>A flicker window is open (the window may blink the character while it is).</summary>
    public bool IsFlickering => IsAlive && Host.Time.TimeExact < _flickerUntil;

    /// <summary>Alive, and a hit now would count.</summary>
    public bool CanTakeDamage => !IsDead && !IsInvulnerable;

    protected override void Awake() => CurrentHealth = StartingHealth();

    /// <summary>
    /// Takes <paramref name="damage"/> points unless the character is dead, invulnerable or the damage is not
    /// positive; returns whether the hit counted. The windows open for the given seconds of game time (0: none).
    /// </summary>
    public bool Damage(int damage, SceneObject? instigator, float flickerDuration, float invincibilityDuration, Vector3 damageDirection)
    {
        if (damage <= 0 || !CanTakeDamage)
        {
            return false;
        }

        CurrentHealth = MathF.Max(0f, CurrentHealth - damage);
        LastInstigator = instigator;
        LastDamageDirection = damageDirection;
        var now = Host.Time.TimeExact;
        if (invincibilityDuration > 0f)
        {
            _invulnerableUntil = now + invincibilityDuration;
        }

        if (flickerDuration > 0f)
        {
            _flickerUntil = now + flickerDuration;
        }

        Damaged?.Invoke(damage, instigator);
        if (CurrentHealth <= 0f)
        {
            IsDead = true;
            Died?.Invoke();
        }

        return true;
    }

    /// <summary>Adds health up to the maximum; the dead are not healed (use <see cref="Revive"/>).</summary>
    public void Heal(float amount)
    {
        if (IsDead || !(amount > 0f))
        {
            return;
        }

        CurrentHealth = MathF.Min(MaximumHealth, CurrentHealth + amount);
    }

    /// <summary>Brings the character back with its initial health and no open windows.</summary>
    public void Revive()
    {
        IsDead = false;
        CurrentHealth = StartingHealth();
        _invulnerableUntil = double.NegativeInfinity;
        _flickerUntil = double.NegativeInfinity;
        Revived?.Invoke();
    }

    private float StartingHealth() => Math.Clamp(InitialHealth, MathF.Min(1f, MaximumHealth), MaximumHealth);
}
