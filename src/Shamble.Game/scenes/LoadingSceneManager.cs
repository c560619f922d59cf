using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>The boot step: leaves for build index 1 <c>waitForSeconds</c> after its first frame.</summary>
public class LoadingSceneManager : Behaviour
{
    public float waitForSeconds;

    protected override void Start() => InvokeLater(nameof(LoadNextScene), waitForSeconds);

    public void LoadNextScene() => Host.LoadScene(1);
}
