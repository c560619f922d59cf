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
            Transform.Rotation = cam.Transform.Rotation;
        }
        else
        {
            Transform.LookAt(cam.Transform.Position);
        }
    }
}
