using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>Starts a run of the stacking weapon mode when created: the saved phase is reset to the first one, then loaded.</summary>
public class SceneHelper : Behaviour
{
    protected override void Awake()
    {
        ResetPlayerPrefs();
        InitGame();
    }

    public void ResetPlayerPrefs() => GameManager.For(this, "no run is started")?.ResetPlayerPrefs();

    public void InitGame()
    {
        var gm = GameManager.For(this, "no run is started");
        if (gm is null)
        {
            return;
        }

        gm.GetCurrentPhaseFromPrefs();
        gm.StartGame();
    }
}
