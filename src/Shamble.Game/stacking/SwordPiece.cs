/*
 * Switches a sword segment between lying in the world and sitting on the sword. ChangeState is the
 * entry point, and each of its two handlers sets the state, graphics, trigger and body together so
 * that they agree. A touch only passes the piece to the other object's StackingWeapon; the state
 * changes when ChangeState is called. The collected look, a material and a widened X scale, is
 * applied and undone separately and leaves the state alone.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;

namespace Shamble.Game.Stacking;

/// <summary>
/// One segment of the stacked sword. Collectible: its pickup look shows, its trigger volume is on and its body
/// falls and slides (turning about the vertical only). Equipped: the sword look shows, the trigger is off and the
/// body is locked. The owner of a <see cref="StackingWeapon"/> touching a collectible piece collects it.
/// </summary>
public class SwordPiece : Behaviour
{
    [DesignerSet]
    internal SceneObject? collectibleGraphics;

    [DesignerSet]
    internal Look? swordGraphics;

    [DesignerSet]
    internal float _onCollectedEffectDuration = 1f;

    [DesignerSet]
    internal Material? _collectedColor;

    [DesignerSet]
    internal Material? _initialColor;

    /// <summary>
    /// Multiplies the X scale only: 1.5 turns (2, 1, 1) into (3, 1, 1).
    /// </summary>
    [DesignerSet]
    internal float _collectScalePercent = 1f;

    internal Vector3 _initialSPScale;

    internal Vector3 _collectedSPScale;

    [DesignerSet]
    internal PieceState currentState;

    [DesignerSet]
    internal float timeBeforeSelfDestruct;

    internal Rigidbody? rb;

    [DesignerSet]
    internal Collider? _triggerCollider;

    internal FeelsSwordPiece? feelsSwordPiece;

    protected override void Awake()
    {
        rb = GetComponentInParent<Rigidbody>();
        feelsSwordPiece = GetComponent<FeelsSwordPiece>();
        // Needs the body and effect lookups above, because the handlers use both; a piece that
        // starts Equipped also plays the collect effect here.
        ChangeState(currentState);
        _initialSPScale = swordGraphics?.Transform.LocalScale ?? Vector3.One;
    }

    /// <summary>
    /// Does not compare with the current state, so asking for Equipped again replays the effect.
    /// </summary>
    public void ChangeState(PieceState newState)
    {
        if (newState == PieceState.Equipped)
        {
            OnBecomeEquipped();
        }
        else
        {
            OnBecomeCollectible();
        }
    }

    public PieceState ReadCurrentState() => currentState;

    private void OnBecomeCollectible()
    {
        currentState = PieceState.Collectible;
        collectibleGraphics?.SetActive(true);
        swordGraphics?.SceneObject.SetActive(false);
        if (_triggerCollider is not null)
        {
            _triggerCollider.Enabled = true;
        }

        if (rb is { IsAlive: true })
        {
            rb.IsKinematic = false;
            // Assignment replaces the whole constraint set, which also lifts the FreezeAll left by
            // an equipped spell.
            rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            rb.UseGravity = true;
        }
    }

    private void OnBecomeEquipped()
    {
        if (feelsSwordPiece?.onSwordPieceCollected is { IsAlive: true } effect)
        {
            // Plays on a copy at the piece's position, removed after its own delay, so the
            // template stays available for the next time.
            var clone = Host.Instantiate(effect.SceneObject, Transform.Position, Quaternion.Identity);
            clone.SetActive(true);
            clone.GetComponent<FeedbackPlayer>()?.Play();
            Host.Destroy(clone, _onCollectedEffectDuration);
        }

        currentState = PieceState.Equipped;
        collectibleGraphics?.SetActive(false);
        swordGraphics?.SceneObject.SetActive(true);
        if (_triggerCollider is not null)
        {
            _triggerCollider.Enabled = false;
        }

        if (rb is { IsAlive: true })
        {
            rb.Constraints = RigidbodyConstraints.FreezeAll;
            rb.UseGravity = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (currentState != PieceState.Collectible)
        {
            return;
        }

        other.SceneObject.GetComponent<StackingWeapon>()?.CollectPiece(this);
    }

    /// <summary>
    /// Only starts the countdown; the piece keeps its state and look until SelfDestruct destroys
    /// its scene object.
    /// </summary>
    public void GetRemoved() => InvokeLater(nameof(SelfDestruct), timeBeforeSelfDestruct);

    public void SelfDestruct() => Host.Destroy(SceneObject);

    public void PieceCollectedEffect()
    {
        // Scales from the size stored in Awake, not the current one, so repeated calls do not
        // widen the piece further.
        _collectedSPScale = new Vector3(_initialSPScale.X * _collectScalePercent, _initialSPScale.Y, _initialSPScale.Z);
        if (swordGraphics is null)
        {
            return;
        }

        swordGraphics.SharedMaterial = _collectedColor;
        swordGraphics.Transform.LocalScale = _collectedSPScale;
    }

    public void PieceNoCollectEfect()
    {
        if (swordGraphics is null)
        {
            return;
        }

        swordGraphics.SharedMaterial = _initialColor;
        swordGraphics.Transform.LocalScale = _initialSPScale;
    }
}
