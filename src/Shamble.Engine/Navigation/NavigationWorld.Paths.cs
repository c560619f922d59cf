using System.Numerics;

namespace Shamble.Engine.Navigation;

/// <summary>Routes (destinations shared by agents), their flow fields, and single-agent path searches.</summary>
public sealed partial class NavigationWorld
{
    private const int RefreshFrames = 8;
    private const int SharedUsers = 6;
    private const int MaxFields = 4;
    private const int MaxSearchCells = 60_000;
    private const int FieldLookAhead = 12;
    private const int Straight = 10;
    private const int Diagonal = 14;

    private readonly Dictionary<int, NavRoute> _routes = new();
    private readonly Stack<NavRoute> _routePool = new();
    private readonly Stack<FlowField> _fieldPool = new();
    private readonly List<NavRoute> _growing = new();
    private readonly List<NavMeshAgent> _searchQueue = new();
    private readonly List<int> _pathCells = new();
    private readonly List<int> _turns = new();
    private NavMeshAgent? _searching;
    private int _searchHead;
    private int _searchGoal;
    private int _searchExpanded;
    private int _fieldCount;
    internal int PathLenMax;

    // Single-agent search state, reused (stamped per search instead of cleared).
    private int[] _searchCost = Array.Empty<int>();
    private int[] _searchParent = Array.Empty<int>();
    private int[] _searchStamp = Array.Empty<int>();
    private int _searchRun;
    private long[] _heap = new long[256];
    private int _heapCount;

    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    // ---------------- destinations ----------------

    internal bool SetDestination(NavMeshAgent a, Vector3 target)
    {
        if (!a.OnMesh)
        {
            return false;
        }

        EnsureGrid();
        var grid = _grid;
        if (grid is null)
        {
            a.Dest = target;
            a.HasDest = true;
            a.Waypoint = target;
            a.Mode = NavPathMode.Direct;
            return true;
        }

        // The common case, every frame for a horde: a walkable target in the same cell as before.
        var cell = grid.IndexAt(target);
        if (cell < 0 || !grid.Open(cell))
        {
            if (!grid.Nearest(target, 5f, out cell))
            {
                return false;
            }
        }

        var dest = Snap(grid, target, cell);
        if (a.HasDest && a.Route is not null && cell == a.DestCell)
        {
            a.Dest = dest;
            if (a.Mode == NavPathMode.Direct)
            {
                a.Waypoint = dest;
            }
            else if (a.Mode == NavPathMode.Corners && a.Corners.Count > 0)
            {
                a.Corners[^1] = dest;
            }

            return true;
        }

        var key = RouteKey(grid, dest);
        var wasCell = a.HasDest ? a.DestCell : -1;
        a.Dest = dest;
        a.DestCell = cell;
        var fresh = !a.HasDest;
        a.HasDest = true;
        if (a.Route is null || a.Route.Key != key)
        {
            if (a.Route is not null)
            {
                a.Route.Users--;
                ReleaseIfIdle(a.Route);
            }

            a.Route = AcquireRoute(key, cell);
            a.Route.Users++;
            fresh = true;
        }

        if (fresh || (a.Mode == NavPathMode.Corners && wasCell != cell))
        {
            // A new way is worked out at the agent's next refresh, soon (staggered, as a whole horde may get a new
            // destination in one frame); until then it heads straight on, or keeps following its field.
            a.NextRefresh = Math.Min(a.NextRefresh, _frame + 1 + (a.Slot % RefreshFrames));
            if (a.Mode != NavPathMode.Field)
            {
                a.Mode = NavPathMode.Direct;
                a.Corners.Clear();
            }
        }
        else if (a.Mode == NavPathMode.Corners && a.Corners.Count > 0)
        {
            a.Corners[^1] = dest;
        }

        if (a.Mode == NavPathMode.Direct)
        {
            a.Waypoint = dest;
        }

        return true;
    }

    internal void ResetPath(NavMeshAgent a)
    {
        ReleaseRoutes(a);
        a.HasDest = false;
        a.Mode = NavPathMode.Direct;
        a.Corners.Clear();
    }

    internal bool Warp(NavMeshAgent a, Vector3 position)
    {
        ResetPath(a);
        a.Vel = Vector3.Zero;
        Place(a, position);
        return a.OnMesh;
    }

    private void ReleaseRoutes(NavMeshAgent a)
    {
        if (a.Route is not null)
        {
            a.Route.Users--;
            ReleaseIfIdle(a.Route);
            a.Route = null;
        }

        SetFieldRoute(a, null);
        a.QueuedForPath = false;
    }

    private void SetFieldRoute(NavMeshAgent a, NavRoute? route)
    {
        if (a.FieldRoute == route)
        {
            return;
        }

        if (a.FieldRoute is not null)
        {
            a.FieldRoute.Followers--;
            ReleaseIfIdle(a.FieldRoute);
        }

        a.FieldRoute = route;
        if (route is not null)
        {
            route.Followers++;
        }
    }

    private int RouteKey(NavGrid grid, Vector3 p)
    {
        var size = MathF.Max(RouteCellSize, grid.Cell);
        var rnx = (int)MathF.Ceiling(grid.Nx * grid.Cell / size) + 1;
        var rx = (int)MathF.Floor((p.X - grid.MinX) / size);
        var rz = (int)MathF.Floor((p.Z - grid.MinZ) / size);
        return (rz * rnx) + rx;
    }

    private NavRoute AcquireRoute(int key, int seed)
    {
        if (_routes.TryGetValue(key, out var r))
        {
            return r;
        }

        r = _routePool.Count > 0 ? _routePool.Pop() : new NavRoute();
        r.Key = key;
        r.Seed = seed;
        r.Users = 0;
        r.Followers = 0;
        r.Field = null;
        _routes.Add(key, r);
        return r;
    }

    private void ReleaseIfIdle(NavRoute r)
    {
        if (r.Users > 0 || r.Followers > 0 || !_routes.TryGetValue(r.Key, out var listed) || listed != r)
        {
            return;
        }

        _routes.Remove(r.Key);
        ReturnField(r);
        _routePool.Push(r);
    }

    private void ReturnField(NavRoute r)
    {
        if (r.Field is not null)
        {
            _fieldPool.Push(r.Field);
            r.Field = null;
            _growing.Remove(r);
        }
    }

    /// <summary>Forgets every route (the walkable area changed); agents keep their destinations and find new ways.</summary>
    private void DropAllRoutes()
    {
        foreach (var a in _agents)
        {
            a.Route = null;
            a.FieldRoute = null;
            a.QueuedForPath = false;
            a.Mode = NavPathMode.Direct;
            a.Corners.Clear();
        }

        foreach (var r in _routes.Values)
        {
            ReturnField(r);
            _routePool.Push(r);
        }

        _routes.Clear();
        _growing.Clear();
        _searchQueue.Clear();
        _searchHead = 0;
        _searching = null;
        _fieldPool.Clear();
        _fieldCount = 0;
        var n = _grid?.Count ?? 0;
        if (_searchStamp.Length < n)
        {
            _searchCost = new int[n];
            _searchParent = new int[n];
            _searchStamp = new int[n];
            _searchRun = 0;
        }
    }

    /// <summary>Restarts every flow field (carving changed which cells are open).</summary>
    private void RestartFields()
    {
        foreach (var r in _routes.Values)
        {
            if (r.Field is not null)
            {
                StartField(r.Field, r.Seed);
                if (!_growing.Contains(r))
                {
                    _growing.Add(r);
                }
            }
        }
    }

    // ---------------- choosing the way ----------------

    /// <summary>Works out how agent <paramref name="a"/> walks to its destination from here.</summary>
    private void Refresh(NavMeshAgent a, NavGrid grid)
    {
        a.NextRefresh = _frame + RefreshFrames;
        if (grid.LineOfSight(a.Pos, a.Dest))
        {
            a.Mode = NavPathMode.Direct;
            a.Waypoint = a.Dest;
            a.Corners.Clear();
            SetFieldRoute(a, null);
            return;
        }

        var here = grid.IndexAt(a.Pos);
        var route = a.Route!;
        if (a.Mode == NavPathMode.Corners && a.Corners.Count > 0 && grid.LineOfSight(a.Pos, a.Corners[a.Corner]))
        {
            return; // still on its own path
        }

        if (route.Users >= SharedUsers && (route.Field is not null || RequestField(route)))
        {
            if (Settled(route.Field!, here))
            {
                SetFieldRoute(a, route);
            }

            if (a.FieldRoute?.Field is { } field && Settled(field, here))
            {
                a.Mode = NavPathMode.Field;
                a.Corners.Clear();
                a.Waypoint = FieldWaypoint(grid, field, a.Pos, here, a.FieldRoute == route ? a.Dest : grid.Center(a.FieldRoute.Seed));
                return;
            }

            // The field has not reached this agent yet: look again soon, heading straight on meanwhile.
            Extend(route, grid, a.Pos);
            a.NextRefresh = _frame + 2;
            if (a.Mode != NavPathMode.Corners)
            {
                a.Mode = NavPathMode.Direct;
                a.Waypoint = a.Dest;
            }

            return;
        }

        if (!a.QueuedForPath)
        {
            a.QueuedForPath = true;
            if (_searchHead > 64 && _searchHead * 2 > _searchQueue.Count)
            {
                _searchQueue.RemoveRange(0, _searchHead);
                _searchHead = 0;
            }

            _searchQueue.Add(a);
        }
    }

    /// <summary>Follows the field downhill from <paramref name="here"/> as far as the agent can see.</summary>
    private static Vector3 FieldWaypoint(NavGrid grid, FlowField field, Vector3 from, int here, Vector3 goal)
    {
        var best = here;
        var cur = here;
        for (var k = 0; k < FieldLookAhead; k++)
        {
            var next = Downhill(grid, field, cur);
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
            if (field.Cost[cur] == 0)
            {
                return grid.LineOfSight(from, goal) ? goal : grid.Center(cur);
            }
        }

        return grid.Center(best);
    }

    private static int Downhill(NavGrid grid, FlowField field, int cell)
    {
        var x = cell % grid.Nx;
        var z = cell / grid.Nx;
        var best = -1;
        var bestCost = field.Cost[cell];
        for (var d = 0; d < 8; d++)
        {
            var nx = x + Dx[d];
            var nz = z + Dz[d];
            if (!grid.CanStep(x, z, nx, nz))
            {
                continue;
            }

            var n = (nz * grid.Nx) + nx;
            if (field.Closed[n] != 0 && field.Cost[n] < bestCost)
            {
                bestCost = field.Cost[n];
                best = n;
            }
        }

        return best;
    }

    private static bool Settled(FlowField field, int cell) => cell >= 0 && field.Closed[cell] != 0;

    // ---------------- flow fields ----------------

    private bool RequestField(NavRoute route)
    {
        var grid = _grid!;
        FlowField field;
        if (_fieldPool.Count > 0)
        {
            field = _fieldPool.Pop();
        }
        else if (_fieldCount < MaxFields)
        {
            field = new FlowField();
            _fieldCount++;
        }
        else if (Weakest(route) is { } loser)
        {
            // All fields are taken: the route with the fewest agents gives its field up.
            field = loser.Field!;
            loser.Field = null;
            _growing.Remove(loser);
        }
        else
        {
            return false;
        }

        if (field.Cost.Length < grid.Count)
        {
            field.Cost = new int[grid.Count];
            field.Closed = new byte[grid.Count];
        }

        route.Field = field;
        StartField(field, route.Seed);

        // Grow only as far as the agents heading there need (further on demand, see Refresh).
        var reach = 0;
        foreach (var a in _agents)
        {
            if (a.Route == route)
            {
                reach = Math.Max(reach, CostTo(grid, route.Seed, a.Pos));
            }
        }

        field.Limit = Reach(reach);
        _growing.Add(route);
        return true;
    }

    /// <summary>Straight-line cost (octile, tenths of a cell) from <paramref name="p"/> to cell <paramref name="seed"/>.</summary>
    private static int CostTo(NavGrid grid, int seed, Vector3 p) =>
        Heuristic(Math.Clamp(grid.X(p.X), 0, grid.Nx - 1), Math.Clamp(grid.Z(p.Z), 0, grid.Nz - 1), seed % grid.Nx, seed / grid.Nx);

    /// <summary>How far to grow a field for agents at most <paramref name="cost"/> away: detours and newcomers included.</summary>
    private static int Reach(int cost) => (cost * 3 / 2) + (40 * Straight);

    /// <summary>Makes a finished field grow further when an agent beyond its reach needs it.</summary>
    private void Extend(NavRoute route, NavGrid grid, Vector3 p)
    {
        var field = route.Field!;
        var need = Reach(CostTo(grid, route.Seed, p));
        if (need > field.Limit)
        {
            field.Limit = need;
            if (!_growing.Contains(route))
            {
                _growing.Add(route);
            }
        }
    }

    private NavRoute? Weakest(NavRoute wanting)
    {
        NavRoute? weakest = null;
        foreach (var r in _routes.Values)
        {
            if (r.Field is not null && r != wanting && r.Users + r.Followers < wanting.Users && (weakest is null || r.Users + r.Followers < weakest.Users + weakest.Followers))
            {
                weakest = r;
            }
        }

        return weakest;
    }

    private void StartField(FlowField field, int seed)
    {
        var n = _grid!.Count;
        Array.Fill(field.Cost, int.MaxValue, 0, n);
        Array.Clear(field.Closed, 0, n);
        field.Reset();
        field.Cost[seed] = 0;
        field.Enqueue(seed, 0);
    }

    /// <summary>Settles up to <see cref="FieldCellsPerFrame"/> cells over the fields still growing, oldest first.</summary>
    private void GrowFields(NavGrid grid)
    {
        var budget = FieldCellsPerFrame;
        while (budget > 0 && _growing.Count > 0)
        {
            var route = _growing[0];
            var field = route.Field!;
            budget -= Grow(grid, field, budget);
            if (!field.Pending)
            {
                _growing.RemoveAt(0);
            }
        }
    }

    private static int Grow(NavGrid grid, FlowField field, int budget)
    {
        var settled = 0;
        var cost = field.Cost;
        var closed = field.Closed;
        while (settled < budget && field.Pending)
        {
            var cell = field.Dequeue(out var c);
            if (closed[cell] != 0 || c > cost[cell])
            {
                continue;
            }

            closed[cell] = 1;
            settled++;
            var x = cell % grid.Nx;
            var z = cell / grid.Nx;
            for (var d = 0; d < 8; d++)
            {
                var nx = x + Dx[d];
                var nz = z + Dz[d];
                if (!grid.CanStep(x, z, nx, nz))
                {
                    continue;
                }

                var n = (nz * grid.Nx) + nx;
                var nc = c + (d < 4 ? Straight : Diagonal);
                if (nc < cost[n])
                {
                    cost[n] = nc;
                    field.Enqueue(n, nc);
                }
            }
        }

        return Math.Max(settled, 1);
    }

    // ---------------- single-agent searches ----------------

    /// <summary>
    /// Runs the queued searches one at a time, expanding at most <see cref="SearchCellsPerFrame"/> cells per frame;
    /// a search that is not done carries on next frame (its agent keeps heading straight meanwhile).
    /// </summary>
    private void RunSearches(NavGrid grid)
    {
        var budget = SearchCellsPerFrame;
        while (budget > 0)
        {
            if (_searching is null)
            {
                if (!StartNextSearch(grid))
                {
                    return;
                }
            }

            var a = _searching!;
            if (a.Slot < 0 || !a.QueuedForPath || !a.HasDest)
            {
                _searching = null;
                a.QueuedForPath = false;
                continue;
            }

            var state = Expand(grid, ref budget);
            if (state == SearchState.Running)
            {
                return;
            }

            _searching = null;
            a.QueuedForPath = false;
            if (state == SearchState.Found)
            {
                Corners(grid, a.Pos, a.Dest, a.Corners);
                a.Mode = NavPathMode.Corners;
                a.Corner = 0;
                a.Waypoint = a.Corners[0];
            }
            else
            {
                a.Mode = NavPathMode.Direct;
                a.Waypoint = a.Dest;
            }
        }
    }

    private bool StartNextSearch(NavGrid grid)
    {
        while (_searchHead < _searchQueue.Count)
        {
            var a = _searchQueue[_searchHead++];
            if (a.Slot < 0 || !a.QueuedForPath || !a.HasDest)
            {
                a.QueuedForPath = false;
                continue;
            }

            var start = grid.IndexAt(a.Pos);
            var goal = grid.IndexAt(a.Dest);
            if (start >= 0 && !grid.Open(start) && grid.Nearest(a.Pos, 2f, out var near))
            {
                start = near;
            }

            if (start < 0 || goal < 0 || !grid.Open(goal) || !grid.Open(start))
            {
                a.QueuedForPath = false;
                continue;
            }

            var run = ++_searchRun;
            if (run == int.MaxValue)
            {
                Array.Clear(_searchStamp);
                _searchRun = run = 1;
            }

            _searching = a;
            _searchGoal = goal;
            _searchExpanded = 0;
            _heapCount = 0;
            _searchStamp[start] = run;
            _searchCost[start] = 0;
            _searchParent[start] = -1;
            FlowField.Push(ref _heap, ref _heapCount, start, SearchKey(0, Heuristic(start % grid.Nx, start / grid.Nx, goal % grid.Nx, goal / grid.Nx)));
            return true;
        }

        _searchQueue.Clear();
        _searchHead = 0;
        return false;
    }

    /// <summary>A* steps of the current search, octile costs, no corner cutting.</summary>
    private SearchState Expand(NavGrid grid, ref int budget)
    {
        var goal = _searchGoal;
        var gx = goal % grid.Nx;
        var gz = goal / grid.Nx;
        var run = _searchRun;
        while (_heapCount > 0)
        {
            if (budget <= 0)
            {
                return SearchState.Running;
            }

            FlowField.Pop(_heap, ref _heapCount, out var cell, out var key);
            var g = _searchCost[cell];
            var x = cell % grid.Nx;
            var z = cell / grid.Nx;
            if (key > SearchKey(g, Heuristic(x, z, gx, gz)))
            {
                continue; // stale entry
            }

            if (cell == goal)
            {
                return SearchState.Found;
            }

            budget--;
            if (++_searchExpanded > MaxSearchCells)
            {
                return SearchState.Failed;
            }

            for (var d = 0; d < 8; d++)
            {
                var nx = x + Dx[d];
                var nz = z + Dz[d];
                if (!grid.CanStep(x, z, nx, nz))
                {
                    continue;
                }

                var n = (nz * grid.Nx) + nx;
                var ng = g + (d < 4 ? Straight : Diagonal);
                if (_searchStamp[n] != run || ng < _searchCost[n])
                {
                    _searchStamp[n] = run;
                    _searchCost[n] = ng;
                    _searchParent[n] = cell;
                    FlowField.Push(ref _heap, ref _heapCount, n, SearchKey(ng, Heuristic(nx, nz, gx, gz)));
                }
            }
        }

        return SearchState.Failed;
    }

    /// <summary>The corners of the found path, the string pulled tight: from each corner the farthest path cell in sight.</summary>
    private void Corners(NavGrid grid, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        _pathCells.Clear();
        for (var c = _searchGoal; c >= 0; c = _searchParent[c])
        {
            _pathCells.Add(c);
        }

        _pathCells.Reverse();

        // Only the cells where the path turns can be corners; keep those (and the goal).
        _turns.Clear();
        for (var i = 1; i < _pathCells.Count - 1; i++)
        {
            var d0 = _pathCells[i] - _pathCells[i - 1];
            var d1 = _pathCells[i + 1] - _pathCells[i];
            if (d0 != d1)
            {
                _turns.Add(_pathCells[i]);
            }
        }

        // From each corner, the next is the farthest turn in sight, found by halving (a seen turn is always
        // walkable to; the farthest is not guaranteed, which only costs an extra corner now and then).
        _turns.Add(_searchGoal);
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

    private enum SearchState
    {
        Running,
        Found,
        Failed,
    }

    /// <summary>Heap key: f = g + h first, then the smaller h, so among equal paths the search runs towards the goal.</summary>
    private static int SearchKey(int g, int h) => ((g + h) << 14) | Math.Min(h, (1 << 14) - 1);

    private static int Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return (Straight * Math.Max(dx, dz)) + ((Diagonal - Straight) * Math.Min(dx, dz));
    }

    internal float RemainingDistance(NavMeshAgent a)
    {
        var flat = new Vector3(a.Dest.X - a.Pos.X, 0f, a.Dest.Z - a.Pos.Z).Length();
        switch (a.Mode)
        {
            case NavPathMode.Corners when a.Corners.Count > 0:
                var sum = Flat(a.Pos, a.Corners[Math.Min(a.Corner, a.Corners.Count - 1)]);
                for (var i = a.Corner + 1; i < a.Corners.Count; i++)
                {
                    sum += Flat(a.Corners[i - 1], a.Corners[i]);
                }

                return MathF.Max(sum, flat);
            case NavPathMode.Field when a.FieldRoute == a.Route && a.FieldRoute?.Field is { } field && _grid is { } grid:
                var here = grid.IndexAt(a.Pos);
                if (Settled(field, here))
                {
                    return MathF.Max(flat, field.Cost[here] * grid.Cell / Straight);
                }

                return flat;
            default:
                return flat;
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt(((b.X - a.X) * (b.X - a.X)) + ((b.Z - a.Z) * (b.Z - a.Z)));
}

/// <summary>Agents heading to destinations in one route cell; owns the flow field they may share.</summary>
internal sealed class NavRoute
{
    public int Key;
    public int Seed;
    public int Users;
    public int Followers;
    public FlowField? Field;
}

/// <summary>
/// Path costs to one seed cell (tenths of a cell), grown by Dijkstra over several frames; settled cells are final.
/// Step costs are 10 and 14, so every queued cost lies within 14 of the lowest: a ring of 16 buckets is the queue.
/// </summary>
internal sealed class FlowField
{
    private const int Ring = 16;
    private readonly int[][] _buckets = new int[Ring][];
    private readonly int[] _bucketCounts = new int[Ring];
    private int _queued;
    private int _lowest;

    public FlowField()
    {
        for (var i = 0; i < Ring; i++)
        {
            _buckets[i] = new int[64];
        }
    }

    public int[] Cost = Array.Empty<int>();
    public byte[] Closed = Array.Empty<byte>();

    /// <summary>Cells wait in the queue at a cost within the limit.</summary>
    public bool Pending
    {
        get
        {
            Advance();
            return _queued > 0 && _lowest <= Limit;
        }
    }

    public void Reset()
    {
        Array.Clear(_bucketCounts);
        _queued = 0;
        _lowest = 0;
    }

    public void Enqueue(int cell, int cost)
    {
        var b = cost & (Ring - 1);
        var n = _bucketCounts[b];
        if (n == _buckets[b].Length)
        {
            Array.Resize(ref _buckets[b], n * 2);
        }

        _buckets[b][n] = cell;
        _bucketCounts[b] = n + 1;
        _queued++;
    }

    /// <summary>A cell of the lowest queued cost (call only while <see cref="Pending"/>).</summary>
    public int Dequeue(out int cost)
    {
        Advance();
        var b = _lowest & (Ring - 1);
        cost = _lowest;
        _queued--;
        return _buckets[b][--_bucketCounts[b]];
    }

    private void Advance()
    {
        if (_queued == 0)
        {
            return;
        }

        while (_bucketCounts[_lowest & (Ring - 1)] == 0)
        {
            _lowest++;
        }
    }

    /// <summary>Cost up to which the field grows; raised when an agent farther out needs it.</summary>
    public int Limit = int.MaxValue;

    /// <summary>Pushes (cell, key) onto a binary min-heap of packed longs (key in the high half).</summary>
    public static void Push(ref long[] heap, ref int count, int cell, int key)
    {
        if (count == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
        }

        var item = ((long)key << 32) | (uint)cell;
        var i = count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (heap[parent] <= item)
            {
                break;
            }

            heap[i] = heap[parent];
            i = parent;
        }

        heap[i] = item;
    }

    public static void Pop(long[] heap, ref int count, out int cell, out int key)
    {
        var top = heap[0];
        cell = (int)(uint)top;
        key = (int)(top >> 32);
        var last = heap[--count];
        var i = 0;
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && heap[child + 1] < heap[child])
            {
                child++;
            }

            if (heap[child] >= last)
            {
                break;
            }

            heap[i] = heap[child];
            i = child;
        }

        if (count > 0)
        {
            heap[i] = last;
        }
    }
}
