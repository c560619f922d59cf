using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>The victory screen's button: goes on to the next phase.</summary>
public class VictoryScreen : Behaviour
{
    public void LoadNextScene() => GameManager.For(this, "no next phase is loaded")?.NextPhase();
}
