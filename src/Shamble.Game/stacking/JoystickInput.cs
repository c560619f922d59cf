/*
 * Each frame this reads the joystick, eases it into a movement vector and hands that to the
 * CharacterMovement on the same object. Update sets the running flag from the raw stick,
 * MoveCharacter does the easing, and SetAnimation then follows the eased vector. The easing state
 * in _acceleration and _lerpedInput carries over between frames, so MoveCharacter is meant to run
 * once per frame. Without a joystick or controller, or once the game has ended, nothing is sent.
 */
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Input;
using Shamble.Game.Common;
using Shamble.Game.Scenes;

namespace Shamble.Game.Stacking;

/// <summary>
/// Turns the on-screen joystick into eased movement for the player's movement controller, and into the running
/// animation: the eased input grows toward the stick at <c>Acceleration</c> and dies away at <c>Deceleration</c>
/// when it is released; below <c>IdleThreshold</c> a character at rest stays at rest.
/// </summary>
public class JoystickInput : Behaviour
{
    public float Acceleration = 10f;

    public float Deceleration = 100f;

    public float walkSpeed;

    public float IdleThreshold = 0.05f;

    internal float _movementSpeed;
    internal Vector3 _movementVector;
    internal Vector2 _currentInput;
    internal Vector2 _normalizedInput;
    internal Vector2 _lerpedInput;
    /// <summary>
    /// The easing ramp, kept between 0 and 1 by Lerp; it caps the length of the eased input and is
    /// not a physical acceleration.
    /// </summary>
    internal float _acceleration;
    internal JoystickControl? currentJoystick;
    internal CharacterMovement? controller;
    internal AnimationHandler? animationHandler;
    internal Animator? animPlayer;
    internal bool isWalking;
    internal FeelsPlayer? feelsPlayer;

    protected override void Start()
    {
        currentJoystick = Host.FindObjectOfType<JoystickHolder>()?.Joystick;
        controller = GetComponent<CharacterMovement>();
        animationHandler = GetComponentInChildren<AnimationHandler>();
        animPlayer = GetComponentInChildren<Animator>();
        feelsPlayer = GetComponent<FeelsPlayer>();
    }

    protected override void Update()
    {
        if (GameManager.Instance is { gameEnded: true } || currentJoystick is null || controller is null)
        {
            return;
        }

        if (currentJoystick.Horizontal == 0f && currentJoystick.Vertical == 0f)
        {
            animPlayer?.SetBool("OnRunning", false);
        }
        else
        {
            animPlayer?.SetBool("OnRunning", true);
            // Invoked on each frame the stick is off centre, not once per walk.
            feelsPlayer?.OnWalk.Invoke();
        }

        MoveCharacter();
    }

    internal void MoveCharacter()
    {
        var dt = Host.Time.DeltaTime;
        var h = currentJoystick!.Horizontal;
        var v = currentJoystick.Vertical;
        _movementVector = Vector3.Zero;
        _currentInput = new Vector2(h, v);
        _normalizedInput = new Vector2(h, v);
        // A zero rate would freeze the ramp where it stands, so a zero in either field turns
        // easing off and the raw stick is used.
        if (Acceleration == 0f || Deceleration == 0f)
        {
            _lerpedInput = _normalizedInput;
        }
        else if (_normalizedInput.LengthSquared() > 0f)
        {
            // Closes a share of the remaining gap to 1 each frame. With Acceleration 10 and a 0.02
            // s frame the share is 0.2, so the ramp goes 0, 0.2, 0.36, 0.488.
            _acceleration = Lerp(_acceleration, 1f, Acceleration * dt);
            // The ramp is a ceiling, not a factor: a stick pushed to 0.3 is cut to 0.2 on the
            // first of those frames and passes unchanged from the second.
            _lerpedInput = ClampLength(_normalizedInput, _acceleration);
        }
        else
        {
            _acceleration = Lerp(_acceleration, 0f, Deceleration * dt);
            // On release the last input shrinks in its old direction, as the stick no longer gives
            // one. With Deceleration 100 and a 0.02 s frame both shares clamp to 1, so the input
            // drops to zero at once; lower rates leave a tail.
            _lerpedInput = Vector2.Lerp(_lerpedInput, _lerpedInput * _acceleration, Math.Clamp(dt * Deceleration, 0f, 1f));
        }

        _movementSpeed = walkSpeed;
        _movementVector = new Vector3(_lerpedInput.X * walkSpeed, 0f, _lerpedInput.Y * walkSpeed);
        // Matters mainly when easing is off: a raw stick of (1, 1) has length 1.41 and would move
        // faster on the diagonal.
        if (_movementVector.Length() > walkSpeed)
        {
            _movementVector = Vector3.Normalize(_movementVector) * walkSpeed;
        }

        // Both tests are needed: a small stick value cannot start a character at rest, while one
        // still moving keeps its slowing tail until the controller itself drops below the
        // threshold.
        if (_currentInput.Length() <= IdleThreshold && controller!.CurrentMovement.Length() < IdleThreshold)
        {
            _movementVector = Vector3.Zero;
        }

        controller!.SetMovement(_movementVector);
        if (animationHandler is not null)
        {
            SetAnimation();
        }
    }

    private void SetAnimation()
    {
        var moving = _movementVector != Vector3.Zero;
        // isWalking holds the last state reported, so the animation changes only when movement
        // starts or stops.
        if (isWalking == moving)
        {
            return;
        }

        if (!moving)
        {
            Host.Log.Log("parado");
        }

        animPlayer?.SetBool("OnRunning", moving);
        isWalking = moving;
        animationHandler!.ChangeAnimation(moving ? EAnimationStates.Walking : EAnimationStates.Idle);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    private static Vector2 ClampLength(Vector2 v, float max)
    {
        var length = v.Length();
        return length > max && length > 0f ? v * (max / length) : v;
    }
}
