using System.Numerics;

namespace Shamble.Engine.Navigation;

/// <summary>
/// Path costs (tenths of a cell) from every cell to one seed cell, grown by Dijkstra over several frames up to
/// <see cref="Limit"/>; settled cells are final. Agents walk it downhill towards the seed.
/// <para>A cell's cost and whether it is settled share one int: a settled cell has its sign bit set. Costs stay
/// far below 2³¹, and a settled neighbour never takes a new cost (its cost is at most the cost being spread, so
/// less than the offer), so comparing an offer with the stored value (negative once settled) decides as the cost
/// alone would.</para>
/// </summary>
internal sealed class FlowField
{
    /// <summary>Cells followed downhill from an agent's cell when looking for its next waypoint.</summary>
    private const int LookAhead = 12;

    private readonly CostBuckets _queue = new();
    private const int Settled = int.MinValue;

    private int[] _cost = Array.Empty<int>();

    /// <summary>The cell the costs lead to.</summary>
    public int Seed { get; private set; }

    /// <summary>Cost up to which the field grows; raised when an agent farther out needs it.</summary>
    public int Limit { get; set; } = int.MaxValue;

    /// <summary>Cells wait in the queue at a cost within the limit.</summary>
    public bool Pending => _queue.Count > 0 && _queue.PeekCost() <= Limit;

    /// <summary>How far to grow a field for agents at most <paramref name="cost"/> away: detours and newcomers included.</summary>
    public static int ReachFor(int cost) => (cost * 3 / 2) + (40 * GridSteps.Straight);

    /// <summary>Makes room for a grid of <paramref name="cells"/> cells.</summary>
    public void EnsureCapacity(int cells)
    {
        if (_cost.Length < cells)
        {
            _cost = new int[cells];
        }
    }

    /// <summary>Starts over from <paramref name="seed"/> on a grid of <paramref name="cells"/> cells (the limit is kept).</summary>
    public void Start(int seed, int cells)
    {
        EnsureCapacity(cells);

        Array.Fill(_cost, int.MaxValue, 0, cells);
        _queue.Clear();
        Seed = seed;
        _cost[seed] = 0;
        _queue.Enqueue(seed, 0);
    }

    /// <summary>Raises the limit to <paramref name="limit"/>; true when that is higher than before.</summary>
    public bool Raise(int limit)
    {
        if (limit <= Limit)
        {
            return false;
        }

        Limit = limit;
        return true;
    }

    public bool IsSettled(int cell) => cell >= 0 && _cost[cell] < 0;

    /// <summary>Path cost from a settled cell to the seed.</summary>
    public int CostAt(int cell) => _cost[cell] & int.MaxValue;

    /// <summary>Settles up to <paramref name="budget"/> cells; returns how many were used (at least one).</summary>
    public int Grow(NavGrid grid, int budget)
    {
        var settled = 0;
        var cost = _cost;
        var queue = _queue;
        var limit = Limit;
        var width = grid.Nx;
        Span<int> offset = stackalloc int[GridSteps.Count];
        for (var d = 0; d < GridSteps.Count; d++)
        {
            offset[d] = (GridSteps.Dz[d] * width) + GridSteps.Dx[d];
        }

        while (settled < budget && queue.Count > 0 && queue.PeekCost() <= limit)
        {
            var cell = queue.Dequeue(out var c);
            var stored = cost[cell];
            if (stored < 0 || c > stored)
            {
                continue;
            }

            // The stored cost is the lowest offer queued for the cell, and c is no higher: it is that cost.
            cost[cell] = stored | Settled;
            settled++;
            var z = cell / width;
            var x = cell - (z * width);
            var steps = grid.Steps(x, z, cell);
            while (steps != 0)
            {
                var d = BitOperations.TrailingZeroCount(steps);
                steps &= steps - 1;
                var n = cell + offset[d];
                var nc = c + GridSteps.Cost(d);
                if (nc < cost[n])
                {
                    cost[n] = nc;
                    queue.Enqueue(n, nc);
                }
            }
        }

        return Math.Max(settled, 1);
    }

    /// <summary>
    /// Where an agent at <paramref name="from"/> (in settled cell <paramref name="here"/>) heads next: the farthest
    /// cell downhill that it can see, or <paramref name="goal"/> once the way reaches the seed with the goal in sight.
    /// </summary>
    public Vector3 Waypoint(NavGrid grid, Vector3 from, int here, Vector3 goal)
    {
        var best = here;
        var cur = here;
        for (var k = 0; k < LookAhead; k++)
        {
            var next = Downhill(grid, cur);
            if (next < 0)
            {
                break;
            }

            if (!grid.LineOfSight(from, grid.Center(next)))
            {
                break;
            }

            cur = next;
            best = next;
            if ((_cost[cur] & int.MaxValue) == 0)
            {
                return grid.LineOfSight(from, goal) ? goal : grid.Center(cur);
            }
        }

        return grid.Center(best);
    }

    /// <summary>The settled neighbour of lowest cost below this cell's, or −1.</summary>
    private int Downhill(NavGrid grid, int cell)
    {
        var x = cell % grid.Nx;
        var z = cell / grid.Nx;
        var best = -1;
        var bestCost = _cost[cell] & int.MaxValue;
        var steps = grid.Steps(x, z, cell);
        while (steps != 0)
        {
            var d = BitOperations.TrailingZeroCount(steps);
            steps &= steps - 1;
            var n = cell + (GridSteps.Dz[d] * grid.Nx) + GridSteps.Dx[d];
            var stored = _cost[n];
            if (stored < 0 && (stored & int.MaxValue) < bestCost)
            {
                bestCost = stored & int.MaxValue;
                best = n;
            }
        }

        return best;
    }
}
