using System.Numerics;
using Shamble.Desktop.Rendering;

namespace Shamble.Desktop.Tests.Rendering;

public class ScreenFitTests
{
    [Theory]
    // a 30 px high line's anchor and width, then where it is centred and its scale, on a 1280 × 720 screen (8 px side margins)
    [InlineData(640, 300, 300, 640, 300, 1)] // fits: left alone
    [InlineData(100, 300, 400, 208, 300, 1)] // runs off the left: shifted right until its left end is at the margin
    [InlineData(1200, 300, 400, 1072, 300, 1)] // runs off the right
    [InlineData(300, 300, 2528, 640, 300, 0.5)] // wider than the screen: halved to fit and centred
    [InlineData(640, 5, 300, 640, 15, 1)] // its top above the screen: moved down
    [InlineData(640, 710, 300, 640, 705, 1)] // its bottom below the screen: moved up
    [InlineData(-40, 300, 400, -40, 300, 1)] // anchored off screen: its object is off screen, so is the line
    [InlineData(1320, 300, 400, 1320, 300, 1)]
    [InlineData(640, -20, 400, 640, -20, 1)]
    public void A_line_anchored_on_the_screen_stays_inside_it(float x, float y, float width, float expectedX, float expectedY, float expectedScale)
    {
        var (centre, scale) = ScreenFit.Place(new Vector2(x, y), new Vector2(width, 30), new Vector2(1280, 720));
        Assert.Equal(expectedX, centre.X, 3);
        Assert.Equal(expectedY, centre.Y, 3);
        Assert.Equal(expectedScale, scale, 3);
    }
}
