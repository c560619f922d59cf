using System.Numerics;
using Shamble.Desktop.Rendering;

namespace Shamble.Desktop.Tests.Rendering;

public class ScreenCellsTests
{
    [Theory]
    // a second label over the first, beside it, touching its edge, far away; then off screen
    [InlineData(105, 105, 125, 125, false)]
    [InlineData(130, 100, 150, 120, true)]
    [InlineData(120, 100, 140, 120, true)]
    [InlineData(600, 400, 640, 420, true)]
    [InlineData(-50, -50, -10, -10, true)]
    public void A_label_is_drawn_only_where_no_label_is_yet(float x0, float y0, float x1, float y1, bool drawn)
    {
        var cells = new ScreenCells();
        Assert.True(cells.TryTake(new Vector2(100, 100), new Vector2(120, 120)));
        Assert.Equal(drawn, cells.TryTake(new Vector2(x0, y0), new Vector2(x1, y1)));
    }

    [Fact]
    public void Clearing_frees_every_cell_and_a_refused_label_takes_nothing()
    {
        var cells = new ScreenCells();
        Assert.True(cells.TryTake(new Vector2(100, 100), new Vector2(140, 120)));
        Assert.False(cells.TryTake(new Vector2(130, 110), new Vector2(200, 130))); // overlaps at its left end
        Assert.True(cells.TryTake(new Vector2(150, 110), new Vector2(200, 130))); // so its right end was left free

        cells.Clear();
        Assert.True(cells.TryTake(new Vector2(100, 100), new Vector2(140, 120)));
    }
}
