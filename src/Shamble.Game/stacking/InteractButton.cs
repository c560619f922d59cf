using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Stacking;

/// <summary>A one-time floor button: the first collider tagged <c>_triggererTag</c> to step on it sets off every triggerable object of <c>_triggers</c>, in list order.</summary>
public class InteractButton : Behaviour
{
    [DesignerSet]
    internal List<SceneObject> _triggers = new();

    [DesignerSet]
    internal string _triggererTag = "Player";

    internal bool _interacted;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_interacted || other.SceneObject.Tag != _triggererTag)
        {
            return;
        }

        _interacted = true;
        foreach (var o in _triggers)
        {
            if (o is { IsAlive: true } && o.GetComponent<ITriggable>() is { } triggable)
            {
                triggable.TriggerAction();
            }
        }
    }
}
