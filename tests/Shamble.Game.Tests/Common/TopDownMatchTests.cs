/*
 * Checks the parts of the match on small hand-built hosts, without loading any scene. Level and
 * Hazard build the objects, setting component fields inside a DeferMoments scope so that the
 * values are in place before the components start. The tests then step the host and read the
 * outcome from the components, the delayed calls or the damage events.
 */
using System.Numerics;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;
using Shamble.Game.Common;
using Shamble.Game.Horde;

namespace Shamble.Game.Tests.Common;

/// <summary>The pieces of the top-down match: its manager, the punch rule and touch damage without knockback.</summary>
public class TopDownMatchTests
{
    [Fact]
    public void A_second_manager_removes_its_own_object_and_the_first_stays_the_instance()
    {
        var host = new Host();
        using var current = host.MakeCurrent();
        var first = host.CreateObject("manager").AddComponent<VantreoTopDownManager>();
        var other = host.CreateObject("copy");
        other.AddComponent<VantreoTopDownManager>();
        // The removal of the second manager's object is checked only after a frame, so it may be
        // carried out at the end of that frame.
        host.Step(1f / 60f);
        Assert.False(other.IsAlive);
        Assert.Same(first, VantreoTopDownManager.Instance);
        Assert.False(first.GameEnded);
        first.EndGame();
        Assert.True(first.GameEnded);
    }

    /// <summary>
    /// The return value is made inside the scope, which closes as the method leaves; startingLevel
    /// is therefore set before the component can take its current level from it.
    /// </summary>
    private static CharacterLevel Level(Host host, string name, int level)
    {
        var o = host.CreateObject(name);
        using (host.DeferMoments())
        {
            var l = o.AddComponent<CharacterLevel>();
            l.startingLevel = level;
            return l;
        }
    }

    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, true)]
    [InlineData(2, 3, false)]
    [InlineData(1, 10, false)]
    public void A_bully_may_punch_a_target_of_its_level_or_lower(int own, int target, bool punches)
    {
        var host = new Host();
        var me = Level(host, "bully", own);
        var bully = me.SceneObject.AddComponent<PlayerBully>();
        var other = Level(host, "target", target);
        host.Step(1f / 60f);
        // The punch is only tried here: it answers by comparing the two levels, equal ones
        // included, and changes neither.
        Assert.Equal(punches, bully.TryPunchTarget(other));
        Assert.Equal(own, me.currentLevel);
        Assert.Equal(target, other.currentLevel);
    }

    [Fact]
    public void Being_punched_schedules_the_death_after_the_death_animation()
    {
        var host = new Host();
        var o = host.CreateObject("bully");
        var bully = o.AddComponent<PlayerBully>();
        bully.deathAnimationDuration = 0.8f;
        host.Step(1f / 60f);
        bully.GetPunched(o.Transform);
        // The death is a delayed call found by its method name, so renaming TriggerDeath breaks
        // this check. Advancing 0.9 seconds passes the 0.8 of the animation, after which the call
        // is no longer pending.
        Assert.True(host.DelayedCalls.IsScheduled(bully, "TriggerDeath"));
        host.AdvanceSeconds(0.9f);
        Assert.False(host.DelayedCalls.IsScheduled(bully, "TriggerDeath"));
        Assert.Equal(0, host.ExceptionCount);
    }

    /// <summary>
    /// The victim stands at x 0.5 inside a trigger box reaching 1.5 to each side, so they touch
    /// from the start. No invincibility time lets hits follow one another, and the large health
    /// outlasts them: 200 hits of 12 take only 2400. Gravity is off so that only a knockback could
    /// move the victim.
    /// </summary>
    private static (DamageOnTouchPlayer Hurt, Health Health, CharacterMovement Movement, FeedbackPlayer Fx) Hazard(Host host, int min, int max)
    {
        var victim = host.CreateObject("victim");
        victim.Transform.Position = new Vector3(0.5f, 0f, 0f);
        var hazard = host.CreateObject("hazard");
        var fx = host.CreateObject("fx");
        using (host.DeferMoments())
        {
            victim.AddComponent<CharacterController>().Center = new Vector3(0f, 1f, 0f);
            var health = victim.AddComponent<Health>();
            health.MaximumHealth = 100000f;
            health.InitialHealth = 100000f;
            var movement = victim.AddComponent<CharacterMovement>();
            movement.UseGravity = false;
            var box = hazard.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(3f, 3f, 3f);
            hazard.AddComponent<Rigidbody>().IsKinematic = true;
            var feedback = fx.AddComponent<FeedbackPlayer>();
            var hurt = hazard.AddComponent<DamageOnTouchPlayer>();
            hurt.MinDamageCaused = min;
            hurt.MaxDamageCaused = max;
            hurt.InvincibilityDuration = 0f;
            hurt.KnockbackForce = 50f;
            hurt.HitDamageableFeedback = feedback;
            return (hurt, health, movement, feedback);
        }
    }

    [Theory]
    [InlineData(10, 10, new[] { 10 })]
    [InlineData(10, 13, new[] { 10, 11, 12 })]
    [InlineData(10, 7, new[] { 10 })] // a maximum below the minimum deals the minimum
    public void Touch_damage_is_a_whole_number_from_the_minimum_up_to_not_including_the_maximum(int min, int max, int[] allowed)
    {
        var host = new Host(new HostOptions { Seed = 5 });
        var (_, health, movement, _) = Hazard(host, min, max);
        // Collects the distinct amounts dealt. For 10 to 13, all of 10, 11 and 12 must turn up
        // within the 200 frames, which the fixed seed makes repeatable. A set has no order, so
        // both sides are sorted before comparing.
        var seen = new HashSet<int>();
        health.Damaged += (d, _) => seen.Add(d);
        var start = movement.Transform.Position;
        host.RunFrames(200);
        Assert.Equal(allowed.OrderBy(x => x), seen.OrderBy(x => x));
        Assert.Equal(start, movement.Transform.Position); // no knockback, whatever the base component's force
    }

    [Fact]
    public void Touch_damage_plays_the_hit_feedback_and_names_its_object_as_the_instigator()
    {
        var host = new Host();
        var (hurt, health, _, fx) = Hazard(host, 4, 4);
        // Five seconds far outlast the three frames run, so the feedback is still playing when it
        // is checked.
        fx.Steps.Add(new FeedbackStep { Kind = FeedbackKind.Burst, Duration = 5f });
        host.RunFrames(3);
        Assert.Same(hurt.SceneObject, health.LastInstigator);
        Assert.True(fx.IsPlaying); // the hit feedback played
        Assert.Equal(1f, fx.CurrentIntensity);
        Assert.True(health.CurrentHealth < health.MaximumHealth);
    }
}
