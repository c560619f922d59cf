using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

public enum BillboardMode
{
    /// <summary>Face the same way as the camera, so flat content reads upright and unmirrored.</summary>
    AlignWithCamera,

    /// <summary>Point the object's forward axis at the camera's position.</summary>
    LookAtCamera,
}

/// <summary>
/// Turns its object toward the camera (the object tagged "MainCamera") after every frame's updates, after the
/// camera has moved for the frame; world-space overhead displays carry one. Finds the camera again whenever it is gone.
/// </summary>
public sealed class Billboard : Behaviour
{
    public BillboardMode Mode;

    // What the last turn toward the camera was made from and gave: while the camera and the parent keep their world
    // turn and nothing else turned the object, the same turn would give the same rotation, so it is skipped.
    private Quaternion _madeFromCamera;
    private Quaternion _madeFromParent;
    private Quaternion _made;
    private bool _hasMade;

    protected override void LateUpdate()
    {
        var cam = Host.Presentation.MainCameraObject;
        if (cam is null)
        {
            return;
        }

        cam.GetComponent<CameraRig>()?.FollowNow();
        if (Mode == BillboardMode.AlignWithCamera)
        {
            AlignWith(cam.Transform.Rotation);
        }
        else
        {
            Transform.LookAt(cam.Transform.Position);
        }
    }

    private void AlignWith(Quaternion camera)
    {
        var t = Transform;
        var parent = t.Parent is { } p ? p.Rotation : Quaternion.Identity;
        if (_hasMade && Same(camera, _madeFromCamera) && Same(parent, _madeFromParent) && Same(t.LocalRotation, _made))
        {
            return;
        }

        t.Rotation = camera;
        _madeFromCamera = camera;
        _madeFromParent = parent;
        _made = t.LocalRotation;
        _hasMade = true;
    }

    // Bit for bit, so a sign of zero or a NaN that differs still counts as a change.
    private static bool Same(Quaternion a, Quaternion b) =>
        Unsafe.As<Quaternion, Vector128<int>>(ref a) == Unsafe.As<Quaternion, Vector128<int>>(ref b);
}
