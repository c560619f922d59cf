using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>The stacking weapon mode's entry of the headless summary: the current phase, whether it ended, and the saved phase.</summary>
public static class PhaseSummary
{
    /// <summary>Adds <c>phase</c> to <paramref name="summary"/> when the host runs the mode's <see cref="GameManager"/>.</summary>
    public static void AddTo(Host host, IDictionary<string, object?> summary)
    {
        var gm = host.Singletons.Get<GameManager>() ?? host.FindObjectOfType<GameManager>();
        if (gm is null)
        {
            return;
        }

        summary["phase"] = new Dictionary<string, object?>
        {
            ["current"] = gm.currentSceneIndex,
            ["ended"] = gm.gameEnded,
            ["saved"] = host.Preferences.HasKey(gm._currentSceneKey) ? host.Preferences.GetInt(gm._currentSceneKey) : null,
        };
    }
}
