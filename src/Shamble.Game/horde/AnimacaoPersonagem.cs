/*
 * Each call forwards to one animator parameter and keeps no state here; while meuAnimator is null,
 * the call does nothing.
 */
using Shamble.Engine.Animation;
using Shamble.Engine.Core;


namespace Shamble.Game.Horde;

/// <summary>Turns behaviour calls into named parameters of the character's animator.</summary>
public class AnimacaoPersonagem : Behaviour
{
    public Animator? meuAnimator;

    public void Idle(bool estado) => meuAnimator?.SetBool("Idle", estado);

    /// <summary>
    /// A trigger fires once, unlike the bools, which hold until set again; the string must match
    /// the animator's parameter exactly, spelling and lower case included.
    /// </summary>
    public void Atacktrig() => meuAnimator?.SetTrigger("atack");

    public void PickUpTrig() => meuAnimator?.SetTrigger("Pick");

    public void PlaceUpTrig() => meuAnimator?.SetTrigger("Place");

    public void ThrowTrig() => meuAnimator?.SetTrigger("Throw");

    public void DestroyTrig() => meuAnimator?.SetTrigger("destroy");

    public void PushingBool(bool state) => meuAnimator?.SetBool("pushing", state);

    public void Atacar(bool estado) => meuAnimator?.SetBool("Atacking", estado);

    public void Movimentar(bool andando) => meuAnimator?.SetBool("Moving", andando);

    public void Velocidade(float vel) => meuAnimator?.SetFloat("Velocity", vel);

    public void Getup() => meuAnimator?.SetTrigger("Getup");

    public void Dance(bool state) => meuAnimator?.SetBool("Dancing", state);

    /// <summary>
    /// A bool rather than a trigger, so the state holds; no method here sets it back to false.
    /// </summary>
    public void Morrer() => meuAnimator?.SetBool("Die", true);
}
