using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>The game-over screen's button: plays the phase again.</summary>
public class GameOverScreen : Behaviour
{
    public void ReloadCurrentScene() => GameManager.For(this, "the phase is not restarted")?.RestartPhase();
}
