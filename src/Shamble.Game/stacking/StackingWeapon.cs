using Shamble.Engine.Core;
using Shamble.Engine.UI;
using Shamble.Game.Scenes;

namespace Shamble.Game.Stacking;

/// <summary>
/// The player's sword. This component answers the player's death: subscribed to <see cref="GameManager.OnPlayerDeath"/>
/// while enabled, it hides the super area, marks the player dead, freezes the player and plays the dying animation.
/// The piece stack, hits and slicing build on these fields.
/// </summary>
public class StackingWeapon : Behaviour
{
    public bool isDead { get; private set; }

    internal PlayerController? _playerController;

    [DesignerSet]
    internal UIRect? _superAreaFeedback;

    internal PlayerAnimations? _playerAnimations;

    internal FeelsPlayer? feelsPlayerScript;

    protected override void OnEnable()
    {
        Host.Log.Log("Player on enable stacking weapon");
        if (GameManager.Instance is { } gm)
        {
            gm.OnPlayerDeath += TriggerDeath;
        }
    }

    protected override void OnDisable()
    {
        Host.Log.Log("Player on disable stacking weapon");
        if (GameManager.Instance is { } gm)
        {
            gm.OnPlayerDeath -= TriggerDeath;
        }
    }

    protected override void Start() => GetReferences();

    private void GetReferences()
    {
        _playerController = GetComponent<PlayerController>();
        feelsPlayerScript = GetComponent<FeelsPlayer>();
        _playerAnimations = GetComponent<PlayerAnimations>();
    }

    internal void TriggerDeath()
    {
        _superAreaFeedback?.SceneObject.SetActive(false);
        isDead = true;
        _playerController?.DisablePlayerMovement();
        _playerAnimations?.PlayerDying();
    }
}
