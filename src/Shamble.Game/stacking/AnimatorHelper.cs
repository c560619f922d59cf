using Shamble.Engine.Core;

namespace Shamble.Game.Stacking;

/// <summary>Receives the attack animations' events on the player's model and passes them to the player's components.</summary>
public class AnimatorHelper : Behaviour
{
    internal FeelsPlayer? _feelsPlayer;

    internal PlayerAnimations? _playerAnim;

    protected override void Awake()
    {
        _feelsPlayer = GetComponentInParent<FeelsPlayer>();
        _playerAnim = GetComponentInParent<PlayerAnimations>();
    }

    public void PlayNormalSlashFeedback() => _feelsPlayer?.OnHitRunning.Invoke();

    public void GetNextSlashAttack() => _playerAnim?.ChangeSlashAnimation();
}
