using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Common;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Bench;

/// <summary>
/// The fighters' sight lists alone, as a crowded meeting uses them: 1,000 lists of 30 of 2,000 zombies of the shipped
/// templates; every frame each list loses two units and sees two others, is purged and gives its nearest target,
/// while a few units run out of life and are brought back.
/// </summary>
[BenchGroup("sight", 55)]
public static class SightBench
{
    private const int Units = 2000;
    private const int Lists = 1000;
    private const int PerList = 30;

    public static void Run(Report report)
    {
        using var world = HordeWorld.FromShippedTemplates();
        var host = world.Host;
        var random = new Random(9);
        var units = new SceneObject[Units];
        var status = new Status[Units];
        for (var i = 0; i < Units; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 100 - 50), 0f, (float)(random.NextDouble() * 100 - 50));
            units[i] = host.Instantiate(world.ZombieTemplate((i % 3) + 1, male: i % 2 == 0), at, Quaternion.Identity);
            status[i] = units[i].GetComponent<Status>()!;
        }

        var lists = new SightList[Lists];
        for (var l = 0; l < Lists; l++)
        {
            lists[l] = new SightList();
            for (var k = 0; k < PerList; k++)
            {
                lists[l].Add(units[random.Next(Units)]);
            }
        }

        var frame = 0;
        void Frame()
        {
            frame++;
            for (var l = 0; l < lists.Length; l++)
            {
                var list = lists[l];
                if (list.Count > 2)
                {
                    list.Remove(list[(frame + l) % list.Count]);
                    list.Remove(list[(frame * 7 + l) % list.Count]);
                }

                list.Add(units[((frame * 31) + (l * 17)) % Units]);
                list.Add(units[((frame * 13) + (l * 29) + 5) % Units]);
            }

            // A few run out of life, and those of a while ago come back (for the next lists to see).
            status[(frame * 37) % Units].Vida = 0f;
            status[((frame - 50) * 37 % Units + Units) % Units].Vida = 100f;
            for (var l = 0; l < lists.Length; l++)
            {
                var list = lists[l];
                list.Purge();
                list.Choose(null, KeepInReach.AnyNearer(Vector3.Zero));
            }
        }

        var times = Report.TimeRuns(Frame, 200, 1000);
        report.Line("sight.frame_ms_median", Report.Median(times), "ms");
        report.Line("sight.frame_ms_p99", Report.Percentile(times, 0.99), "ms");
        report.Line("sight.bytes_per_frame", Report.BytesPerRun(Frame, 100, 500), "B");
    }
}
