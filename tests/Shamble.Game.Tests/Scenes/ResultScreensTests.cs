/*
 * Checks the way from a finished phase to the result screens and on to the next load. EndLevel
 * reacts to the player entering its volume and ends the phase on the GameManager, whose callbacks
 * make ScreensManager show the victory or game over object. The button components then ask for a
 * reload or the next scene, which is in place after a host step. Since the GameManager outlives
 * the scenes and the screens do not, the tests also cover unsubscribing on teardown.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Scenes;

namespace Shamble.Game.Tests.Scenes;

public class ResultScreensTests
{
    private sealed record Screens(SceneObject Victory, SceneObject GameOver, SceneObject SuperBar, ScreensManager Manager);

    /// <summary>
    /// Both result screens start inactive and the bar active, so each change a test looks for is
    /// visible. The references are assigned while creation steps are held back; returning from
    /// inside the scope closes it, so those steps have run before the caller gets the record.
    /// </summary>
    private static Screens AddScreens(Host host)
    {
        var victory = host.CreateObject("victory");
        victory.SetActive(false);
        var gameOver = host.CreateObject("gameover");
        gameOver.SetActive(false);
        var bar = host.CreateObject("superbar");
        var o = host.CreateObject("screens");
        using (host.DeferMoments())
        {
            var m = o.AddComponent<ScreensManager>();
            m._victoryScreen = victory;
            m._gameOverScreen = gameOver;
            m._superBarUI = bar;
            return new Screens(victory, gameOver, bar, m);
        }
    }

    [Fact]
    public void Only_the_player_reaching_the_end_volume_wins_and_the_log_says_so_in_order()
    {
        var host = PhaseKit.Create(2);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(0);
        var screens = AddScreens(host);
        // The volume spans x from -2 to 2 and z from 18 to 22. Both movers start near z = 0,
        // outside it, and are placed inside at z = 20.
        var end = PhaseKit.Trigger(host, "end", new Vector3(0f, 0f, 20f), new Vector3(4f, 2f, 4f));
        using (host.DeferMoments())
        {
            end.AddComponent<EndLevel>()._playerTag = "Player";
        }

        var fragment = PhaseKit.Mover(host, "fragment", Vector3.Zero, "Untagged");
        var player = PhaseKit.Mover(host, "player", new Vector3(5f, 0f, 0f), "Player");
        host.RunFrames(2);
        host.Log.Clear();

        fragment.Transform.Position = new Vector3(0f, 0f, 20f);
        host.RunFrames(2);
        // An entrant with another tag still causes a "Phase ended" line, so that text alone does
        // not prove a win; the flag and the screen do.
        Assert.Equal(new[] { "Phase ended" }, host.Log.Lines);
        Assert.False(PhaseKit.Manager(host).gameEnded);
        Assert.False(screens.Victory.ActiveSelf);

        player.Transform.Position = new Vector3(1f, 0f, 20f);
        host.RunFrames(2);
        // The first line is left over from the fragment. The player adds the other three, one of
        // the "Phase ended" lines being the GameManager's own.
        Assert.Equal(new[] { "Phase ended", "Phase ended", "The player reached the end", "Phase ended" }, host.Log.Lines);
        Assert.True(PhaseKit.Manager(host).gameEnded);
        Assert.True(screens.Victory.ActiveSelf);
        Assert.False(screens.GameOver.ActiveSelf);
        Assert.False(screens.SuperBar.ActiveSelf);
    }

    [Fact]
    public void Both_callbacks_in_one_phase_show_both_screens_in_the_order_raised()
    {
        var host = PhaseKit.Create(2);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(0);
        var screens = AddScreens(host);
        var order = new List<string>();
        // The probes go on while the screens are inactive, so OnEnable first runs when a screen is
        // shown, after Order has been pointed at the shared list.
        screens.Victory.AddComponent<ActivationProbe>().Order = order;
        screens.GameOver.AddComponent<ActivationProbe>().Order = order;
        var gm = PhaseKit.Manager(host);
        gm.PlayerDied();
        gm.PhaseEnded();
        Assert.Equal(new[] { "gameover", "victory" }, order);
        Assert.True(screens.Victory.ActiveSelf && screens.GameOver.ActiveSelf);
    }

    [Fact]
    public void A_torn_down_screen_manager_no_longer_answers_and_the_buttons_advance_or_restart()
    {
        var host = PhaseKit.Create(3);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(1);
        var screens = AddScreens(host);
        var gm = PhaseKit.Manager(host);
        // Advancing counts from this index, so it is matched to the loaded scene: 1 + 1 = 2 is
        // below the 3 scenes, and 2 is loaded and saved at the end.
        gm.SetCurrentScene(1);

        var buttons = host.CreateObject("buttons");
        var victory = buttons.AddComponent<VictoryScreen>();
        var gameOver = buttons.AddComponent<GameOverScreen>();
        gm.PlayerDied();
        gameOver.ReloadCurrentScene();
        host.Step(1f / 60f);
        Assert.Equal(1, host.ActiveScene.BuildIndex);
        Assert.False(gm.gameEnded);
        Assert.False(screens.Manager.IsAlive);
        gm.PhaseEnded(); // the old scene's screens unsubscribed when they were torn down

        // The first buttons object went away with the reloaded scene, so a new one is needed.
        victory = host.CreateObject("buttons").AddComponent<VictoryScreen>();
        victory.LoadNextScene();
        host.Step(1f / 60f);
        Assert.Equal(2, host.ActiveScene.BuildIndex);
        Assert.Equal(2, host.Preferences.GetInt("CurrentScene"));
    }

    private sealed class ActivationProbe : Behaviour
    {
        public List<string> Order = new();

        protected override void OnEnable() => Order.Add(Name);
    }
}
