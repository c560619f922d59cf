/*
 * Moves a character through its controller and turns it by writing the transform's rotation; Awake
 * looks up the controller and the body once, and where either is missing the step that needs it is
 * skipped.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Horde;

/// <summary>A mover for a character with a character controller and a rigid body.</summary>
public class MovimentoPersonagem : Behaviour
{
    private Rigidbody? meuRigidbody;

    private CharacterController? meucontroler;

    protected override void Awake()
    {
        meuRigidbody = GetComponent<Rigidbody>();
        meucontroler = GetComponent<CharacterController>();
    }

    public void Movimentar(Vector3 direcao, float velocidade) =>
        meucontroler?.SimpleMove(direcao * velocidade * Host.Time.DeltaTime);

    public void Rotacionar(Vector3 direcao)
    {
        // A zero direction has no heading, so the last rotation stays.
        if (direcao.LengthSquared() > 0f)
        {
            Transform.Rotation = MathUtil.LookRotation(direcao, Vector3.UnitY);
        }
    }

    public void Morrer()
    {
        if (meuRigidbody is not null)
        {
            // Cleared before the body turns non-kinematic, so physics takes over from rest.
            meuRigidbody.Velocity = Vector3.Zero;
            meuRigidbody.IsKinematic = false;
        }

        var collider = GetComponent<Collider>();
        if (collider is not null)
        {
            collider.Enabled = false;
        }
    }
}
