using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Game.Stacking;

/// <summary>The player's effect hooks: walking, a normal slash hit, being hit, and the super attack's effects.</summary>
public class FeelsPlayer : Behaviour
{
    public EventHook OnWalk = new();

    public EventHook OnHitRunning = new();

    public EventHook OnPlayerHit = new();

    [DesignerSet]
    internal FeedbackPlayer? _superFeedBack;

    [DesignerSet]
    internal ParticleEffect? _superAttackParticles;

    public void PlayerSuperAttack() => _superAttackParticles?.Play();

    public void StopSuperAttack() => _superAttackParticles?.Stop();
}
