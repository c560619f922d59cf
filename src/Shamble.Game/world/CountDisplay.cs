using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Engine.UI;

namespace Shamble.Game.World;

/// <summary>The "have/need" count that walls, gates, crates and bridge sites show over themselves.</summary>
internal static class CountDisplay
{
    public static string Format(int have, int need) =>
        have.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The zombies standing at an object against the number it needs: the text reads "present/needed" and the
    /// slider (whose maximum is the number needed) holds the present count. Plays the enter or the exit hook.
    /// Does nothing without a text.
    /// </summary>
    public static void ShowZombies(UIText? text, UISlider? slider, int needed, int stillMissing, bool enter, EventHook uiEnter, EventHook uiExit)
    {
        if (text is null)
        {
            return;
        }

        var present = needed - stillMissing;
        if (slider is not null)
        {
            slider.Value = present;
        }

        text.Text = Format(present, needed);
        (enter ? uiEnter : uiExit).Invoke();
    }
}
