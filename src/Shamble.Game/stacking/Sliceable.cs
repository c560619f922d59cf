using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Stacking;

/// <summary>
/// Something the sword can cut: a whole model and two sets of pre-cut fragments (hidden until the cut). A cut
/// hides the whole model, shows the fragments and throws them along the cut (the lower set with 0.8 of the
/// upper set's impulse); the object then moves to a layer nothing of the play interacts with.
/// </summary>
public abstract class Sliceable : Behaviour
{
    [DesignerSet]
    internal SceneObject? _onePieceObject;

    [DesignerSet]
    internal Rigidbody[] _upperObjectPieces = Array.Empty<Rigidbody>();

    [DesignerSet]
    internal Rigidbody[] _lowerObjectPieces = Array.Empty<Rigidbody>();

    [DesignerSet]
    internal float _cutPieceEjectedForce;

    [DesignerSet]
    internal Vector3 _sliceDirection;

    [DesignerSet]
    internal int _dontInteractLayer;

    public bool objectIsSliced { get; protected set; }

    public abstract void GetSliced(Vector3 sliceDirection, float ejectedForce);

    public abstract void GetDestroyed(Vector3 lauchDirection);

    protected override void Start() => FirstFrame();

    /// <summary>The first-frame step; nothing in the base.</summary>
    protected virtual void FirstFrame()
    {
    }

    protected virtual void Slice()
    {
        objectIsSliced = true;
        _onePieceObject?.SetActive(false);
        SliceEffects();
        foreach (var p in _upperObjectPieces)
        {
            p.SceneObject.SetActive(true);
        }

        foreach (var p in _lowerObjectPieces)
        {
            p.SceneObject.SetActive(true);
        }

        LaunchPieces(_upperObjectPieces, _cutPieceEjectedForce);
        LaunchPieces(_lowerObjectPieces, _cutPieceEjectedForce * 0.8f);
    }

    protected virtual void SliceEffects()
    {
    }

    protected virtual void LaunchPieces(Rigidbody[] launchPieces, float ejectedForce)
    {
        foreach (var p in launchPieces)
        {
            Launch(p, ejectedForce);
        }
    }

    protected virtual void Launch(Rigidbody piece, float ejectedForce) => piece.AddImpulse(_sliceDirection * ejectedForce);

    protected void ChangeLayers()
    {
        if (_dontInteractLayer <= 0)
        {
            return;
        }

        var layer = (int)MathF.Round(MathF.Log2((uint)_dontInteractLayer));
        SetLayerActive(SceneObject, layer);
    }

    private static void SetLayerActive(SceneObject o, int layer)
    {
        o.Layer = layer;
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                SetLayerActive(child, layer);
            }
        }
    }
}
