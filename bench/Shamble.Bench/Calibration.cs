using System.Diagnostics;

namespace Shamble.Bench;

/// <summary>
/// A fixed, plain workload timed between the runs of a measurement, so every time can also be given as a ratio to
/// it: the ratio stays put when the whole machine runs faster or slower from one time slot to the next. The workload
/// is written once and never tuned: 4,096 integers from a fixed sequence are sorted, then summed with a float loop.
/// </summary>
public static class Calibration
{
    private const int Size = 4096;
    private static readonly int[] Source = MakeSource();
    private static readonly int[] Scratch = new int[Size];
    private static readonly List<double> Samples = new(8192);
    private static readonly double[] Sorted = new double[8192];
    private static double _sink;

    /// <summary>Forgets the samples of the last measurement; the next ones belong to a new one.</summary>
    public static void Begin() => Samples.Clear();

    /// <summary>Times one run of the workload and keeps it for the current measurement.</summary>
    public static void Sample()
    {
        var t0 = Stopwatch.GetTimestamp();
        Work();
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (Samples.Count < Sorted.Length)
        {
            Samples.Add(ms);
        }
    }

    /// <summary>Median milliseconds of the workload over the current measurement; samples it now if nothing was kept.</summary>
    public static double MedianMs()
    {
        if (Samples.Count == 0)
        {
            for (var i = 0; i < 200; i++)
            {
                Sample();
            }
        }

        Samples.CopyTo(Sorted);
        Array.Sort(Sorted, 0, Samples.Count);
        return Sorted[Samples.Count / 2];
    }

    private static void Work()
    {
        Array.Copy(Source, Scratch, Size);
        Array.Sort(Scratch);
        var sum = 0.0;
        for (var i = 0; i < Size; i++)
        {
            sum += Math.Sqrt(Scratch[i] & 0xFFFF) * 0.5;
        }

        _sink += sum;
    }

    private static int[] MakeSource()
    {
        var a = new int[Size];
        var x = 12345u;
        for (var i = 0; i < Size; i++)
        {
            x = (x * 1664525u) + 1013904223u;
            a[i] = (int)(x >> 1);
        }

        return a;
    }
}
