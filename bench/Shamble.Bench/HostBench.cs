/*
 * Measures three separate hosts of 10,000 objects: one with empty Update calls, one with waiting
 * routines, and one with both, which is used only for allocated bytes. MakeHost steps each host
 * once, so first-frame work is over before measuring starts.
 */
using System.Collections;
using Shamble.Engine.Core;

namespace Shamble.Bench;

/// <summary>Per-frame cost of the host itself: every-frame calls and waiting routines.</summary>
[BenchGroup("host", 0)]
public static class HostBench
{
    private const int Count = 10_000;
    private const float Frame = 1f / 60f;

    public static void Run(Report report)
    {
        var updates = MakeHost(withUpdaters: true, withRoutines: false);
        var perFrame = Report.Median(Report.TimeRuns(() => updates.Step(Frame), 300, 2000));
        // Milliseconds to nanoseconds, shared over the objects: 0.5 ms is 5e5 / 10,000 = 50 ns.
        // The host's fixed cost per frame is included in the share.
        report.Line("host.frame_per_behaviour", perFrame * 1e6 / Count, "ns");

        var routines = MakeHost(withUpdaters: false, withRoutines: true);
        var routineFrame = Report.Median(Report.TimeRuns(() => routines.Step(Frame), 300, 2000));
        report.Line("host.routine_per_frame", routineFrame * 1e6 / Count, "ns");

        var both = MakeHost(withUpdaters: true, withRoutines: true);
        report.Line("host.bytes_per_frame", Report.BytesPerRun(() => both.Step(Frame), 300, 2000), "B");
    }

    private static Host MakeHost(bool withUpdaters, bool withRoutines)
    {
        var host = new Host(new HostOptions { Seed = 1 });
        for (var i = 0; i < Count; i++)
        {
            var o = host.CreateObject("o" + i);
            if (withUpdaters)
            {
                o.AddComponent<Idle>();
            }

            if (withRoutines)
            {
                o.AddComponent<Waiter>();
            }
        }

        host.Step(Frame);
        return host;
    }

    private sealed class Idle : Behaviour
    {
        /// <summary>
        /// The override is empty on purpose of the measure: the cost seen is that of the call
        /// itself.
        /// </summary>
        protected override void Update()
        {
        }
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// A million seconds far outlasts the 2,300 or so frames stepped (about 38 s), so no
        /// routine resumes and only the waiting is timed.
        /// </summary>
        private static readonly WaitForSeconds Long = new(1e6f);

        protected override void Start() => StartRoutine(Wait());

        private static IEnumerator Wait()
        {
            yield return Long;
        }
    }
}
