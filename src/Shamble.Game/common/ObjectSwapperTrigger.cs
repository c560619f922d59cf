using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Stacking;

namespace Shamble.Game.Common;

/// <summary>A hazard set off once by the sword player entering its volume: the harmless look goes, the warning shows for <c>warningDuration</c>, then the damaging object stays.</summary>
public class ObjectSwapperTrigger : Behaviour
{
    [DesignerSet]
    internal SceneObject? normalObject;

    [DesignerSet]
    internal SceneObject? warningObject;

    [DesignerSet]
    internal SceneObject? damageObject;

    [DesignerSet]
    internal float warningDuration = 1f;

    internal float currentTimer;

    internal bool hasFoundPlayer;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<StackingWeapon>() is not null)
        {
            hasFoundPlayer = true;
        }
    }

    protected override void Update()
    {
        if (!hasFoundPlayer)
        {
            return;
        }

        currentTimer += Host.Time.DeltaTime;
        normalObject?.SetActive(false);
        var armed = currentTimer >= warningDuration;
        warningObject?.SetActive(!armed);
        damageObject?.SetActive(armed);
    }
}
