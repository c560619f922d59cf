namespace Shamble.Engine.Navigation;

/// <summary>
/// Agents waiting for a path of their own (a lone agent or a small group, see <see cref="NavigationWorld"/>),
/// searched one at a time in arrival order within a per-frame budget of expanded cells; a search that is not done
/// carries on next frame while its agent keeps heading straight. A found path becomes the agent's corners.
/// <para>An agent leaves the queue when its <see cref="NavMeshAgent.QueuedForPath"/> flag is cleared (it was
/// removed, lost its destination or found another way); the queue skips it when its turn comes.</para>
/// </summary>
internal sealed class PathSearches
{
    private readonly List<NavMeshAgent> _queue = new();
    private readonly AStarSearch _search = new();
    private readonly CornerPath _corners = new();
    private readonly List<int> _cells = new();
    private NavMeshAgent? _current;
    private int _head;

    /// <summary>Makes room for a grid of <paramref name="cells"/> cells.</summary>
    public void EnsureCapacity(int cells) => _search.EnsureCapacity(cells);

    /// <summary>Queues <paramref name="a"/> for a search unless it is queued already.</summary>
    public void Request(NavMeshAgent a)
    {
        if (a.QueuedForPath)
        {
            return;
        }

        a.QueuedForPath = true;
        if (_head > 64 && _head * 2 > _queue.Count)
        {
            _queue.RemoveRange(0, _head);
            _head = 0;
        }

        _queue.Add(a);
    }

    /// <summary>Forgets every queued agent and the search under way (their flags are the caller's to clear).</summary>
    public void Clear()
    {
        _queue.Clear();
        _head = 0;
        _current = null;
    }

    /// <summary>Runs the queued searches, expanding at most <paramref name="budget"/> cells.</summary>
    public void Run(NavGrid grid, int budget)
    {
        while (budget > 0)
        {
            if (_current is null && !StartNext(grid))
            {
                return;
            }

            var a = _current!;
            if (!Wanted(a))
            {
                _current = null;
                a.QueuedForPath = false;
                continue;
            }

            var state = _search.Expand(grid, ref budget);
            if (state == SearchState.Running)
            {
                return;
            }

            _current = null;
            a.QueuedForPath = false;
            if (state == SearchState.Found)
            {
                _search.TracePath(_cells);
                _corners.Pull(grid, _cells, a.Pos, a.Dest, a.Corners);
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

    private static bool Wanted(NavMeshAgent a) => a.Slot >= 0 && a.QueuedForPath && a.HasDest;

    /// <summary>Begins the search of the next agent that still wants one and stands, and heads, on open ground.</summary>
    private bool StartNext(NavGrid grid)
    {
        while (_head < _queue.Count)
        {
            var a = _queue[_head++];
            if (!Wanted(a))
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

            _current = a;
            _search.Begin(grid, start, goal);
            return true;
        }

        _queue.Clear();
        _head = 0;
        return false;
    }
}
