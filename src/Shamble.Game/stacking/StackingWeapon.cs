/*
 * Holds the sword as an ordered list of pieces and derives its reach, effect sizes and view radius
 * from the count. Pieces come in through CreateNewPiece or CollectPiece, both ending in
 * PlacePiece, and leave through GetDamaged and SplitSword; each path finishes by refreshing the
 * sizes. Update handles touches first, then runs either the simple attack or the super, depending
 * on KorvashManager. Death is announced to GameManager and comes back through OnPlayerDeath to
 * TriggerDeath.
 */
using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Input;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;
using Shamble.Game.Scenes;

namespace Shamble.Game.Stacking;

/// <summary>
/// The player's sword, a stack of <see cref="SwordPiece"/>s on <c>stackingPlace</c>. It creates the starting
/// pieces, collects pieces up to <c>maxPieces</c>, grows its reach and effects with the piece count, plays a colour
/// wave up the sword when a piece is added, loses half of its pieces to a hit and raises the player's death when
/// the last one goes. A lifted finger fires the super attack when it is ready (see StackingWeapon.Super.cs).
/// </summary>
public partial class StackingWeapon : Behaviour
{
    [DesignerSet]
    internal SceneObject? swordPiecePrefab;

    [DesignerSet]
    internal Transform? stackingPlace;

    [DesignerSet]
    public float pieceHeight = 0.5f;

    [DesignerSet]
    internal int startingPieces;

    [DesignerSet]
    internal int maxPieces = 30;

    /// <summary>
    /// Ordered from the hilt up: index 0 is the lowest piece and the last entry is the top. Pieces
    /// are added and removed here only at the end, so the count also gives the next free height.
    /// </summary>
    public readonly List<SwordPiece> currentPieces = new();

    [DesignerSet]
    internal float _changeColorTime = 0.05f;

    internal Routine? _swordColorChangeCoroutine;

    [DesignerSet]
    internal float invincibilityTimeAfterDamage = 1f;

    [DesignerSet]
    internal float invincibilityTimeAfterAttacking = 1f;

    /// <summary>
    /// Set by each hit that gets through, even one that costs nothing, and cleared by a timer.
    /// </summary>
    internal bool DamageInvincibility;

    /// <summary>
    /// Also blocks the loss of pieces, but is shared: the super holds it for the spin and a costly
    /// hit sets it for a while.
    /// </summary>
    internal bool AttackingInvincibility;

    public bool isDead { get; private set; }

    internal WeaponTrigger? _weaponTrigger;

    internal PlayerController? _playerController;

    internal FieldOfView? _playerFieldOfView;

    [DesignerSet]
    internal Transform? _attackSlashFeedback;

    [DesignerSet]
    internal float _sliceForce = 5f;

    [DesignerSet]
    internal int _attackLayers;

    [DesignerSet]
    internal Vector2 _initialSize;

    [DesignerSet]
    internal Vector2 _superAreaUIChanges;

    [DesignerSet]
    internal UIRect? _superAreaFeedback;

    [DesignerSet]
    internal Transform? _superAttackSpinFeedback;

    [DesignerSet]
    internal Vector3 _superAttackFeedbackChanges;

    internal float _superDuration;

    [DesignerSet]
    internal float _baseSpinDuration = 2f;

    [DesignerSet]
    internal float _spinDurationPerPiece = 0.1f;

    [DesignerSet]
    internal Vector3 _superPositionOffset;

    internal float _superRange;

    [DesignerSet]
    internal float _swordBaseRange = 2f;

    [DesignerSet]
    internal float _rangePerPiece = 0.25f;

    internal Routine? _superEndCoroutine;

    internal PlayerAnimations? _playerAnimations;

    [DesignerSet]
    internal Transform? _playerModel;

    internal FeelsPlayer? feelsPlayerScript;

    private readonly List<Collider> _superHits = new();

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

    protected override void Start()
    {
        // References come first, because placing a starting piece already rescales the weapon
        // trigger and sets the view radius. With no starting pieces that refresh does not run, and
        // the field of view keeps its designer radius.
        GetReferences();
        SpawnStartingPieces();
        _superDuration = _baseSpinDuration;
        _superRange = _swordBaseRange;
        KorvashManager.Instance?.SetSuperFeedbackArea(_superAreaFeedback?.SceneObject.GetComponent<UIImage>());
    }

    private void GetReferences()
    {
        _playerController = GetComponent<PlayerController>();
        feelsPlayerScript = GetComponent<FeelsPlayer>();
        _playerAnimations = GetComponent<PlayerAnimations>();
        _weaponTrigger = GetComponentInChildren<WeaponTrigger>();
        _playerFieldOfView = GetComponentInChildren<FieldOfView>();
    }

    private void SpawnStartingPieces()
    {
        for (var i = 0; i < startingPieces; i++)
        {
            CreateNewPiece();
        }
    }

    protected override void Update()
    {
        if (GameManager.Instance is { gameEnded: true })
        {
            return;
        }

        // Runs before the super check, so a super fired by this frame's touch makes its first cut
        // in the same frame.
        HandleInput();
        var km = KorvashManager.Instance;
        if (km is null || !km._superOn)
        {
            // The attack animation follows the view cone: it runs while a target is in view and
            // stops when none is, or when there is no FieldOfView.
            _playerAnimations?.PlaySimpleAttack(_playerFieldOfView?.FindTargetInView() ?? false);
        }
        else
        {
            SuperCheck();
        }
    }

    private void HandleInput()
    {
        var touches = Host.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            // _superReady is read again for each touch. SuperAttack clears it, so two fingers
            // lifted in one frame start only one super.
            if (touches[i].Phase == TouchPhase.Ended && KorvashManager.Instance is { _superReady: true })
            {
                SuperAttack();
            }
        }
    }

    private void CreateNewPiece()
    {
        if (currentPieces.Count >= maxPieces || swordPiecePrefab is null || stackingPlace is null)
        {
            return;
        }

        var clone = Host.Instantiate(swordPiecePrefab, stackingPlace.Position, stackingPlace.Rotation);
        var piece = clone.GetComponentInChildren<SwordPiece>();
        if (piece is null)
        {
            return;
        }

        piece.ChangeState(PieceState.Equipped);
        PlacePiece(piece);
    }

    /// <summary>
    /// With a full sword the piece is left untouched, still collectible where it lies.
    /// </summary>
    public void CollectPiece(SwordPiece pieceToCollect)
    {
        if (currentPieces.Count >= maxPieces || stackingPlace is null)
        {
            return;
        }

        pieceToCollect.ChangeState(PieceState.Equipped);
        // Puts the piece at the foot of the stack; PlacePiece adds the height to wherever the
        // piece already is.
        pieceToCollect.Transform.SetPositionAndRotation(stackingPlace.Position, stackingPlace.Rotation);
        PlacePiece(pieceToCollect);
    }

    /// <summary>
    /// Expects the piece to be at stackingPlace already and does not check maxPieces; both callers
    /// in this class see to that.
    /// </summary>
    public void PlacePiece(SwordPiece pieceToPlace)
    {
        if (stackingPlace is null)
        {
            return;
        }

        var t = pieceToPlace.Transform;
        var formerParent = t.Parent;
        // The piece moves to its new parent before the old one is destroyed, as it would otherwise
        // be destroyed along with it. A piece without a parent has nothing to clean up.
        t.SetParent(stackingPlace, true);
        if (formerParent is not null)
        {
            Host.Destroy(formerParent.SceneObject);
        }

        var local = t.LocalPosition;
        // Uses the count before the piece is added: the first piece goes up by 0, and the fifth by
        // 4 × 0.5 = 2 with the default height.
        t.LocalPosition = new Vector3(local.X, local.Y + (pieceHeight * currentPieces.Count), local.Z);
        currentPieces.Add(pieceToPlace);
        // Needs the new piece in the list already, since the sizes are computed from the count.
        PiecesAmountChangedEffects();
        if (_swordColorChangeCoroutine is not null)
        {
            // A wave stopped midway leaves a piece in its highlighted look, so the pieces are
            // reset before the new wave starts at the bottom.
            StopRoutine(_swordColorChangeCoroutine);
            StopColorChange();
        }

        _swordColorChangeCoroutine = StartRoutine(PieceAddedSwordColorChangeEffect());
    }

    /// <summary>
    /// Lights one piece at a time from the hilt up, so 10 pieces at 0.05 s take about half a
    /// second. SplitSword stops the wave before removing pieces, so the list does not shrink under
    /// it.
    /// </summary>
    private IEnumerator PieceAddedSwordColorChangeEffect()
    {
        for (var i = 0; i < currentPieces.Count; i++)
        {
            var piece = currentPieces[i];
            piece.PieceCollectedEffect();
            yield return new WaitForSeconds(_changeColorTime);
            piece.PieceNoCollectEfect();
        }
    }

    internal void StopColorChange()
    {
        foreach (var piece in currentPieces)
        {
            piece.PieceNoCollectEfect();
        }
    }

    /// <summary>
    /// Sizes are worked out afresh from the count, not added to the last size, so the same call
    /// serves growth and loss. With the default values the view radius is 4.5 at 10 pieces and 3.25
    /// at 5, the same formula the super uses for its range.
    /// </summary>
    private void PiecesAmountChangedEffects()
    {
        var n = currentPieces.Count;
        if (_superAreaFeedback is not null)
        {
            _superAreaFeedback.Size = _initialSize + (_superAreaUIChanges * n);
        }

        var s = Vector3.One + (_superAttackFeedbackChanges * n);
        if (_superAttackSpinFeedback is not null)
        {
            _superAttackSpinFeedback.LocalScale = s;
        }

        if (_attackSlashFeedback is not null)
        {
            _attackSlashFeedback.LocalScale = s;
        }

        _weaponTrigger?.RescaleCollider();
        _playerFieldOfView?.SetFOVRadius(_swordBaseRange + (_rangePerPiece * n));
    }

    public void GetDamaged()
    {
        if (DamageInvincibility)
        {
            return;
        }

        // Set before the attack test, so a hit absorbed during a super also starts the damage
        // pause.
        DamageInvincibility = true;
        StartRoutine(DisableDamageInvincibility());
        if (AttackingInvincibility)
        {
            return;
        }

        // A hit on an empty sword (possible only after the death, from a hazard still touching the player) costs
        // nothing and raises no second death, so the result screens show once.
        if (currentPieces.Count == 0 || isDead)
        {
            return;
        }

        // A costly hit starts both timers, and pieces can be lost again only after the longer of
        // the two has run out.
        AttackingInvincibility = true;
        StartRoutine(DisableAttackingInvincibility());
        SplitSword();
        // Only a one-piece sword can reach zero here, because SplitSword leaves at least one piece
        // of any larger one.
        if (currentPieces.Count == 0)
        {
            GameManager.Instance?.PlayerDied();
        }
    }

    private IEnumerator DisableDamageInvincibility()
    {
        yield return new WaitForSeconds(invincibilityTimeAfterDamage);
        DamageInvincibility = false;
    }

    private IEnumerator DisableAttackingInvincibility()
    {
        yield return new WaitForSeconds(invincibilityTimeAfterAttacking);
        AttackingInvincibility = false;
    }

    private void SplitSword()
    {
        _playerAnimations?.PlayerHit();
        feelsPlayerScript?.OnPlayerHit.Invoke();
        KorvashManager.Instance?.EndComboCounter();
        // The wave must end while the pieces about to go are still in the list, so that they too
        // get their normal look back.
        if (_swordColorChangeCoroutine is not null)
        {
            StopRoutine(_swordColorChangeCoroutine);
            StopColorChange();
        }

        var count = currentPieces.Count;
        // Rounds the loss down: 7 pieces lose 3 and keep 4, then 2, then 1. The last piece needs
        // its own case, as 1 / 2 is 0 and the sword would never run out.
        var r = count <= 1 ? 1 : count / 2;
        Host.Log.Log("Removing " + r.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Pieces.");
        for (var i = 0; i < r && currentPieces.Count > 0; i++)
        {
            // Taken from the top, so the remaining pieces keep their heights without being moved.
            var top = currentPieces[^1];
            top.GetRemoved();
            currentPieces.RemoveAt(currentPieces.Count - 1);
        }

        PiecesAmountChangedEffects();
    }

    /// <summary>
    /// Runs from the OnPlayerDeath event, so a death raised elsewhere ends the sword the same way.
    /// Setting isDead makes GetDamaged ignore the cost of later hits even if pieces remain.
    /// </summary>
    internal void TriggerDeath()
    {
        _superAreaFeedback?.SceneObject.SetActive(false);
        isDead = true;
        _playerController?.DisablePlayerMovement();
        _playerAnimations?.PlayerDying();
    }

    public void AttackEnemy(Sliceable objectToSlice)
    {
        var direction = SliceDirection();
        objectToSlice.GetSliced(direction, _sliceForce);
        feelsPlayerScript?.OnHitRunning.Invoke();
    }

    /// <summary>
    /// Cuts go where the player model faces; without a model set, this object's own forward axis is
    /// used. The super shares this direction, so pieces fly forward even from targets behind the
    /// player.
    /// </summary>
    private Vector3 SliceDirection() => (_playerModel ?? Transform).Forward;
}
