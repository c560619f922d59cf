using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>
/// Keeps its object alive across scene loads, once: when created, if another object already carries the tag
/// <c>_dontDestroyTarget</c>, this copy removes its own object.
/// </summary>
public class DontDestroy : Behaviour
{
    [DesignerSet]
    internal string _dontDestroyTarget = string.Empty;


    protected override void Awake()
    {
        if (Host.CountWithTag(_dontDestroyTarget) >= 2)
        {
            Host.Destroy(SceneObject);
            return;
        }

        Host.KeepAcrossLoads(SceneObject);
    }
}
