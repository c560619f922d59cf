/*
 * Checks how a character's health starts, takes damage, blocks hits, heals and revives. Each test
 * gets a fresh host, one health component and an event list from Make, acts on the component and
 * then compares its state, the list or both. Timed windows are moved on by calling AdvanceSeconds
 * on the host, so time passes in steps the test chooses.
 */
using System.Numerics;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;

namespace Shamble.Engine.Tests.Characters;

public class HealthTests
{
    private static (Host host, Health health, List<string> events) Make(float max = 10f, float initial = 10f)
    {
        var host = TestHost.Create();
        var o = host.CreateObject("c");
        Health health;
        // The creation moments wait until this scope closes, so they see the maximum and initial
        // values set inside it. Without the scope the component could start before either value is
        // in place.
        using (host.DeferMoments())
        {
            health = o.AddComponent<Health>();
            health.MaximumHealth = max;
            health.InitialHealth = initial;
        }

        // Handlers are attached after the component has started, so the list holds only what the
        // test itself causes.
        var events = new List<string>();
        health.Damaged += (d, who) => events.Add($"damaged {d} by {who?.Name ?? "none"}");
        health.Died += () => events.Add("died");
        health.Revived += () => events.Add("revived");
        return (host, health, events);
    }

    [Theory]
    [InlineData(10f, 10f, 10f)]
    [InlineData(10f, 25f, 10f)] // above the maximum: clamped
    [InlineData(10f, 0f, 1f)] // a character never starts dead
    [InlineData(10f, 4f, 4f)]
    public void Starts_with_its_initial_health_within_bounds(float max, float initial, float expected)
    {
        var (_, health, _) = Make(max, initial);
        Assert.Equal(expected, health.CurrentHealth);
        Assert.False(health.IsDead);
    }

    [Fact]
    public void A_hit_records_its_instigator_and_direction_and_the_killing_hit_raises_death_once()
    {
        var (host, health, events) = Make();
        var enemy = host.CreateObject("enemy");
        Assert.True(health.Damage(4, enemy, 0f, 0f, Vector3.UnitX));
        Assert.Equal(6f, health.CurrentHealth);
        Assert.Same(enemy, health.LastInstigator);
        Assert.Equal(Vector3.UnitX, health.LastDamageDirection);

        // Six points are left, so this hit would reach -4; health stops at 0, while the event
        // still reports the full 10.
        Assert.True(health.Damage(10, null, 0f, 0f, Vector3.Zero));
        Assert.Equal(0f, health.CurrentHealth); // never below zero
        Assert.True(health.IsDead);
        Assert.False(health.Damage(3, enemy, 0f, 0f, Vector3.Zero)); // the dead take no more damage
        Assert.Equal(new[] { "damaged 4 by enemy", "damaged 10 by none", "died" }, events);
    }

    [Fact]
    public void Invincibility_window_ignores_hits_until_it_runs_out_in_game_time()
    {
        var (host, health, _) = Make();
        Assert.True(health.Damage(1, null, flickerDuration: 0.2f, invincibilityDuration: 0.5f, Vector3.Zero));
        Assert.True(health.IsInvulnerable);
        Assert.True(health.IsFlickering);
        Assert.False(health.Damage(1, null, 0f, 0f, Vector3.Zero));

        // 0.3 s is past the 0.2 s flicker but inside the 0.5 s window, so the two durations have
        // to run separately.
        host.AdvanceSeconds(0.3f);
        Assert.False(health.IsFlickering);
        Assert.False(health.Damage(1, null, 0f, 0f, Vector3.Zero));

        host.Time.TimeScale = 0f; // stopped time keeps the window open
        host.AdvanceSeconds(1f);
        Assert.True(health.IsInvulnerable);

        host.Time.TimeScale = 1f;
        // Game time now totals 0.3 + 0.25 = 0.55 s, past the 0.5 s window. Only the first hit and
        // the next one land, which leaves 10 - 2 = 8.
        host.AdvanceSeconds(0.25f);
        Assert.True(health.Damage(1, null, 0f, 0f, Vector3.Zero));
        Assert.Equal(8f, health.CurrentHealth);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Damage_that_is_not_positive_changes_nothing(int damage)
    {
        var (_, health, events) = Make();
        // Both durations are non-zero so that a rejected hit which still opened a window would
        // show in IsInvulnerable.
        Assert.False(health.Damage(damage, null, 1f, 1f, Vector3.Zero));
        Assert.Equal(10f, health.CurrentHealth);
        Assert.False(health.IsInvulnerable);
        Assert.Empty(events);
    }

    [Fact]
    public void The_invulnerable_flag_ignores_hits_and_revive_restores_a_dead_character()
    {
        // Starting at 6 of 10 tells a revive to the initial health apart from one to the maximum.
        var (_, health, events) = Make(initial: 6f);
        health.Invulnerable = true;
        Assert.False(health.Damage(50, null, 0f, 0f, Vector3.Zero));
        health.Invulnerable = false;
        health.Damage(50, null, 0f, 5f, Vector3.Zero);
        Assert.True(health.IsDead);

        health.Heal(3f); // the dead are not healed
        Assert.Equal(0f, health.CurrentHealth);
        health.Revive();
        Assert.False(health.IsDead);
        Assert.Equal(6f, health.CurrentHealth);
        Assert.False(health.IsInvulnerable); // revive closes the window the killing hit opened
        health.Heal(100f);
        Assert.Equal(10f, health.CurrentHealth);
        Assert.Equal(new[] { "damaged 50 by none", "died", "revived" }, events);
    }
}
