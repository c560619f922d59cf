using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Stacking;

/// <summary>A plain object to cut: the cut plays its effect and drops <c>_swordPieceDropAmount</c> collectible sword pieces, thrown within 29° of its up axis.</summary>
public class SliceableObject : Sliceable
{
    [DesignerSet]
    internal SceneObject? _swordPiecePrefab;

    [DesignerSet]
    internal int _swordPieceDropAmount;

    [DesignerSet]
    internal int _swordPieceDropForce;

    internal ObjectsFeel? _objectFeels;

    protected override void FirstFrame() => _objectFeels = GetComponent<ObjectsFeel>();

    public override void GetSliced(Vector3 sliceDirection, float ejectedForce)
    {
        _cutPieceEjectedForce = ejectedForce;
        _sliceDirection = sliceDirection;
        Slice();
        ChangeLayers();
    }

    protected override void SliceEffects()
    {
        _objectFeels?._feedback?.Play();
        if (_swordPiecePrefab is null)
        {
            return;
        }

        for (var i = 0; i < _swordPieceDropAmount; i++)
        {
            var clone = Host.Instantiate(_swordPiecePrefab, Transform.Position, Quaternion.Identity);
            clone.GetComponent<Rigidbody>()?.AddImpulse(GetRandomDirection() * _swordPieceDropForce);
        }
    }

    /// <summary>The object's up axis tipped by 0–29° about the world x axis, then turned 0–359° about the world up axis.</summary>
    internal Vector3 GetRandomDirection()
    {
        var v = Transform.Up;
        var t = Host.Random.Range(0, 30);
        v = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitX, t * (MathF.PI / 180f)));
        var h = Host.Random.Range(0, 360);
        v = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, h * (MathF.PI / 180f)));
        return v;
    }

    public override void GetDestroyed(Vector3 lauchDirection)
    {
    }
}
