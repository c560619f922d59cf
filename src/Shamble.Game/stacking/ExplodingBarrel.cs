/*
 * Handles one explosion in a single call to TriggerAction: it hides the model, plays the feedback,
 * takes the body out of the simulation, schedules its own removal and then cuts what the overlap
 * query finds. Awake fetches the components it uses, and each may be missing.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Stacking;

/// <summary>A barrel that, when set off, explodes: every sliceable on <c>_canDamageLayers</c> within <c>_barrelImpactRadius</c> is cut along the line from the barrel to it.</summary>
public class ExplodingBarrel : Behaviour, ITriggable
{
    internal ObjectsFeel? _feels;

    [DesignerSet]
    internal SceneObject? _model;

    internal Collider? _barrelCollider;

    internal Rigidbody? _rigidBody;

    [DesignerSet]
    internal float _barrelImpactRadius = 4f;

    [DesignerSet]
    internal float _explosionForce = 6f;

    [DesignerSet]
    internal int _canDamageLayers;

    [DesignerSet]
    internal float _timeToDestroy = 1f;

    internal Collider[] _explodedColliders = Array.Empty<Collider>();

    internal Vector3 _direction;

    private readonly List<Collider> _caught = new();

    protected override void Awake()
    {
        _feels = GetComponent<ObjectsFeel>();
        _barrelCollider = GetComponent<Collider>();
        _rigidBody = GetComponent<Rigidbody>();
    }

    public void TriggerAction()
    {
        _model?.SetActive(false);
        _feels?._feedback?.Play();
        if (_rigidBody is not null)
        {
            _rigidBody.IsKinematic = true;
        }

        if (_barrelCollider is not null)
        {
            _barrelCollider.IsTrigger = true;
        }

        // The removal is delayed by _timeToDestroy, so the object outlasts the cuts made below.
        Host.Destroy(SceneObject, _timeToDestroy);
        _caught.Clear();
        Host.Physics.OverlapSphere(Transform.Position, _barrelImpactRadius, _caught, _canDamageLayers);
        // The loop walks this copy, so a change to _caught during a cut cannot disturb it.
        _explodedColliders = _caught.ToArray();
        foreach (var c in _explodedColliders)
        {
            if (c.SceneObject.GetComponent<Sliceable>() is { } sliceable)
            {
                var d = c.Transform.Position - Transform.Position;
                // An offset of (3, 0, 4) has length 5 and gives (0.6, 0, 0.8). An object at the
                // barrel's own position gets a zero direction, because normalizing a zero vector
                // yields NaN.
                _direction = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
                sliceable.GetSliced(_direction, _explosionForce);
            }
        }
    }
}
