using System.Collections;
using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>A menu component that waits <c>delayStartTime</c> seconds after its first frame and does nothing more.</summary>
public class MenuManager : Behaviour
{
    public float delayStartTime;

    protected override void Start() => StartRoutine(DelayStart());

    private IEnumerator DelayStart()
    {
        yield return new WaitForSeconds(delayStartTime);
    }
}
