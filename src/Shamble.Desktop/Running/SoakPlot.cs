/*
 * Charts the samples gathered in SoakStats against the seconds of the run, with megabytes on the
 * left axis and milliseconds on the right; SoakRunner calls it after its text report, whether the
 * soak passed or broke.
 */
namespace Shamble.Desktop.Running;

/// <summary>Draws a soak's heap and frame time over the run as a PNG.</summary>
public static class SoakPlot
{
    public static void Write(string path, SoakStats stats)
    {
        var seconds = stats.Seconds.Select(s => s.Seconds).ToArray();
        var plot = new ScottPlot.Plot();
        plot.Title("Soak: managed heap and frame time");
        plot.XLabel("seconds into the run");
        plot.YLabel("heap (MB)");
        // Empty when a run breaks before its first per-second row.
        if (seconds.Length > 0)
        {
            // Read without forcing a collection, so garbage still waiting counts; 52428800 bytes
            // plots as 50.
            var heap = plot.Add.Scatter(seconds, stats.Seconds.Select(s => s.Heap / 1048576.0).ToArray());
            heap.LegendText = "heap as it stands (MB)";
            heap.MarkerSize = 0;

            var mean = plot.Add.Scatter(seconds, stats.Seconds.Select(s => s.MeanFrameMs).ToArray());
            mean.LegendText = "mean frame time (ms)";
            mean.MarkerSize = 0;
            // Otherwise milliseconds would be read off the megabyte scale.
            mean.Axes.YAxis = plot.Axes.Right;

            var max = plot.Add.Scatter(seconds, stats.Seconds.Select(s => s.MaxFrameMs).ToArray());
            max.LegendText = "longest frame (ms)";
            max.MarkerSize = 0;
            max.Axes.YAxis = plot.Axes.Right;
        }

        if (stats.HeapSamples.Count > 0)
        {
            var full = plot.Add.Scatter(stats.HeapSamples.Select(h => h.Seconds).ToArray(), stats.HeapSamples.Select(h => h.Bytes / 1048576.0).ToArray());
            full.LegendText = "heap after a full collection (MB)";
            full.MarkerSize = 8;
            // Markers only, since these samples are about a minute apart.
            full.LineWidth = 0;
        }

        plot.Axes.Right.Label.Text = "frame time (ms)";
        plot.ShowLegend();
        // Made absolute first, because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }

        plot.SavePng(path, 1200, 600);
    }
}
