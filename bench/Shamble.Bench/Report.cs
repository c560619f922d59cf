using System.Diagnostics;
using System.Globalization;

namespace Shamble.Bench;

/// <summary>
/// Writes figures as "name: value unit" and offers the measuring helpers the groups share. Every time (ms, us, ns)
/// is followed by "name_over_calibration", its ratio to the <see cref="Calibration"/> workload timed between the
/// runs of the same measurement.
/// </summary>
public sealed class Report
{
    /// <summary>Where <see cref="Plot"/> writes its pictures; none are written when null.</summary>
    public string? PlotDirectory { get; init; }

    /// <summary>With a <see cref="PlotDirectory"/>, a PNG of a scene's frames with their stages stacked (ms[stage][frame], in frame order).</summary>
    public void Plot(string scene, string[] stages, double[][] ms)
    {
        if (PlotDirectory is not null)
        {
            Console.WriteLine($"{scene}.plot: {StagePlot.Write(PlotDirectory, scene, stages, ms)}");
        }
    }

    /// <summary>Writes a hash as "name: 16 hex digits hash", for checking that two builds simulate alike.</summary>
    public void Hash(string name, ulong value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:x16} hash"));

    public void Line(string name, double value, string unit)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
        var toMs = unit switch
        {
            "ms" => 1.0,
            "us" => 1e-3,
            "ns" => 1e-6,
            _ => 0.0,
        };
        if (toMs > 0)
        {
            var ratio = value * toMs / Calibration.MedianMs();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}_over_calibration: {ratio:G4} x"));
        }
    }

    /// <summary>
    /// Runs <paramref name="frame"/> <paramref name="warmup"/> times, then measures <paramref name="count"/> runs, each
    /// followed by one calibration run; returns milliseconds per run, sorted.
    /// </summary>
    public static double[] TimeRuns(Action frame, int warmup, int count)
    {
        for (var i = 0; i < warmup; i++)
        {
            frame();
        }

        var ms = new double[count];
        Calibration.Begin();
        for (var i = 0; i < count; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            frame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Calibration.Sample();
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
