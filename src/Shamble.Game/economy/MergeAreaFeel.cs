using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Economy;

/// <summary>
/// A merge area's trigger volume: while the leader is inside, the horde counter panel is expanded (one row per
/// level, with the merge buttons of the merge menu). Zombies that walk in ask the leader for a merge themselves.
/// </summary>
public class MergeAreaFeel : Behaviour
{
    public EventHook onEnter = new();
    public EventHook onExit = new();

    private MergeOnPlayer? mergeMan;

    protected override void Start()
    {
        mergeMan = Host.FindWithTag("mergemanager")?.GetComponent<MergeOnPlayer>();
        if (mergeMan is null)
        {
            Host.Log.LogOnce("merge-area-no-menu", $"Merge area '{SceneObject.Name}': the scene has no merge menu (a {nameof(MergeOnPlayer)} on an object tagged \"mergemanager\"); the counter panel will not expand.");
        }
        else
        {
            Host.Log.Log(mergeMan.SceneObject.Name);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            onEnter.Invoke();
            mergeMan?.DropDownState(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            onExit.Invoke();
            mergeMan?.DropDownState(false);
        }
    }
}
