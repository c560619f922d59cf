using System.Globalization;
using Shamble.Engine.Core;

namespace Shamble.Game.Level;

/// <summary>
/// Takes the player on to another level of the mode's scene list: <see cref="Load"/>, bound to a button of a
/// level-end display, loads build index <see cref="buildIndex"/>. An index the list does not hold is reported
/// once and nothing loads.
/// </summary>
public class NextLevel : Behaviour
{
    /// <summary>Build index of the level to load in the running scene list.</summary>
    public int buildIndex = 1;

    public void Load()
    {
        var count = Host.SceneList.Count;
        if (buildIndex < 0 || buildIndex >= count)
        {
            Host.Log.LogOnce(
                "NextLevel:" + Name,
                $"{Name}: no level at build index {buildIndex.ToString(CultureInfo.InvariantCulture)}; the scene list holds {count.ToString(CultureInfo.InvariantCulture)}");
            return;
        }

        Host.LoadScene(buildIndex);
    }
}
