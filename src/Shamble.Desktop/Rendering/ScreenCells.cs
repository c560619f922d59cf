using System.Numerics;

namespace Shamble.Desktop.Rendering;

/// <summary>
/// A coarse grid over the screen marking where something has been drawn this frame, so overlapping labels can be
/// left out. Cells are <see cref="CellPixels"/> square; a rectangle takes every cell it touches.
/// </summary>
internal sealed class ScreenCells
{
    public const int CellPixels = 8;
    private const int Columns = 4096 / CellPixels;
    private const int Rows = 2304 / CellPixels;
    private readonly bool[] _taken = new bool[Columns * Rows];
    private readonly List<int> _marked = new();

    public void Clear()
    {
        foreach (var i in _marked)
        {
            _taken[i] = false;
        }

        _marked.Clear();
    }

    /// <summary>
    /// Of <paramref name="items"/> (reordered), those that do not cover one already taken, into
    /// <paramref name="kept"/>: widest on screen first (the nearest, or a bigger one), ties to the one lower on the
    /// screen (nearer the camera), then the leftmost, so the choice holds still between frames. Cells are cleared first.
    /// </summary>
    public void KeepWidestFirst<T>(List<T> items, List<T> kept)
        where T : IOnScreen
    {
        items.Sort(WidestFirst<T>.Order);
        Clear();
        kept.Clear();
        foreach (var item in items)
        {
            if (TryTake(item.Screen.Min, item.Screen.Max))
            {
                kept.Add(item);
            }
        }
    }

    /// <summary>Takes the cells under the rectangle if none is taken yet; false (and nothing taken) otherwise.</summary>
    public bool TryTake(Vector2 min, Vector2 max)
    {
        // The cells a rectangle covers, shrunk by a pixel so that labels that only touch both fit.
        const float Shrink = 1f;
        var x0 = Math.Clamp((int)((min.X + Shrink) / CellPixels), 0, Columns - 1);
        var y0 = Math.Clamp((int)((min.Y + Shrink) / CellPixels), 0, Rows - 1);
        var x1 = Math.Clamp((int)((max.X - Shrink) / CellPixels), 0, Columns - 1);
        var y1 = Math.Clamp((int)((max.Y - Shrink) / CellPixels), 0, Rows - 1);
        if (max.X < 0 || max.Y < 0)
        {
            return true; // off screen: nothing to take, nothing hidden
        }

        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (_taken[(y * Columns) + x])
                {
                    return false;
                }
            }
        }

        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var i = (y * Columns) + x;
                _taken[i] = true;
                _marked.Add(i);
            }
        }

        return true;
    }

    private static class WidestFirst<T>
        where T : IOnScreen
    {
        public static readonly Comparison<T> Order = static (x, y) =>
        {
            var a = x.Screen;
            var b = y.Screen;
            return a.Width != b.Width ? b.Width.CompareTo(a.Width) : a.Max.Y != b.Max.Y ? b.Max.Y.CompareTo(a.Max.Y) : a.Min.X.CompareTo(b.Min.X);
        };
    }
}
