using System.Numerics;
using Shamble.Desktop.Rendering;

namespace Shamble.Desktop.Tests.Rendering;

public class ScreenFitTests
{
    [Theory]
    // centre x, line width, then where it is centred and its scale, on a 1280-wide screen (8 px margins)
    [InlineData(640, 300, 640, 1)] // fits: left alone
    [InlineData(100, 400, 208, 1)] // runs off the left: shifted right until its left end is at the margin
    [InlineData(1200, 400, 1072, 1)] // runs off the right
    [InlineData(300, 2528, 640, 0.5)] // wider than the screen: halved to fit and centred
    [InlineData(-40, 400, -40, 1)] // anchored off screen: its object is off screen, so is the line
    [InlineData(1320, 400, 1320, 1)]
    public void A_line_anchored_on_the_screen_stays_inside_it(float x, float width, float expectedX, float expectedScale)
    {
        var (centre, scale) = ScreenFit.Place(new Vector2(x, 300), new Vector2(width, 30), 1280);
        Assert.Equal(expectedX, centre.X, 3);
        Assert.Equal(300f, centre.Y);
        Assert.Equal(expectedScale, scale, 3);
    }
}
