using Shamble.Engine.Core;

namespace Shamble.Game.Economy;

/// <summary>The merge effect of one level row of the horde counter panel, played when a merge makes a zombie of that level.</summary>
public class FeelMergeUI : Behaviour
{
    public EventHook onMerge = new();

    public void OnMerge() => onMerge.Invoke();
}
