using ScottPlot;

namespace Shamble.Bench;

/// <summary>A PNG of one scene's frame time over a run, its stages stacked, so a spike's cause shows at a glance.</summary>
public static class StagePlot
{
    /// <summary>Writes <paramref name="dir"/>/<paramref name="scene"/>.png; <paramref name="ms"/>[stage][frame] in milliseconds.</summary>
    public static string Write(string dir, string scene, string[] stages, double[][] ms)
    {
        Directory.CreateDirectory(dir);
        var frames = ms.Length == 0 ? 0 : ms[0].Length;
        var xs = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            xs[f] = f;
        }

        var plot = new Plot();
        var below = new double[frames];
        for (var s = 0; s < stages.Length; s++)
        {
            var top = new double[frames];
            for (var f = 0; f < frames; f++)
            {
                top[f] = below[f] + ms[s][f];
            }

            var band = plot.Add.FillY(xs, top, below);
            band.LegendText = stages[s];
            band.FillColor = plot.Add.Palette.GetColor(s).WithAlpha(0.85);
            band.LineWidth = 0;
            below = top;
        }

        plot.Title(scene + ": frame time by stage");
        plot.XLabel("frame");
        plot.YLabel("ms");
        plot.ShowLegend(Alignment.UpperRight);
        var path = Path.Combine(dir, scene + ".png");
        plot.SavePng(path, 1400, 600);
        return path;
    }
}
