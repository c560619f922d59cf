/*
 * Checks how FocusPause turns the window's focus, reported by repeated Update calls, into pausing
 * and resuming a Host. Game supplies a host with one PauseLog component, whose list shows the
 * notifications that reached the game and their order. The tests compare that list exactly, so a
 * repeated or missing notification fails them.
 */
using Shamble.Desktop.Window;
using Shamble.Engine.Core;

namespace Shamble.Desktop.Tests.Window;

public class FocusPauseTests
{
    private sealed class PauseLog : Behaviour
    {
        public List<bool> Calls { get; } = new();

        protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    private static (Host Host, PauseLog Log) Game()
    {
        var host = new Host();
        var log = host.CreateObject("game").AddComponent<PauseLog>();
        host.Step(1f / 60f);
        return (host, log);
    }

    [Fact]
    public void Losing_focus_pauses_and_coming_back_resumes_once_each()
    {
        var (host, log) = Game();
        var focus = new FocusPause();
        // Focus has to be seen once before its loss counts; without this call the updates below
        // would not pause, as the next test shows.
        focus.Update(true, host, menuOpen: false);
        focus.Update(false, host, menuOpen: false);
        // A second update without focus must add nothing to the log, since the window reports its
        // state again and again, not just on changes.
        focus.Update(false, host, menuOpen: false);
        Assert.True(host.IsApplicationPaused);
        focus.Update(true, host, menuOpen: false);
        focus.Update(true, host, menuOpen: false);

        Assert.False(host.IsApplicationPaused);
        Assert.Equal(new[] { true, false }, log.Calls);
    }

    [Fact]
    public void A_window_that_never_had_focus_is_never_paused_and_closing_pauses_once()
    {
        var (host, log) = Game();
        var focus = new FocusPause();
        for (var i = 0; i < 5; i++)
        {
            focus.Update(false, host, menuOpen: false);
        }

        Assert.Empty(log.Calls);
        focus.Closing(host);
        // The host is already paused by the first call, so the second must not notify the game
        // again.
        focus.Closing(host);
        Assert.Equal(new[] { true }, log.Calls);
    }

    [Fact]
    public void Coming_back_to_an_open_pause_menu_keeps_the_game_paused()
    {
        var (host, log) = Game();
        var focus = new FocusPause();
        focus.Update(true, host, menuOpen: false);
        focus.Update(false, host, menuOpen: true);
        focus.Update(true, host, menuOpen: true);

        Assert.True(host.IsApplicationPaused);
        Assert.Equal(new[] { true }, log.Calls);

        // A menu that paused the game itself is left alone by focus changes.
        var (host2, log2) = Game();
        var focus2 = new FocusPause();
        focus2.Update(true, host2, menuOpen: true);
        // The pause comes from outside FocusPause, before focus is lost. The single true in the
        // log is from this call: losing focus adds no second one and regaining it adds no false.
        host2.SetApplicationPaused(true);
        focus2.Update(false, host2, menuOpen: true);
        focus2.Update(true, host2, menuOpen: true);
        Assert.Equal(new[] { true }, log2.Calls);
    }
}
