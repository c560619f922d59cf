/*
 * Once the delayed BeginScycle sets isWorking, Update adds frame time to a single timer and picks
 * the phase by comparing it with the running sums of the durations.
 */
using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>A hazard on a timer: quiet for <c>downTimeDuration</c>, the warning look for <c>warningDuration</c>, the damaging object for <c>activeDuration</c>, and round again.</summary>
public class ObjectSwapperTimer : Behaviour
{
    [DesignerSet]
    internal SceneObject? warningObject;

    [DesignerSet]
    internal SceneObject? damageObject;

    [DesignerSet]
    internal float downTimeDuration = 1f;

    [DesignerSet]
    internal float warningDuration = 1f;

    [DesignerSet]
    internal float activeDuration = 1f;

    [DesignerSet]
    internal float initialDelay;

    internal float currentTimer;

    internal bool isWorking;

    protected override void Start() => InvokeLater(nameof(BeginScycle), initialDelay);

    public void BeginScycle() => isWorking = true;

    protected override void Update()
    {
        if (!isWorking)
        {
            return;
        }

        currentTimer += Host.Time.DeltaTime;
        var d = downTimeDuration;
        var w = warningDuration;
        var a = activeDuration;
        // The largest sum is tested first, because a late timer passes the smaller ones too. With
        // the defaults, warning starts at 1, damage at 2 and the reset comes at 3. Below the first
        // bound no branch runs, so both objects keep their state.
        if (currentTimer >= d + w + a)
        {
            // Overshoot is dropped: 3.02 restarts at 0, not 0.02.
            currentTimer = 0f;
            warningObject?.SetActive(false);
            damageObject?.SetActive(false);
        }
        else if (currentTimer >= d + w)
        {
            warningObject?.SetActive(false);
            damageObject?.SetActive(true);
        }
        else if (currentTimer >= d)
        {
            warningObject?.SetActive(true);
            damageObject?.SetActive(false);
        }
    }
}
