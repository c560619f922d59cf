/*
 * Runs the two tutorial components in a HordeWorld for a few frames and checks what became of
 * their objects. TutorialStep is judged by whether its object survives a given saved "Level",
 * tutorialinitial by whether its overlay hides on a press or a touch. Preferences and input are
 * set before the frames that should react to them, since the components act only while frames run.
 */
using System.Numerics;
using Shamble.Engine.Input;
using Shamble.Engine.Storage;
using Shamble.Game.Level;
using Shamble.TestKit;
using static Shamble.Game.Tests.World.WorldKit;

namespace Shamble.Game.Tests.Level;

public class TutorialTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(5, false)]
    public void Hint_markers_stay_only_for_a_leader_loaded_at_level_one(int saved, bool stays)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("Level", saved);
        using var w = HordeWorld.FromShippedTemplates(prefs);
        var hint = w.Host.CreateObject("Hint");
        hint.Tag = "Tutorial";
        hint.AddComponent<TutorialStep>();
        w.Frames(2);
        Assert.Equal(stays, hint.IsAlive);
    }

    [Fact]
    public void The_overlay_waits_for_a_click_even_with_time_stopped_then_restores_time_and_hides()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var overlay = w.Host.CreateObject("Overlay");
        // Kept inactive while the component is added, so the counter is attached to onClick before
        // the overlay is first shown.
        overlay.SetActive(false);
        var tap = overlay.AddComponent<tutorialinitial>();
        var clicks = new Counter(tap.onClick);
        overlay.SetActive(true);
        w.Host.Time.TimeScale = 0f;
        w.Frames(5);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(0f, w.Host.Time.TimeScale);

        w.Host.Input.SetMouseButton(true);
        w.Frames(1);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(1f, w.Host.Time.TimeScale);
        Assert.Equal(1, clicks.Plays);

        // Held on, the button plays nothing more: the overlay gets no frames once hidden.
        w.Frames(3);
        Assert.Equal(1, clicks.Plays);
    }

    [Fact]
    public void A_finger_already_on_the_screen_dismisses_the_overlay_on_its_first_frame_of_updates()
    {
        using var w = HordeWorld.FromShippedTemplates();
        // The phase is Stationary, not Began, so the overlay must react to a finger being present
        // and not only to a new touch.
        w.Host.Input.AddTouch(new Touch(0, new Vector2(100f, 100f), TouchPhase.Stationary));
        var overlay = w.Host.CreateObject("Overlay");
        overlay.AddComponent<tutorialinitial>();
        w.Frames(1);
        Assert.False(overlay.ActiveSelf);
    }
}
