namespace Shamble.Engine.Core;

/// <summary>The game's way out of a running mode: a request the front end answers by showing its main menu.</summary>
public sealed partial class Host
{
    /// <summary>Game code asked to leave the running mode for the main menu (a result screen's button, say).</summary>
    public bool MainMenuRequested { get; private set; }

    /// <summary>Asks the front end to end this run and show the main menu after the current frame.</summary>
    public void RequestMainMenu() => MainMenuRequested = true;

    /// <summary>The front end took the request (or chose to ignore it).</summary>
    public void ClearMainMenuRequest() => MainMenuRequested = false;
}
