/*
 * Covers routines, delayed calls and the listener hook: when their steps run, how game time drives
 * the waits, and what ends them. Make gives each routine test a fresh host with one Waiter, whose
 * counters show how far its routines and delayed calls have come. Routines are started from an
 * enumerator or by method name, then the host is advanced and the counters are read.
 */
using System.Collections;
using Shamble.Engine.Core;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays at -1 until WaitTwo ends, a value that the range check on the finishing time would
        /// reject.
        /// </summary>
        public float DoneAt = -1;
        public int Steps;
        public int Calls;

        public IEnumerator WaitTwo()
        {
            Steps++;
            yield return new WaitForSeconds(2f);
            Steps++;
            DoneAt = Host.Time.Time;
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        /// <summary>
        /// Only counts its calls and destroys nothing; the test reaches it by name through
        /// InvokeLater.
        /// </summary>
        public void SelfDestruct() => Calls++;
    }

    private static (Host host, Waiter w) Make()
    {
        var host = Create();
        var w = host.CreateObject("w").AddComponent<Waiter>();
        return (host, w);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 4f)]
    public void Wait_counts_game_time_under_the_time_scale(float scale, float expectedUnscaled)
    {
        var (host, w) = Make();
        host.Time.TimeScale = scale;
        w.StartRoutine(w.WaitTwo());
        Assert.Equal(1, w.Steps); // first step runs at once
        // At scale 0.5 the wait of 2 s takes 4 s unscaled: 3.9 s give 1.95 s of game time, too
        // little, and the next 0.2 s bring it to 2.05 s.
        host.AdvanceSeconds(expectedUnscaled - 0.1f);
        Assert.Equal(1, w.Steps);
        host.AdvanceSeconds(0.2f);
        Assert.Equal(2, w.Steps);
        Assert.InRange(w.DoneAt, 2f, 2f + (0.2f * scale));
    }

    [Fact]
    public void Time_scale_zero_freezes_waits_while_frames_go_on()
    {
        var (host, w) = Make();
        host.Time.TimeScale = 0f;
        w.StartRoutine("WaitTwo");
        host.AdvanceSeconds(10f);
        // The one step is the part before the wait, which runs at the start even with time frozen.
        Assert.Equal(1, w.Steps);
        Assert.True(host.Time.FrameCount > 500);
        Assert.Equal(0f, host.Time.Time);
    }

    [Fact]
    public void Routine_started_by_name_can_be_stopped_by_handle()
    {
        var (host, w) = Make();
        var r = w.StartRoutine("Forever");
        host.RunFrames(3);
        // One step at the start and one in each of three frames make four.
        Assert.Equal(4, w.Steps);
        w.StopRoutine(r);
        host.RunFrames(3);
        Assert.Equal(4, w.Steps);
        Assert.True(r.IsDone);
        Assert.Throws<MissingMethodException>(() => w.StartRoutine("NoSuchRoutine"));
    }

    [Fact]
    public void Routines_end_with_deactivation_and_destruction_and_cannot_start_on_inactive_objects()
    {
        var (host, w) = Make();
        var r1 = w.StartRoutine("Forever");
        w.SceneObject.SetActive(false);
        Assert.True(r1.IsDone);
        Assert.Throws<InvalidOperationException>(() => w.StartRoutine("Forever"));

        w.SceneObject.SetActive(true);
        var r2 = w.StartRoutine("Forever");
        // No frame is stepped after this, so the asserts show that the routine ends within Destroy
        // and does not wait for the teardown.
        host.Destroy(w.SceneObject);
        Assert.True(r2.IsDone);
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void Delayed_call_by_name_fires_once_after_its_delay()
    {
        var (host, w) = Make();
        w.InvokeLater("SelfDestruct", 0.5f);
        host.AdvanceSeconds(0.45f);
        Assert.Equal(0, w.Calls);
        // The checks at 0.45 s and 0.55 s lie on either side of the 0.5 s delay.
        host.AdvanceSeconds(0.1f);
        Assert.Equal(1, w.Calls);
        host.AdvanceSeconds(1f);
        Assert.Equal(1, w.Calls);
        Assert.Throws<MissingMethodException>(() => w.InvokeLater("Nope", 1f));
    }

    [Fact]
    public void Multicast_callback_survives_unsubscribe_during_raise()
    {
        var hook = new EventHook();
        var calls = new List<string>();
        // Declared ahead of First, which captures it, and assigned before the first Invoke, so the
        // null is never passed on.
        Action? second = null;
        void First()
        {
            calls.Add("first");
            hook.RemoveListener(second!);
        }

        second = () => calls.Add("second");
        hook.AddListener(First);
        hook.AddListener(second);
        // First removes the second listener during this raise, yet the second is still called; the
        // removal shows only in the next raise, giving first, second, first.
        hook.Invoke();
        hook.Invoke();
        Assert.Equal(new[] { "first", "second", "first" }, calls);
    }
}
