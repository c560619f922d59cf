using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.Input;
using Shamble.Engine.Physics;

namespace Shamble.Game.Common;

/// <summary>Walks a character with a character controller from the on-screen joystick, with gravity and an optional jump.</summary>
public class PlayerMove : Behaviour
{
    private CharacterController? _controller;

    internal Vector3 playerVelocity;

    internal bool groundedPlayer;

    [DesignerSet]
    private float gravityValue = -9.81f;

    public float playerSpeed = 2f;

    [DesignerSet]
    private bool hasJump;

    public float jumpHeight = 1f;

    public Animator? animator;

    public JoystickControl? joystick;

    /// <summary>An animator bool that holds the character still while true (the leader's "Dead"); empty: never.</summary>
    public string haltWhileBool = "";

    public float GravityValue { get => gravityValue; set => gravityValue = value; }

    public bool HasJump { get => hasJump; set => hasJump = value; }

    private bool Halted => haltWhileBool.Length > 0 && animator is { IsAlive: true } a && a.HasParameter(haltWhileBool) && a.GetBool(haltWhileBool);

    protected override void Start()
    {
        _controller = GetComponent<CharacterController>();
        joystick = Host.FindObjectOfType<JoystickControl>();
    }

    protected override void Update()
    {
        if (_controller is null)
        {
            return;
        }

        var dt = Host.Time.DeltaTime;
        groundedPlayer = _controller.IsGrounded;
        if (groundedPlayer && playerVelocity.Y < 0f)
        {
            playerVelocity.Y = 0f;
        }

        // Without a joystick control in the scene the host's joystick input drives the character directly.
        var h = joystick is { IsAlive: true } ? joystick.Horizontal : Host.Input.JoystickHorizontal;
        var v = joystick is { IsAlive: true } ? joystick.Vertical : Host.Input.JoystickVertical;
        var m = Halted ? Vector3.Zero : new Vector3(h, 0f, v);
        _controller.Move(m * dt * playerSpeed);
        if (m != Vector3.Zero)
        {
            Transform.Forward = m;
        }

        animator?.SetFloat("Velocity", m.Length());
        if (hasJump && Host.Input.GetButtonDown("Jump") && groundedPlayer)
        {
            playerVelocity.Y += MathF.Sqrt(jumpHeight * -3f * gravityValue);
        }

        playerVelocity.Y += gravityValue * dt;
        _controller.Move(playerVelocity * dt);
    }
}
