using System.Diagnostics;
using System.Globalization;

namespace Shamble.Bench;

/// <summary>Writes figures as "name: value unit" and offers the measuring helpers the groups share.</summary>
public sealed class Report
{
    public void Line(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));

    /// <summary>Runs <paramref name="frame"/> <paramref name="warmup"/> times, then measures <paramref name="count"/> runs; returns milliseconds per run, sorted.</summary>
    public static double[] TimeRuns(Action frame, int warmup, int count)
    {
        for (var i = 0; i < warmup; i++)
        {
            frame();
        }

        var ms = new double[count];
        for (var i = 0; i < count; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            frame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        Array.Sort(ms);
        return ms;
    }

    public static double Median(double[] sorted) => sorted[sorted.Length / 2];

    public static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>Bytes allocated on this thread per run of <paramref name="frame"/>, after a warm-up.</summary>
    public static double BytesPerRun(Action frame, int warmup, int count)
    {
        for (var i = 0; i < warmup; i++)
        {
            frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            frame();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
    }
}
