using Raylib_cs;

namespace Shamble.Desktop.Running;

/// <summary>How varied a picture is; CI uses it to fail a window smoke run whose screenshot is blank or one flat color.</summary>
public readonly record struct ImageStats(int Width, int Height, int DistinctColors, double DominantShare, double LumaDeviation)
{
    /// <summary>At least 16 colors (in 4-bit-per-channel steps), no color covering 97 % of the picture, and some contrast.</summary>
    public bool LooksDrawn => Width > 0 && Height > 0 && DistinctColors >= 16 && DominantShare < 0.97 && LumaDeviation >= 4.0;

    public override string ToString() =>
        $"{Width}x{Height}, {DistinctColors} colors, commonest {DominantShare:P1}, luma deviation {LumaDeviation:0.0}";

    /// <summary>Measures RGBA pixels (4 bytes each, row by row).</summary>
    public static ImageStats Measure(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var n = width * height;
        if (n <= 0 || rgba.Length < n * 4)
        {
            return new ImageStats(width, height, 0, 1.0, 0.0);
        }

        var counts = new int[4096];
        double sum = 0, sumSq = 0;
        for (var i = 0; i < n; i++)
        {
            var r = rgba[i * 4];
            var g = rgba[(i * 4) + 1];
            var b = rgba[(i * 4) + 2];
            counts[((r >> 4) << 8) | ((g >> 4) << 4) | (b >> 4)]++;
            var luma = (0.299 * r) + (0.587 * g) + (0.114 * b);
            sum += luma;
            sumSq += luma * luma;
        }

        var distinct = 0;
        var most = 0;
        foreach (var c in counts)
        {
            distinct += c > 0 ? 1 : 0;
            most = Math.Max(most, c);
        }

        var mean = sum / n;
        var deviation = Math.Sqrt(Math.Max(0.0, (sumSq / n) - (mean * mean)));
        return new ImageStats(width, height, distinct, (double)most / n, deviation);
    }

    /// <summary>Reads a PNG (no window needed) and measures it; null when it cannot be read.</summary>
    public static unsafe ImageStats? MeasureFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0)
        {
            return null;
        }

        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return Measure(bytes, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
