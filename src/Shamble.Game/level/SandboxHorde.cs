using System.Globalization;
using Shamble.Engine.Core;

namespace Shamble.Game.Level;

/// <summary>
/// For test levels: the level plays on a scratch copy of the preferences store, so nothing it does (the seeded
/// horde, checkpoints, time played, money) reaches the player's saved progress. When the saved horde is empty it
/// seeds the zombie counts of that copy once, when created, so the level manager's start restores a horde to play with.
/// </summary>
public class SandboxHorde : Behaviour
{
    /// <summary>Zombies of levels 1 to 5 to seed.</summary>
    public int[] zombiesIfEmpty = { 3, 1, 0, 0, 0 };

    protected override void Awake()
    {
        Host.BeginScratchPreferences(this);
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

    protected override void OnDestroy() => Host.EndScratchPreferences(this);

    private static string Key(int level) => string.Format(CultureInfo.InvariantCulture, "Lv{0}Zombies", level);
}
