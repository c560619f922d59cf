using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Engine.Storage;

namespace Shamble.Game.Level;

/// <summary>
/// For test levels: when the saved horde is empty, seeds the saved zombie counts once, when created, so the
/// level manager's start restores a horde to play with. A saved horde is never touched.
/// </summary>
public class SandboxHorde : Behaviour
{
    /// <summary>Zombies of levels 1 to 5 to seed.</summary>
    public int[] zombiesIfEmpty = { 3, 1, 0, 0, 0 };

    protected override void Awake()
    {
        var prefs = Host.Preferences;
        for (var level = 1; level <= 5; level++)
        {
            if (prefs.GetInt(Key(level)) > 0)
            {
                return;
            }
        }

        for (var level = 1; level <= 5 && level - 1 < zombiesIfEmpty.Length; level++)
        {
            prefs.SetInt(Key(level), Math.Max(0, zombiesIfEmpty[level - 1]));
        }
    }

    private static string Key(int level) => string.Format(CultureInfo.InvariantCulture, "Lv{0}Zombies", level);
}
