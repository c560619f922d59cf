/*
 * Builds sword mode scenes in code. NewHost comes first, because Player reads the KorvashManager
 * it creates. Player, Enemy and Sliceable then add objects to that same host; Player makes its own
 * piece template, while Sliceable takes one only if the caller passes it. Components are added and
 * wired inside DeferMoments scopes, so their references and numbers are in place when each scope
 * closes. The layer constants tie the pieces together: objects carry them as plain indices, and
 * weapon, view and enemy fields receive them as shifted bit masks.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;
using Shamble.Game.Scenes;
using Shamble.Game.Stacking;

namespace Shamble.Game.Tests.Stacking;

/// <summary>Code-built sword mode pieces: a host with the phase systems and the combo manager, a player with a sword, piece and crate templates.</summary>
internal static class SwordKit
{
    /// <summary>
    /// These are layer indices, not masks. Object layers and IgnoreLayerCollision take them as they
    /// are, while mask fields need a shift: 1 &lt;&lt; 8 is 256 for the player, 1 &lt;&lt; 9 is 512
    /// for sliceables.
    /// </summary>
    public const int PlayerLayer = 8;
    public const int SliceLayer = 9;
    public const int CutLayer = 11;

    /// <summary>
    /// Holds the objects a test usually drives. Both managers are looked up on the host, so they
    /// are shared by everything else built on it.
    /// </summary>
    public sealed record Rig(Host Host, StackingWeapon Weapon, SceneObject Player, KorvashManager Korvash, GameManager Manager);

    /// <summary>
    /// The phase systems go in before the combo manager and the ground. The seed is passed to the
    /// host options, so a test can choose another one.
    /// </summary>
    public static Host NewHost(int seed = 1)
    {
        var host = new Host(new HostOptions { Seed = seed });
        Scenes.PhaseKit.Systems(host);
        var k = host.CreateObject("Korvash");
        using (host.DeferMoments())
        {
            var km = k.AddComponent<KorvashManager>();
            km._superMax = 5;
            km._timeUntilDecrease = 2f;
            km._timeBetweenDecreases = 0.5f;
        }

        var ground = host.CreateObject("ground");
        using (host.DeferMoments())
        {
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(200f, 1f, 200f);
            // The box is 1 high and centred at -0.5, so its top face lies at y = 0. Positions
            // given to the other builders with y = 0 therefore rest on the ground surface.
            box.Center = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<Engine.Navigation.NavSurface>();
        }

        // Turns off contact between the cut layer and itself, the player and the sliceables. These
        // three calls touch no other pair, so the ground, whose layer is not set here, is not
        // affected by them.
        host.Physics.IgnoreLayerCollision(CutLayer, CutLayer, true);
        host.Physics.IgnoreLayerCollision(CutLayer, PlayerLayer, true);
        host.Physics.IgnoreLayerCollision(CutLayer, SliceLayer, true);
        return host;
    }

    /// <summary>A sword piece template: a wrapper with the body, the piece on a child with its two looks and its pickup volume.</summary>
    public static SceneObject PieceTemplate(Host host, PieceState state = PieceState.Collectible, float selfDestruct = 0.5f)
    {
        // The returned object is the wrapper, not the piece. SwordPiece sits on the child "Piece",
        // so code that starts from the root has to go down one level to reach it.
        var root = host.CreateTemplate("piece");
        using (host.DeferMoments())
        {
            root.AddComponent<Rigidbody>();
            root.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            root.Layer = 10;
            var p = host.CreateObject("Piece", root.Transform);
            p.Layer = 13;
            // The trigger for pickup belongs to the child, and the solid 0.4 box belongs to the
            // wrapper with the rigidbody. Keeping them apart lets the physical shape and the 1
            // unit pickup volume differ in size and layer.
            var trigger = p.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(1f, 1f, 1f);
            var pickup = host.CreateObject("Pickup", p.Transform);
            pickup.AddComponent<Look>();
            var blade = host.CreateObject("Blade", p.Transform);
            blade.Transform.LocalScale = new Vector3(2f, 1f, 1f);
            var look = blade.AddComponent<Look>();
            var fx = host.CreateObject("Fx", p.Transform);
            var feedback = fx.AddComponent<FeedbackPlayer>();
            feedback.Steps.Add(new FeedbackStep { Kind = FeedbackKind.Burst, Duration = 0.5f });
            p.AddComponent<FeelsSwordPiece>().onSwordPieceCollected = feedback;
            var piece = p.AddComponent<SwordPiece>();
            piece.collectibleGraphics = pickup;
            piece.swordGraphics = look;
            piece._triggerCollider = trigger;
            // The two materials have different names, so a test can tell which one a look is
            // showing.
            piece._initialColor = new Material { Name = "initial" };
            piece._collectedColor = new Material { Name = "collected" };
            piece._collectScalePercent = 1.5f;
            piece.currentState = state;
            piece.timeBeforeSelfDestruct = selfDestruct;
        }

        return root;
    }

    /// <summary>A player at the origin with a sword of <paramref name="startingPieces"/> pieces of height 0.5.</summary>
    public static Rig Player(Host host, int startingPieces = 2, int maxPieces = 10, float damageInvincibility = 1f, float attackInvincibility = 1f)
    {
        // The template is created before the weapon because the weapon needs a reference to it.
        var template = PieceTemplate(host, PieceState.Collectible);
        var player = host.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = PlayerLayer;
        StackingWeapon weapon;
        using (host.DeferMoments())
        {
            player.AddComponent<Engine.Characters.Character>().Type = Engine.Characters.CharacterType.Player;
            player.AddComponent<CharacterController>().Center = new Vector3(0f, 1f, 0f);
            player.AddComponent<Engine.Characters.CharacterMovement>();
            player.AddComponent<FeelsPlayer>();
            var place = host.CreateObject("StackingPlace", player.Transform);
            place.Transform.LocalPosition = new Vector3(0f, 1f, 0.5f);
            place.Transform.LocalRotation = MathUtil.FromEulerDegrees(90f, 0f, 0f); // the stack grows forward
            var sword = host.CreateObject("Sword", player.Transform);
            sword.Layer = 14;
            // Copies the local pose of the stacking place. Both are children of the player, so a
            // change to the place above moves the sword trigger with it.
            sword.Transform.LocalPosition = place.Transform.LocalPosition;
            sword.Transform.LocalRotation = place.Transform.LocalRotation;
            var box = sword.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // These are sizes in the sword's own space. The 90 degree turn about X makes the box 1
            // wide, 2 high and 0.1 deep along the player's forward axis.
            box.Size = new Vector3(1f, 0.1f, 2f);
            sword.AddComponent<WeaponTrigger>();
            var view = host.CreateObject("View", player.Transform);
            view.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            // The half turn about Y points the view's forward axis opposite to the player's, so
            // its 90 degree angle opens behind the player.
            view.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 180f, 0f);
            var fov = view.AddComponent<FieldOfView>();
            fov._viewAngle = 90f;
            fov._targetMask = 1 << SliceLayer;
            weapon = player.AddComponent<StackingWeapon>();
            weapon.swordPiecePrefab = template;
            weapon.stackingPlace = place.Transform;
            weapon.pieceHeight = 0.5f;
            weapon.startingPieces = startingPieces;
            weapon.maxPieces = maxPieces;
            weapon.invincibilityTimeAfterDamage = damageInvincibility;
            weapon.invincibilityTimeAfterAttacking = attackInvincibility;
            weapon._sliceForce = 5f;
            weapon._attackLayers = 1 << SliceLayer;
            weapon._swordBaseRange = 2f;
            weapon._rangePerPiece = 0.5f;
            weapon._baseSpinDuration = 2f;
            weapon._spinDurationPerPiece = 0.5f;
            weapon._playerModel = player.Transform;
        }

        // Two frames run after the scope closes, so callers receive a player that has already been
        // through its first updates.
        host.RunFrames(2);
        // The null-forgiving operators hide a precondition: both managers must already exist on
        // the host. A host not prepared by NewHost could put a null into the rig without a warning
        // here.
        return new Rig(host, weapon, player, host.FindObjectOfType<KorvashManager>()!, host.Singletons.Get<GameManager>()!);
    }

    /// <summary>An enemy of type <typeparamref name="T"/> at <paramref name="position"/>, with 10 health, a nav agent and a damaging volume in front.</summary>
    public static Enemy Enemy<T>(Host host, Vector3 position, float detection = 6f, float health = 10f) where T : SliceableEnemy, new()
    {
        var o = host.CreateObject("enemy");
        o.Layer = SliceLayer;
        o.Transform.Position = position;
        Enemy hub;
        using (host.DeferMoments())
        {
            var hp = o.AddComponent<Engine.Characters.Health>();
            // Maximum and initial health get the same value, so the enemy's starting health equals
            // its maximum.
            hp.MaximumHealth = health;
            hp.InitialHealth = health;
            var rb = o.AddComponent<Rigidbody>();
            // A kinematic body without gravity is not pushed by forces or pulled down, which
            // leaves movement to the nav agent and scripts.
            rb.IsKinematic = true;
            rb.UseGravity = false;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0f, 1f, 0f);
            var agent = o.AddComponent<Engine.Navigation.NavMeshAgent>();
            agent.Acceleration = 50f;
            var model = host.CreateObject("Model", o.Transform);
            model.AddComponent<Look>();
            // The hub is added before the controller and the sliceable because both keep a
            // reference to it. The links back from the hub are filled in below, once those parts
            // exist.
            hub = o.AddComponent<Enemy>();
            var controller = o.AddComponent<EnemyController>();
            controller._enemy = hub;
            controller._enemySpeed = 4f;
            controller._enemyStopDistance = 1f;
            controller._playerLayer = 1 << PlayerLayer;
            controller._playerDetectionRadius = detection;
            var sliceable = o.AddComponent<T>();
            sliceable._enemy = hub;
            sliceable._onePieceObject = model;
            sliceable._dontInteractLayer = 1 << CutLayer;
            sliceable._timeToDisappear = 1f;
            sliceable._stunTime = 0.5f;
            hub.enemyHealth = hp;
            hub.enemyController = controller;
            hub.sliceableEnemy = sliceable;
            hub.feelEnemy = o.AddComponent<FeelEnemy>();
            hub.enemyAnimation = o.AddComponent<EnemyAnimation>();
            var hurt = host.CreateObject("Hurt", o.Transform);
            hurt.Layer = 12;
            var box = hurt.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // With its centre at z = 0.5 and a depth of 1, the volume reaches from the enemy's
            // origin to 1 unit ahead, and from y = 0.2 to 1.8.
            box.Size = new Vector3(1f, 1.6f, 1f);
            box.Center = new Vector3(0f, 1f, 0.5f);
            hurt.AddComponent<GiveSwordDamage>();
        }

        return hub;
    }

    /// <summary>A sliceable crate (static box on the sliceable layer) with one upper and one lower fragment of mass 1 each.</summary>
    public static T Sliceable<T>(Host host, Vector3 position, SceneObject? piece = null, int drop = 0) where T : SliceableObject, new()
    {
        var o = host.CreateObject("crate");
        o.Layer = SliceLayer;
        o.Transform.Position = position;
        T s;
        using (host.DeferMoments())
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = Vector3.One;
            box.Center = new Vector3(0f, 0.5f, 0f);
            var whole = host.CreateObject("Whole", o.Transform);
            whole.AddComponent<Look>();
            // Returns the rigidbody rather than the object because the piece arrays hold bodies.
            Rigidbody Fragment(string name, float y)
            {
                var f = host.CreateObject(name, o.Transform);
                f.Transform.LocalPosition = new Vector3(0f, y, 0f);
                // The fragment is switched off before its body and collider are added, so it does
                // not take part in the scene while the crate is whole.
                f.SetActive(false);
                var rb = f.AddComponent<Rigidbody>();
                f.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
                return rb;
            }

            // Each fragment is 0.5 high. Centred at 0.75 and 0.25, they span 0.5 to 1 and 0 to
            // 0.5, which together fill the 1 unit crate exactly.
            var upper = Fragment("Upper", 0.75f);
            var lower = Fragment("Lower", 0.25f);
            s = o.AddComponent<T>();
            s._onePieceObject = whole;
            s._upperObjectPieces = new[] { upper };
            s._lowerObjectPieces = new[] { lower };
            s._dontInteractLayer = 1 << CutLayer;
            s._swordPiecePrefab = piece;
            s._swordPieceDropAmount = drop;
            s._swordPieceDropForce = 3;
        }

        return s;
    }
}
