using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>Turns its object every frame to point at the main camera's position.</summary>
public class LookAtCam : Behaviour
{
    protected override void Update()
    {
        if (Host.Presentation.MainCameraObject is { } cam)
        {
            Transform.LookAt(cam.Transform.Position);
        }
    }
}
