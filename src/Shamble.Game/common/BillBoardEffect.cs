using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Game.Common;

/// <summary>
/// After every frame's updates, turns its object to face the way the main camera faces, so flat effects and labels
/// read upright. Looks the camera up again whenever the one it holds is gone.
/// </summary>
public class BillBoardEffect : Behaviour
{
    internal CameraRig? mainCamera;

    protected override void Start() => mainCamera = Host.Presentation.MainCamera;

    protected override void LateUpdate()
    {
        if (mainCamera is not { IsAlive: true })
        {
            mainCamera = Host.Presentation.MainCamera;
            if (mainCamera is null)
            {
                return;
            }
        }

        Transform.LookAt(Transform.Position + mainCamera.Transform.Forward);
    }
}
