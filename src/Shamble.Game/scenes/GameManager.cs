using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>
/// The phase progress of the stacking weapon mode: the build index of the current phase, whether it has ended,
/// and the two callbacks through which the player's death and the end of a phase reach the mode. Lives on an
/// object that survives scene loads, so the index carries from phase to phase.
/// </summary>
public class GameManager : SingletonBase<GameManager>
{
    public int currentSceneIndex { get; private set; }

    [DesignerSet]
    internal string _currentSceneKey = GameConstants.CURRENT_SCENE_PREF;

    public bool gameEnded { get; private set; }

    [DesignerSet]
    internal int inicialPhaseIndex;

    public event Action? OnPhaseEnd;

    public event Action? OnPlayerDeath;

    protected override void Awake()
    {
        base.Awake();
        if (Host.Singletons.Get<GameManager>() == this)
        {
            Host.SceneLoaded += ClearEndedOnLoad;
        }
    }

    protected override void OnDestroy() => Host.SceneLoaded -= ClearEndedOnLoad;

    // A scene loaded by other means than the calls below (the window's pause menu restarts the active scene)
    // starts its phase afresh too; otherwise the player would stay frozen in a reloaded phase.
    private void ClearEndedOnLoad(Scene scene) => gameEnded = false;

    public void PhaseEnded()
    {
        gameEnded = true;
        Host.Log.Log("Phase ended");
        OnPhaseEnd?.Invoke();
    }

    public void PlayerDied()
    {
        gameEnded = true;
        Host.Log.Log("Player died");
        OnPlayerDeath?.Invoke();
    }

    public void StartGame()
    {
        gameEnded = false;
        GameSceneManager.Instance?.LoadInitialScene();
    }

    public void NextPhase()
    {
        gameEnded = false;
        currentSceneIndex++;
        GameSceneManager.Instance?.LoadNextScene();
    }

    public void RestartPhase()
    {
        gameEnded = false;
        GameSceneManager.Instance?.ReloadCurrentScene();
    }

    public void SetCurrentScene(int index) => currentSceneIndex = index;

    public void GetCurrentPhaseFromPrefs() => currentSceneIndex = Host.Preferences.GetInt(_currentSceneKey, inicialPhaseIndex);

    public void SetCurrentPhaseInPrefs() => Host.Preferences.SetInt(_currentSceneKey, currentSceneIndex);

    public void ResetPlayerPrefs() => Host.Preferences.SetInt(_currentSceneKey, inicialPhaseIndex);

    /// <summary>
    /// The phase progress that <paramref name="asking"/> works with; null in a scene without one, said once for
    /// the asking object, with what it then does not do (<paramref name="withoutIt"/>).
    /// </summary>
    internal static GameManager? For(Behaviour asking, string withoutIt)
    {
        var gm = Instance;
        if (gm is null)
        {
            var name = asking.SceneObject.Name;
            asking.Host.Log.LogOnce(
                "no-game-manager-" + asking.GetType().Name + "-" + name,
                $"{asking.GetType().Name} on '{name}': the scene has no {nameof(GameManager)} (the phase progress, on an object that survives scene loads); {withoutIt}.");
        }

        return gm;
    }
}
