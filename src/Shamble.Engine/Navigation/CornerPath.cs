using System.Numerics;

namespace Shamble.Engine.Navigation;

/// <summary>The corners of a path of grid cells with the string pulled tight: from each corner, the farthest turn of the path in sight.</summary>
internal sealed class CornerPath
{
    private readonly List<int> _turns = new();

    /// <summary>
    /// Fills <paramref name="corners"/> with the way from <paramref name="from"/> along <paramref name="cells"/>
    /// (start to goal) to <paramref name="to"/>, which is always the last corner.
    /// </summary>
    public void Pull(NavGrid grid, List<int> cells, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();

        // Only the cells where the path turns can be corners; keep those (and the goal).
        _turns.Clear();
        for (var i = 1; i < cells.Count - 1; i++)
        {
            var d0 = cells[i] - cells[i - 1];
            var d1 = cells[i + 1] - cells[i];
            if (d0 != d1)
            {
                _turns.Add(cells[i]);
            }
        }

        // From each corner, the next is the farthest turn in sight, found by halving (a seen turn is always
        // walkable to; the farthest is not guaranteed, which only costs an extra corner now and then).
        _turns.Add(cells[^1]);
        var at = from;
        var first = 0;
        var last = _turns.Count - 1;
        while (first <= last)
        {
            if (Visible(grid, at, last, to))
            {
                break;
            }

            int lo = first, hi = last;
            while (hi - lo > 1)
            {
                var mid = (lo + hi) >> 1;
                if (Visible(grid, at, mid, to))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            var next = lo > first || Visible(grid, at, first, to) ? lo : first;
            at = grid.Center(_turns[next]);
            corners.Add(at);
            first = next + 1;
        }

        corners.Add(to);
    }

    private bool Visible(NavGrid grid, Vector3 from, int turn, Vector3 goal) =>
        grid.LineOfSight(from, turn == _turns.Count - 1 ? goal : grid.Center(_turns[turn]));
}
