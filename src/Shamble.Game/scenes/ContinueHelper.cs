using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>
/// Continues the stacking weapon mode at the saved phase when created, leaving the saved value as it is. A saved
/// phase that is not a phase of the scene list (build index 1 up) is reported once and the run starts at the
/// first phase instead, without overwriting what is saved. In a scene without a <see cref="GameManager"/> it says
/// so once and starts nothing.
/// </summary>
public class ContinueHelper : Behaviour
{
    protected override void Awake()
    {
        var gm = GameManager.For(this, "the saved phase is not continued");
        if (gm is null)
        {
            return;
        }

        gm.GetCurrentPhaseFromPrefs();
        var count = Host.SceneList.Count;
        if (gm.currentSceneIndex < 1 || gm.currentSceneIndex >= count)
        {
            Host.Log.Log($"The saved phase {gm.currentSceneIndex} ('{gm._currentSceneKey}') is not a phase of the scene list (1 to {count - 1}); starting at phase {gm.inicialPhaseIndex}.");
            gm.SetCurrentScene(gm.inicialPhaseIndex);
        }

        gm.StartGame();
    }
}
