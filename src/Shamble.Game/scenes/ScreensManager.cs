using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>Shows the victory screen when the phase is won and the game-over screen when the player dies, and hides the super bar.</summary>
public class ScreensManager : Behaviour
{
    [DesignerSet]
    internal SceneObject? _victoryScreen;

    [DesignerSet]
    internal SceneObject? _gameOverScreen;

    [DesignerSet]
    internal SceneObject? _superBarUI;

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }

        gm.OnPhaseEnd += TurnVictoryScreenOn;
        gm.OnPlayerDeath += TurnGameOverScreenOn;
    }

    protected override void OnDisable()
    {
        var gm = GameManager.Instance;
        if (gm is null)
        {
            return;
        }

        gm.OnPhaseEnd -= TurnVictoryScreenOn;
        gm.OnPlayerDeath -= TurnGameOverScreenOn;
    }

    public void TurnVictoryScreenOn()
    {
        _victoryScreen?.SetActive(true);
        _superBarUI?.SetActive(false);
    }

    public void TurnGameOverScreenOn()
    {
        _gameOverScreen?.SetActive(true);
        _superBarUI?.SetActive(false);
    }
}
