/*
 * Checks that ImageStats tells a varied picture from a uniform one, on 64 × 36 buffers of four
 * bytes a pixel.
 */
using Shamble.Desktop.Running;

namespace Shamble.Desktop.Tests.Running;

public class ImageStatsTests
{
    [Fact]
    public void A_blank_or_uniform_screenshot_is_rejected_and_a_drawn_one_passes()
    {
        const int W = 64, H = 36;
        var flat = new byte[W * H * 4];
        Array.Fill(flat, (byte)200);
        var drawn = new byte[W * H * 4];
        for (var i = 0; i < W * H; i++)
        {
            // The first byte climbs to 63 * 4 = 252 across and the second to 35 * 7 = 245 down, so
            // neither overflows.
            drawn[i * 4] = (byte)(i % W * 4);
            drawn[(i * 4) + 1] = (byte)(i / W * 7);
            drawn[(i * 4) + 2] = (byte)((i * 13) % 256);
            drawn[(i * 4) + 3] = 255;
        }

        Assert.False(ImageStats.Measure(flat, W, H).LooksDrawn);
        Assert.False(ImageStats.Measure(new byte[W * H * 4], W, H).LooksDrawn);
        Assert.True(ImageStats.Measure(drawn, W, H).LooksDrawn, ImageStats.Measure(drawn, W, H).ToString());
    }
}
