/*
 * Exercises a pushable crate, cloned from its shipped template, through its whole run: waking,
 * unlocking while enough zombies touch it, and ending when it is shoved too far or falls after a
 * release. Most tests first wait 1.6 s, after which canGo is set. They then either bring real
 * zombies into the crate's volume or set zombiesNeededAux to 0 by hand, and step frames so the
 * crate acts on it. The last two tests look at the other side: how a zombie's agent and the
 * leader's obstacle change near a crate and recover afterwards.
 */
using System.Numerics;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;
using Shamble.Game.World;
using Shamble.TestKit;
using static Shamble.Game.Tests.World.WorldKit;

namespace Shamble.Game.Tests.World;

public class PushableTests
{
    private static readonly Vector3 CrateAt = new(30f, 0f, 0f);

    /// <summary>
    /// Clones the crate at the given place. A distanceMax, when given, replaces the template's
    /// reach before any frame runs; null keeps the template's own value.
    /// </summary>
    private static Pushable Crate(HordeWorld w, Vector3 at, float? distanceMax = null)
    {
        var p = w.Host.Instantiate(w.Template("horde/templates/pushable-crate.template.json"), at, Quaternion.Identity).GetComponent<Pushable>()!;
        if (distanceMax is { } d)
        {
            p.distanceMax = d;
        }

        return p;
    }

    private static Rigidbody Body(Pushable p) => p.GetComponent<Rigidbody>()!;

    [Fact]
    public void The_crate_unlocks_with_the_third_zombie_and_locks_again_when_one_leaves()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var crate = Crate(w, CrateAt);
        var stops = new Counter(crate.pushingStop);
        w.Seconds(1.6f);
        Assert.True(crate.canGo);
        Assert.Equal("0/3", crate.zombiesNeededText!.Text);
        Assert.Equal(3f, crate.zombiesNeededSlider!.MaxValue);
        Assert.Equal(Pushable.Lock, Body(crate).Constraints);
        // Pins the number itself: comparisons with Pushable.Lock would still pass if the constant
        // changed, this one would not.
        Assert.Equal(122, (int)Pushable.Lock);
        Assert.True(stops.Plays > 0, "a locked crate plays its stop effect every frame");

        var a = w.PlaceStillZombie(CrateAt + new Vector3(2.2f, 0f, 0f));
        w.PlaceStillZombie(CrateAt + new Vector3(-2.2f, 0f, 0f));
        w.Frames(2);
        Assert.Equal("2/3", crate.zombiesNeededText.Text);
        Assert.Equal(Pushable.Lock, Body(crate).Constraints);
        // Two of three zombies are not enough, so the crate is neither loosened nor allowed to
        // count a drop; both change together with the third.
        Assert.False(crate.canDrown);

        w.PlaceStillZombie(CrateAt + new Vector3(0f, 0f, 2.2f));
        w.Frames(2);
        Assert.Equal("3/3", crate.zombiesNeededText.Text);
        Assert.Equal(RigidbodyConstraints.None, Body(crate).Constraints);
        Assert.True(crate.canDrown);

        // One leaving is enough to lock the crate again, and it must also drop out of the pushing
        // list, which goes from 3 to 2.
        HordeWorld.Teleport(a.SceneObject, CrateAt + new Vector3(40f, 0f, 0f));
        w.Frames(2);
        Assert.Equal("2/3", crate.zombiesNeededText.Text);
        Assert.Equal(Pushable.Lock, Body(crate).Constraints);
        Assert.Equal(2, crate.pushing.Count);
    }

    [Fact]
    public void Zombies_inside_before_it_wakes_are_listed_but_the_count_starts_full_until_the_next_entry()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var crate = Crate(w, CrateAt);
        // These two are in place before any frame runs, so the crate finds them while it is still
        // waking.
        w.PlaceStillZombie(CrateAt + new Vector3(2.2f, 0f, 0f));
        w.PlaceStillZombie(CrateAt + new Vector3(-2.2f, 0f, 0f));
        w.Seconds(1.6f);
        Assert.Equal(2, crate.pushing.Count);
        // zombiesNeededAux holds how many are still missing, and the label shows the need minus
        // that: 3 - 3 gives 0/3 although two zombies are listed.
        Assert.Equal(3, crate.zombiesNeededAux);
        Assert.Equal("0/3", crate.zombiesNeededText!.Text);

        // The label jumps from 0/3 to 3/3 on a single entry, so the count is taken from the whole
        // list and not lowered by one.
        w.PlaceStillZombie(CrateAt + new Vector3(0f, 0f, 2.2f));
        w.Frames(2);
        Assert.Equal("3/3", crate.zombiesNeededText.Text);
        Assert.Equal(RigidbodyConstraints.None, Body(crate).Constraints);
    }

    [Fact]
    public void Shoved_past_its_reach_it_locks_for_good_and_keeps_its_body()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var crate = Crate(w, CrateAt);
        // The display and the object are fetched now because the crate component is destroyed
        // before they are checked.
        var display = crate.zombiesNeededText!.Transform.Parent!.SceneObject;
        var o = crate.SceneObject;
        w.Seconds(1.6f);
        // Stands in for three zombies. The value lasts because no zombie enters or leaves to make
        // the crate count again.
        crate.zombiesNeededAux = 0;
        w.Frames(1);
        Assert.Equal(RigidbodyConstraints.None, Body(crate).Constraints);

        // A straight-line move of √(3.5² + 3.9²) ≈ 5.24, past the template's reach, although the
        // two offsets add up to only -0.4.
        HordeWorld.Teleport(o, CrateAt + new Vector3(3.5f, 0f, -3.9f));
        w.Frames(2);
        Assert.Equal(Pushable.Lock, Body(crate).Constraints);
        Assert.Equal("Untagged", o.Tag);
        Assert.True(crate.IsAlive, "the component stays 1.5 s");
        // The waits fall between the two removal times: about 1.6 s after the lock the component
        // has gone and the display remains, and about 2.1 s after it the display has gone too.
        w.Seconds(1.6f);
        Assert.False(crate.IsAlive);
        Assert.True(display.IsAlive, "the display goes after 2 s");
        w.Seconds(0.5f);
        Assert.False(display.IsAlive);
        Assert.True(o.IsAlive);
        // The object outlives its component and stays where it was shoved, compared to one decimal
        // place.
        Assert.Equal(CrateAt.X + 3.5f, o.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_fall_counts_as_a_drop_only_after_it_was_released_once(bool released, int drops)
    {
        using var w = HordeWorld.FromShippedTemplates();
        // The ground ends at x = 100. The reach of 500 keeps the later 50-unit teleport from
        // ending the run by distance, so only the fall can do it.
        var crate = Crate(w, new Vector3(90f, 0f, 0f), distanceMax: 500f);
        var dropped = new Counter(crate.dropOnWater);
        var o = crate.SceneObject;
        w.Seconds(1.6f);
        if (released)
        {
            crate.zombiesNeededAux = 0;
            w.Frames(1);
        }

        // Over the edge of the ground: the body falls (a locked body keeps its vertical freedom).
        HordeWorld.Teleport(o, new Vector3(140f, 0f, 0f));
        w.Seconds(1.5f);
        Assert.True(o.Transform.Position.Y < -2f);
        // A counted drop also ends the run, removing the tag and the component. Without an earlier
        // release the crate falls just as far but keeps both.
        Assert.Equal(drops, dropped.Plays);
        Assert.Equal(released ? "Untagged" : "pushable", o.Tag);
        Assert.Equal(!released, crate.IsAlive);
    }

    [Theory]
    [InlineData(3f, 0f, true)]
    [InlineData(0f, 3f, true)]
    [InlineData(-3f, 0f, false)]
    [InlineData(0f, -3f, false)]
    public void Only_motion_toward_positive_x_or_z_plays_the_pushing_effect(float vx, float vz, bool plays)
    {
        using var w = HordeWorld.FromShippedTemplates();
        var crate = Crate(w, CrateAt);
        var pushed = new Counter(crate.pushingFeel);
        w.Seconds(1.6f);
        crate.zombiesNeededAux = 0;
        w.Frames(1);
        // becomePhysical is called directly after the velocity is set, with no frame between, so
        // physics cannot alter the velocity first. The counter has listened since the start, so
        // the negative cases also show that nothing played during the wait.
        Body(crate).Velocity = new Vector3(vx, 0f, vz);
        crate.becomePhysical();
        Assert.Equal(plays, pushed.Plays > 0);
    }

    [Fact]
    public void A_zombie_at_the_crate_slows_to_pushing_speed_and_lets_go_when_the_run_ends()
    {
        using var w = HordeWorld.FromShippedTemplates();
        // The leader stands at the origin, so the crate at x = 4 lies between it and the zombie at
        // x = 7.
        var crate = Crate(w, new Vector3(4f, 0f, 0f));
        var z = w.AddZombie(2, new Vector3(7f, 0f, 0f));
        var agent = z.GetComponent<NavMeshAgent>()!;
        w.Frames(3);
        Assert.Same(crate, z.currentPush);
        Assert.Equal(ZumbiControl.PushingSpeed, agent.Speed);
        Assert.Equal(0f, agent.StoppingDistance);

        // The run ends while the zombie still touches the untagged body: it stops pushing anyway.
        w.Seconds(1.6f);
        crate.zombiesNeededAux = 0;
        // Eight units from where it started is past the crate's reach, which ends the run.
        HordeWorld.Teleport(crate.SceneObject, new Vector3(4f, 0f, 8f));
        w.Frames(3);
        Assert.Equal("Untagged", crate.SceneObject.Tag);
        Assert.Null(z.currentPush);
        // Pushing changed both the speed and the stopping distance (to 0), so both must return, or
        // the zombie would go on moving as if it still pushed.
        Assert.Equal(z.GetComponent<Status>()!.Velocidade, agent.Speed);
        Assert.Equal(3.5f, agent.StoppingDistance);
    }

    [Fact]
    public void The_leaders_obstacle_gives_way_inside_the_crates_volume()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var crate = Crate(w, CrateAt);
        var obstacle = w.LeaderObject.GetComponent<NavMeshObstacle>()!;
        w.Frames(2);
        Assert.True(obstacle.Enabled);
        // Only a few frames have run, so the obstacle gives way without the 1.6 s wait that the
        // other tests use.
        HordeWorld.Teleport(w.LeaderObject, CrateAt + new Vector3(2.4f, 0f, 0f));
        w.Frames(2);
        Assert.False(obstacle.Enabled);
        HordeWorld.Teleport(w.LeaderObject, Vector3.Zero);
        w.Frames(2);
        Assert.True(obstacle.Enabled);
        // The crate is still there, so the obstacle came back because the leader left and not
        // because the crate vanished.
        Assert.True(crate.IsAlive);

        // A crate whose run ends while the leader touches it leaves untagged: the obstacle still comes back.
        HordeWorld.Teleport(w.LeaderObject, CrateAt + new Vector3(2.4f, 0f, 0f));
        w.Frames(2);
        Assert.False(obstacle.Enabled);
        // Clearing the tag by hand copies the end of a run without moving the crate, so the
        // leader's exit is all that can restore the obstacle.
        crate.SceneObject.Tag = "Untagged";
        HordeWorld.Teleport(w.LeaderObject, Vector3.Zero);
        w.Frames(2);
        Assert.True(obstacle.Enabled);
    }
}
