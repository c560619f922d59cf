/*
 * Stops the player's input, animation and body together through DisablePlayerMovement. A win
 * arrives here through OnPhaseEnd, while a death comes from StackingWeapon.TriggerDeath, which
 * plays its own animation, so this class subscribes to the win alone.
 */
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Game.Scenes;

namespace Shamble.Game.Stacking;

/// <summary>Freezes the player when it dies or wins; a win also plays the winning pose.</summary>
public class PlayerController : Behaviour
{
    internal PlayerAnimations? _playerAnim;
    internal CharacterMovement? _characterMovement;
    internal JoystickInput? _joystickInput;

    protected override void Start()
    {
        _playerAnim = GetComponent<PlayerAnimations>();
        _characterMovement = GetComponent<CharacterMovement>();
        _joystickInput = GetComponent<JoystickInput>();
    }

    protected override void OnEnable()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnPhaseEnd += PlayerWin;
        }
    }

    protected override void OnDisable()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnPhaseEnd -= PlayerWin;
        }
    }

    public void PlayerWin()
    {
        DisablePlayerMovement();
        _playerAnim?.PlayerWinning();
    }

    public void DisablePlayerMovement()
    {
        // Input is switched off before the movement is zeroed below; a JoystickInput still
        // updating could hand the controller a new movement afterwards.
        if (_joystickInput is not null)
        {
            _joystickInput.Enabled = false;
        }

        _playerAnim?.PlayerRunning(false);
        _characterMovement?.SetKinematic(true);
        _characterMovement?.SetMovement(System.Numerics.Vector3.Zero);
    }
}
