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

    private sealed record Bar(string Name, ScreenBox Screen) : IOnScreen;

    [Theory]
    // bars as "name x y width" (10 px high), then the names of those drawn, in order
    // a column of equal bars a few pixels apart (a packed crowd seen from above): only the lowest, nearest one
    [InlineData("back 100 100 100|middle 100 104 100|front 100 108 100", "front")]
    // the widest wins wherever it stands in the list (the leader's bigger bar, or the nearest unit's)
    [InlineData("small 120 104 60|wide 100 100 160", "wide")]
    // side by side and one row apart: all are shown
    [InlineData("a 100 100 100|b 220 100 100|c 100 130 100", "c a b")]
    // same width and height: the leftmost, so the choice holds still between frames
    [InlineData("right 150 100 100|left 100 100 100", "left")]
    public void Overlapping_bars_keep_the_widest_then_the_nearest(string bars, string kept)
    {
        var list = new List<Bar>();
        foreach (var spec in bars.Split('|'))
        {
            var f = spec.Split(' ');
            var (x, y, w) = (float.Parse(f[1]), float.Parse(f[2]), float.Parse(f[3]));
            list.Add(new Bar(f[0], new ScreenBox(new Vector2(x, y), new Vector2(x + w, y + 10))));
        }

        var cells = new ScreenCells();
        Assert.True(cells.TryTake(new Vector2(900, 600), new Vector2(950, 620))); // left from an earlier frame
        var chosen = new List<Bar>();
        cells.KeepWidestFirst(list, chosen);
        Assert.Equal(kept, string.Join(' ', chosen.Select(b => b.Name)));
        Assert.True(cells.TryTake(new Vector2(900, 600), new Vector2(950, 620)), "the cells start clear each frame");
    }
}
