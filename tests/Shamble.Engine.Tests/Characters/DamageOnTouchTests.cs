/*
 * Checks DamageOnTouch, a trigger volume that hurts characters inside it: which colliders it
 * accepts, what it does to their Health and how it draws the damage. Volume builds the trigger box
 * with either the real component or Recording, which replaces the reaction and so shows only the
 * filtering and the direction. Victims stand inside the box from the start, and running a few
 * frames produces the touch.
 */
using System.Numerics;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Tests.Physics;

namespace Shamble.Engine.Tests.Characters;

public class DamageOnTouchTests
{
    /// <summary>A specialised step: records what the kit hands it instead of the base reaction.</summary>
    private sealed class Recording : DamageOnTouch
    {
        public readonly List<(Health Health, Vector3 Direction)> Touches = new();

        /// <summary>
        /// Does not call the base method, so a touch is noted but costs no health. The direction is
        /// copied now because it belongs to the current touch.
        /// </summary>
        protected override void OnCollideWithDamageable(Health health) => Touches.Add((health, DamageDirection));
    }

    private static T Volume<T>(Host host, Vector3 position, Action<T>? configure = null) where T : DamageOnTouch, new()
    {
        var o = PhysicsKit.Box(host, "spikes", position, new Vector3(2f, 2f, 2f), trigger: true);
        using (host.DeferMoments())
        {
            var d = o.AddComponent<T>();
            // Settings are applied inside the deferred scope, before the new component goes live
            // with its defaults.
            configure?.Invoke(d);
            return d;
        }
    }

    [Fact]
    public void Hurts_a_character_on_its_layers_and_knocks_it_away_and_waits_out_its_invincibility()
    {
        var host = TestHost.Create();
        CharacterKit.Ground(host);
        var victim = CharacterKit.Walker(host, "victim", new Vector3(0.5f, 0f, 0f), layer: 3);
        var health = victim.GetComponent<Health>()!;
        // Raising the limits alone is not relied on to refill the current health; Revive brings it
        // to the new initial value of 100.
        health.MaximumHealth = health.InitialHealth = 100f;
        health.Revive();
        Volume<DamageOnTouch>(host, new Vector3(0f, 1f, 0f), d =>
        {
            d.TargetLayerMask = 1 << 3;
            // Equal limits take the chance out of the draw, so the exact values 93 and 86 can be
            // asserted.
            d.MinDamageCaused = d.MaxDamageCaused = 7;
            d.InvincibilityDuration = 0.5f;
            d.KnockbackForce = 4f;
        });

        host.RunFrames(2);
        Assert.Equal(93f, health.CurrentHealth);
        Assert.Equal("spikes", health.LastInstigator?.Name);
        Assert.Equal(Vector3.UnitX, health.LastDamageDirection);
        Assert.True(health.IsFlickering);

        victim.SetKinematic(true); // stay inside: the next hit comes only when the window closes
        // About 0.4 s after the hit the 0.5 s window is still open; 0.2 s more closes it and
        // allows one further hit, 93 - 7 = 86.
        host.AdvanceSeconds(0.4f);
        Assert.Equal(93f, health.CurrentHealth);
        host.AdvanceSeconds(0.2f);
        Assert.Equal(86f, health.CurrentHealth);

        victim.SetKinematic(false);
        var x = victim.Transform.Position.X;
        host.AdvanceSeconds(0.3f);
        Assert.True(victim.Transform.Position.X > x + 0.2f, "the knockback pushed it away from the volume");
    }

    [Fact]
    public void Colliders_off_its_layers_without_health_or_of_its_owner_are_not_touched()
    {
        var host = TestHost.Create();
        CharacterKit.Ground(host);
        // Each of the three colliders overlaps the volume and fails just one test: this one is on
        // layer 4 while the mask holds only layer 3, the owner is excluded by Owner, and the crate
        // has no Health.
        var offLayer = CharacterKit.Walker(host, "off", new Vector3(0.5f, 0f, 0f), layer: 4);
        var owner = CharacterKit.Walker(host, "owner", new Vector3(-0.5f, 0f, 0f), layer: 3);
        PhysicsKit.Box(host, "crate", new Vector3(0f, 0.5f, 0.8f), Vector3.One, layer: 3);
        var d = Volume<Recording>(host, new Vector3(0f, 1f, 0f), v =>
        {
            v.TargetLayerMask = 1 << 3;
            v.Owner = owner.SceneObject; // a weapon volume carried apart from its character
        });

        host.RunFrames(10);
        Assert.Empty(d.Touches);
        Assert.Equal(10f, offLayer.GetComponent<Health>()!.CurrentHealth);
    }

    [Fact]
    public void A_specialised_step_gets_the_touched_health_and_the_direction_to_it()
    {
        var host = TestHost.Create();
        CharacterKit.Ground(host);
        var victim = CharacterKit.Walker(host, "victim", new Vector3(0f, 0f, -0.6f));
        // No settings are given, so the default mask must accept the walker's layer 0.
        var d = Volume<Recording>(host, new Vector3(0f, 1f, 0f));
        host.RunFrames(3);
        Assert.NotEmpty(d.Touches); // entered, then stayed: the specialised step decides what a touch does
        Assert.Same(victim.GetComponent<Health>(), d.Touches[0].Health);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, d.Touches[0].Direction) < 1e-4f);
        Assert.Equal(10f, victim.GetComponent<Health>()!.CurrentHealth); // the base reaction did not run
    }

    [Fact]
    public void The_base_damage_is_drawn_from_minimum_to_maximum_inclusive()
    {
        var seen = new HashSet<float>();
        // Each seed gives a fresh host and one draw. Sixty draws over three values make it
        // practically certain that both ends appear.
        for (var seed = 0; seed < 60; seed++)
        {
            var host = TestHost.Create(seed);
            CharacterKit.Ground(host);
            var victim = CharacterKit.Walker(host, "victim", new Vector3(0.5f, 0f, 0f));
            var health = victim.GetComponent<Health>()!;
            health.MaximumHealth = health.InitialHealth = 100f;
            health.Revive();
            // The 10 s window outlasts the three frames, so the health lost is a single draw and
            // never a sum of two.
            Volume<DamageOnTouch>(host, new Vector3(0f, 1f, 0f), v => { v.MinDamageCaused = 2; v.MaxDamageCaused = 4; v.InvincibilityDuration = 10f; });
            host.RunFrames(3);
            seen.Add(100f - health.CurrentHealth);
        }

        // Set equality works both ways: 2 and 4 must occur, and nothing outside the range or
        // between whole numbers may.
        Assert.Equal(new HashSet<float> { 2f, 3f, 4f }, seen);
    }
}
