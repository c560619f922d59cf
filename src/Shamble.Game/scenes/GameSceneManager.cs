using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>
/// Loads the phases of the stacking weapon mode by build index for <see cref="GameManager"/>: the initial one,
/// the next one (or, past the last scene, a random one from build index 1 up), the active one again.
/// </summary>
public class GameSceneManager : SingletonBase<GameSceneManager>
{
    private int _scenesAmount;

    internal int ScenesAmount => _scenesAmount;

    protected override void Awake()
    {
        base.Awake();
        _scenesAmount = Host.SceneList.Count;
    }

    public void LoadInitialScene() => LoadScene(GameManager.Instance!.currentSceneIndex);

    public void LoadNextScene()
    {
        var gm = GameManager.Instance!;
        var count = Host.SceneList.Count;
        Host.Log.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "scenes in builder: {0} \nCurrent scene: {1}", count, gm.currentSceneIndex));
        if (gm.currentSceneIndex < count)
        {
            gm.SetCurrentPhaseInPrefs();
            LoadScene(gm.currentSceneIndex);
            return;
        }

        gm.SetCurrentScene(Host.ActiveScene.BuildIndex);
        LoadRandomScene();
    }

    public void ReloadCurrentScene() => LoadScene(Host.ActiveScene.BuildIndex);

    public void LoadRandomScene()
    {
        if (_scenesAmount < 2)
        {
            // Build index 0 is the boot step and is never chosen; with no phase after it there is nothing to pick.
            Host.Log.Log("The scene list holds no phase after build index 0; no random phase to load.");
            return;
        }

        LoadScene(Host.Random.Range(1, _scenesAmount));
    }

    /// <summary>Replaces the loaded scenes by build index <paramref name="index"/>; an index outside the scene list is reported and ignored.</summary>
    public void LoadScene(int index)
    {
        var count = Host.SceneList.Count;
        if (index < 0 || index >= count)
        {
            Host.Log.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "No scene with build index {0}: the scene list holds {1} scenes; the loaded scene stays.", index, count));
            return;
        }

        Host.LoadScene(index);
    }
}
