/*
 * Drives the combo counter and super charge of KorvashManager through a simulated host and checks
 * the numbers, the bar and the colours that follow. Build wires a manager to a slider, a fill
 * image, a feedback area and a combo text, and the UI tests use that set. The last two tests take
 * a whole player rig from SwordKit instead, because they need a weapon that can be hit or can cut.
 * Time moves when a test advances the host, so waits and drains are placed by summing the seconds
 * advanced.
 */
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Engine.UI;
using Shamble.Game.Stacking;

namespace Shamble.Game.Tests.Stacking;

public class KorvashManagerTests
{
    /// <summary>
    /// Handles returned by Build, so that a test can raise events on Km and read the outcome from
    /// the widgets without searching the host again.
    /// </summary>
    private sealed record Ui(Host Host, KorvashManager Km, UISlider Slider, UIImage Fill, UIImage Area, UIText Combo, SceneObject ComboHolder);

    private static readonly Color Base = new(1f, 0.7f, 0.2f);
    private static readonly Color Losing = new(0.8f, 0.3f, 0.3f);
    private static readonly Color Super = new(0.5f, 0.9f, 1f);

    /// <summary>
    /// Builds the bar as a slider with a child fill, and the combo as a text on a child holder.
    /// ComboUI sits on the parent, so switching the holder off hides the text without switching off
    /// the component that must show it again.
    /// </summary>
    private static Ui Build()
    {
        var host = SwordKit.NewHost();
        var km = host.FindObjectOfType<KorvashManager>()!;
        km._superFeedbackInitialColor = Color.White;
        km._superFeedbackOnSuperColor = Super;
        var bar = host.CreateObject("bar");
        var fillObject = host.CreateObject("fill", bar.Transform);
        var comboObject = host.CreateObject("combo");
        var holder = host.CreateObject("holder", comboObject.Transform);
        var area = host.CreateObject("area");
        UISlider slider;
        UIImage fill;
        UIText text;
        // References between components are assigned before the DeferMoments scope closes, so
        // start-up work held back until then finds the fill, text, holder and colours already in
        // place.
        using (host.MakeCurrent())
        using (host.DeferMoments())
        {
            fill = fillObject.AddComponent<UIImage>();
            slider = bar.AddComponent<UISlider>();
            slider.Fill = fill;
            var sb = bar.AddComponent<SuperBar>();
            sb._barFill = fill;
            sb._baseBarColor = Base;
            sb._losingPointsBarColor = Losing;
            sb._superBarColor = Super;
            text = holder.AddComponent<UIText>();
            var combo = comboObject.AddComponent<ComboUI>();
            combo._comboTXT = text;
            combo._txtHolder = holder;
            area.AddComponent<UIImage>();
        }

        // The area image is handed over through the manager's own setter after the scope has
        // closed, unlike the fields wired by hand above.
        var image = area.GetComponent<UIImage>()!;
        km.SetSuperFeedbackArea(image);
        return new Ui(host, km, slider, fill, image, text, holder);
    }

    [Fact]
    public void Five_quick_defeats_make_the_super_ready_with_no_drain_left_running()
    {
        var ui = Build();
        using var current = ui.Host.MakeCurrent();
        Assert.Equal(5f, ui.Slider.MaxValue);
        Assert.False(ui.ComboHolder.ActiveSelf);
        // No time is advanced inside the loop, so the charge, slider and text must each follow a
        // defeat at once. The fifth defeat brings the charge to the slider's maximum of 5.
        for (var i = 1; i <= 5; i++)
        {
            ui.Km.EnemyDefeatedEffects();
            Assert.Equal(i, ui.Km._superCharge);
            Assert.Equal(i, ui.Slider.Value);
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.Combo.Text);
        }

        Assert.True(ui.ComboHolder.ActiveSelf);
        Assert.True(ui.Km._superReady);
        Assert.Equal(Super, ui.Fill.Color);
        Assert.Equal(Super, ui.Area.Color);
        // At full charge no countdown may be pending, otherwise the ready super would start losing
        // points after the pause.
        Assert.Null(ui.Km._countdownToDecrease);
        ui.Host.AdvanceSeconds(5f);
        Assert.Equal(5, ui.Km._superCharge); // a full charge does not drain
        Assert.Equal(0, ui.Km._comboCharge); // but the combo ended after the pause
        Assert.False(ui.ComboHolder.ActiveSelf);
        Assert.Equal("0", ui.Combo.Text);
    }

    [Fact]
    public void After_a_pause_the_charge_drains_one_point_per_step_in_the_losing_colour_and_a_defeat_stops_the_drain()
    {
        var ui = Build();
        using var current = ui.Host.MakeCurrent();
        for (var i = 0; i < 3; i++)
        {
            ui.Km.EnemyDefeatedEffects();
        }

        Assert.Equal(Base, ui.Fill.Color);
        // The quiet time is 2 s, and these two steps bracket it: at 1.9 s the charge is still 3,
        // at 2.1 s it is 2.
        ui.Host.AdvanceSeconds(1.9f);
        Assert.Equal(3, ui.Km._superCharge);
        ui.Host.AdvanceSeconds(0.2f); // 2 s of quiet: the first point drains
        Assert.Equal(2, ui.Km._superCharge);
        Assert.Equal(Losing, ui.Fill.Color);
        // At 2.6 s since the last defeat exactly one more point has gone, so later points follow
        // faster than the first 2 s wait.
        ui.Host.AdvanceSeconds(0.5f);
        Assert.Equal(1, ui.Km._superCharge);

        ui.Km.EnemyDefeatedEffects(); // a defeat during the drain: stops it, adds one, waits again
        Assert.Equal(2, ui.Km._superCharge);
        Assert.Equal(Base, ui.Fill.Color);
        // The wait restarts from the defeat: after 1.5 s nothing has drained, after 2.1 s the
        // charge goes from 2 to 1, and after 4.1 s it is 0.
        ui.Host.AdvanceSeconds(1.5f);
        Assert.Equal(2, ui.Km._superCharge);
        ui.Host.AdvanceSeconds(0.6f);
        Assert.Equal(1, ui.Km._superCharge);
        ui.Host.AdvanceSeconds(2f);
        Assert.Equal(0, ui.Km._superCharge);
        // Passes when the drain routine is null or already done; the expression yields a non-null
        // value just for a routine that is still running.
        Assert.Null(ui.Km._decreasing is { IsDone: false } ? ui.Km._decreasing : null);
    }

    [Fact]
    public void Defeats_during_the_super_raise_the_combo_only_and_its_end_empties_the_bar_through_a_drop()
    {
        var ui = Build();
        using var current = ui.Host.MakeCurrent();
        for (var i = 0; i < 5; i++)
        {
            ui.Km.EnemyDefeatedEffects();
        }

        // From here the charge is held at 5 while the combo goes on from 5 to 7 with two more
        // defeats.
        ui.Km.UseSuperCharge();
        ui.Km.EnemyDefeatedEffects();
        ui.Km.EnemyDefeatedEffects();
        Assert.Equal(7, ui.Km._comboCharge);
        Assert.Equal(5, ui.Km._superCharge);

        ui.Km.SuperEnded();
        Assert.False(ui.Km._superOn);
        Assert.Equal(0, ui.Km._superCharge);
        Assert.Equal(0f, ui.Slider.Value);
        Assert.Equal(Base, ui.Fill.Color); // the drop's losing colour, then the base colour restored
        Assert.Equal(Color.White, ui.Area.Color);
    }

    [Fact]
    public void A_hit_ends_the_combo_at_once()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var rig = SwordKit.Player(host, startingPieces: 4);
        rig.Korvash.EnemyDefeatedEffects();
        rig.Korvash.EnemyDefeatedEffects();
        // Half a second is shorter than the 2 s pause, so the combo cannot have run out by itself
        // and its reset must come from the hit.
        host.AdvanceSeconds(0.5f);
        rig.Weapon.GetDamaged();
        Assert.Equal(0, rig.Korvash._comboCharge);
        Assert.Equal(2, rig.Korvash._superCharge); // the charge is not the combo
    }

    [Fact]
    public void The_super_zooms_the_camera_out_for_its_duration_and_cuts_what_its_sphere_reaches()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var cam = host.CreateObject("cam").AddComponent<CameraRig>();
        var rig = SwordKit.Player(host, startingPieces: 2);
        rig.Korvash._zoomOutFOV = 75f;
        // The short transition keeps the zoom still under way when it is checked a few frames
        // after the super starts.
        rig.Korvash._zoomOutTransitionDuration = 0.2f;
        var near = SwordKit.Sliceable<SliceableObject>(host, new System.Numerics.Vector3(-2.5f, 0f, 0f)); // behind the sword, within 2 + 2 × 0.5
        var far = SwordKit.Sliceable<SliceableObject>(host, new System.Numerics.Vector3(-5f, 0f, 0f));
        // Five defeats fill the charge, which is what lets the ended touch below start the super.
        for (var i = 0; i < 5; i++)
        {
            rig.Korvash.EnemyDefeatedEffects();
        }

        host.Input.SetTouches(new[] { new Engine.Input.Touch(1, System.Numerics.Vector2.Zero, Engine.Input.TouchPhase.Ended) });
        host.RunFrames(1);
        host.Input.ClearTouches();
        host.RunFrames(2);
        Assert.True(cam.IsZooming);
        Assert.True(near.objectIsSliced);
        Assert.False(far.objectIsSliced);
        // With two pieces the super lasts 2 + 2 × 0.5 = 3 s. This point falls just before that,
        // and the next 0.3 s carries the time past it.
        host.AdvanceSeconds(2.8f);
        Assert.True(rig.Korvash._superOn); // 2 s + 2 pieces × 0.5 s
        host.AdvanceSeconds(0.3f);
        Assert.False(rig.Korvash._superOn);
    }
}
