using System.Numerics;

namespace Shamble.Engine.Navigation;

/// <summary>
/// One A* search at a time over the walkable grid (octile costs, steps as <see cref="NavGrid.CanStep"/> allows),
/// run in slices: <see cref="Expand"/> stops when the caller's budget of cells is spent and carries on at the next
/// call. The per-cell buffers are reused, stamped per search instead of cleared.
/// </summary>
internal sealed class AStarSearch
{
    /// <summary>A search that expands more cells than this gives up.</summary>
    public const int MaxCells = 60_000;

    private readonly OpenList _open = new();
    private int[] _cost = Array.Empty<int>();
    private int[] _parent = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int _run;
    private int _goal;
    private int _expanded;

    /// <summary>Makes room for a grid of <paramref name="cells"/> cells.</summary>
    public void EnsureCapacity(int cells)
    {
        if (_stamp.Length < cells)
        {
            _cost = new int[cells];
            _parent = new int[cells];
            _stamp = new int[cells];
            _run = 0;
        }

        // Each expanded cell takes one entry off the open list and puts at most eight on: the list never holds
        // more than one entry plus seven per cell a search may expand.
        _open.EnsureCapacity(1 + (7 * Math.Min(cells, MaxCells)));
    }

    /// <summary>Starts a search from open cell <paramref name="start"/> to open cell <paramref name="goal"/>, dropping any search under way.</summary>
    public void Begin(NavGrid grid, int start, int goal)
    {
        var run = ++_run;
        if (run == int.MaxValue)
        {
            Array.Clear(_stamp);
            _run = run = 1;
        }

        _goal = goal;
        _expanded = 0;
        _open.Clear();
        _stamp[start] = run;
        _cost[start] = 0;
        _parent[start] = -1;
        _open.Push(start, Key(0, GridSteps.Octile(start % grid.Nx, start / grid.Nx, goal % grid.Nx, goal / grid.Nx)));
    }

    /// <summary>Expands cells of the search until it ends or <paramref name="budget"/> (decremented per cell) runs out.</summary>
    public SearchState Expand(NavGrid grid, ref int budget)
    {
        var goal = _goal;
        var gx = goal % grid.Nx;
        var gz = goal / grid.Nx;
        var run = _run;
        var cost = _cost;
        var parent = _parent;
        var stamp = _stamp;
        var open = _open;
        while (open.Count > 0)
        {
            if (budget <= 0)
            {
                return SearchState.Running;
            }

            open.Pop(out var cell, out var key);
            var g = cost[cell];
            var x = cell % grid.Nx;
            var z = cell / grid.Nx;
            if (key > Key(g, GridSteps.Octile(x, z, gx, gz)))
            {
                continue; // stale entry
            }

            if (cell == goal)
            {
                return SearchState.Found;
            }

            budget--;
            if (++_expanded > MaxCells)
            {
                return SearchState.Failed;
            }

            var steps = grid.Steps(x, z, cell);
            while (steps != 0)
            {
                var d = BitOperations.TrailingZeroCount(steps);
                steps &= steps - 1;
                var nx = x + GridSteps.Dx[d];
                var nz = z + GridSteps.Dz[d];
                var n = (nz * grid.Nx) + nx;
                var ng = g + GridSteps.Cost(d);
                if (stamp[n] != run || ng < cost[n])
                {
                    stamp[n] = run;
                    cost[n] = ng;
                    parent[n] = cell;
                    open.Push(n, Key(ng, GridSteps.Octile(nx, nz, gx, gz)));
                }
            }
        }

        return SearchState.Failed;
    }

    /// <summary>The cells of the path found, start to goal (call after <see cref="Expand"/> returned <see cref="SearchState.Found"/>).</summary>
    public void TracePath(List<int> cells)
    {
        cells.Clear();
        for (var c = _goal; c >= 0; c = _parent[c])
        {
            cells.Add(c);
        }

        cells.Reverse();
    }

    /// <summary>Heap key: f = g + h first, then the smaller h, so among equal paths the search runs towards the goal.</summary>
    private static int Key(int g, int h) => ((g + h) << 14) | Math.Min(h, (1 << 14) - 1);
}

internal enum SearchState
{
    Running,
    Found,
    Failed,
}
