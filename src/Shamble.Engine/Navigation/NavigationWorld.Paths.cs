using System.Numerics;

namespace Shamble.Engine.Navigation;

/// <summary>
/// The agents' side of path finding: destinations and the routes they count in, and each agent's periodic choice
/// of how to walk (straight, down its route's flow field, or along corners of its own search).
/// </summary>
public sealed partial class NavigationWorld
{
    /// <summary>Agents a route needs before it gets a flow field; fewer search paths of their own.</summary>
    private const int SharedUsers = 6;

    private readonly FlowFieldPool _fields = new();
    private readonly RouteCache _routes;
    private readonly PathSearches _searches = new();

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

        var key = RouteCache.KeyOf(grid, dest, RouteCellSize);
        var wasCell = a.HasDest ? a.DestCell : -1;
        a.Dest = dest;
        a.DestCell = cell;
        var fresh = !a.HasDest;
        a.HasDest = true;
        if (a.Route is null || a.Route.Key != key)
        {
            if (a.Route is not null)
            {
                _routes.Leave(a.Route);
            }

            a.Route = _routes.Join(key, cell);
            fresh = true;
        }

        if (fresh || (a.Mode == NavPathMode.Corners && wasCell != cell))
        {
            // A new way is worked out at the agent's next refresh, soon (staggered, as a whole horde may get a new
            // destination in one frame); until then it heads straight on, or keeps following its field.
            a.NextRefresh = ReplanSchedule.Soon(_frame, a.Slot, a.NextRefresh);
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
            _routes.Leave(a.Route);
            a.Route = null;
        }

        SetFieldRoute(a, null);
        a.QueuedForPath = false;
    }

    /// <summary>Makes <paramref name="a"/> a follower of <paramref name="route"/>'s field (or of none).</summary>
    private void SetFieldRoute(NavMeshAgent a, NavRoute? route)
    {
        if (a.FieldRoute == route)
        {
            return;
        }

        if (a.FieldRoute is not null)
        {
            _routes.Unfollow(a.FieldRoute);
        }

        a.FieldRoute = route;
        if (route is not null)
        {
            _routes.Follow(route);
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

        _routes.Clear();
        _fields.Clear();
        _searches.Clear();
        _searches.EnsureCapacity(_grid?.Count ?? 0);
        _fields.EnsureCapacity(_grid?.Count ?? 0);
    }

    // ---------------- choosing the way ----------------

    /// <summary>Works out how agent <paramref name="a"/> walks to its destination from here.</summary>
    private void Refresh(NavMeshAgent a, NavGrid grid)
    {
        a.NextRefresh = ReplanSchedule.Next(_frame);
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

        if (route.Users >= SharedUsers && (route.Field is not null || RequestField(route, grid)))
        {
            if (route.Field!.IsSettled(here))
            {
                SetFieldRoute(a, route);
            }

            if (a.FieldRoute?.Field is { } field && field.IsSettled(here))
            {
                a.Mode = NavPathMode.Field;
                a.Corners.Clear();
                a.Waypoint = field.Waypoint(grid, a.Pos, here, FieldGoal(a, grid));
                return;
            }

            // The field has not reached this agent yet: look again soon, heading straight on meanwhile.
            _fields.Extend(route.Field, FlowField.ReachFor(CostTo(grid, route.Seed, a.Pos)));
            a.NextRefresh = ReplanSchedule.Retry(_frame);
            if (a.Mode != NavPathMode.Corners)
            {
                a.Mode = NavPathMode.Direct;
                a.Waypoint = a.Dest;
            }

            return;
        }

        _searches.Request(a);
    }

    /// <summary>Where the end of an agent's field walk is: its destination on its own route, else the field's seed.</summary>
    private static Vector3 FieldGoal(NavMeshAgent a, NavGrid grid) =>
        a.FieldRoute == a.Route ? a.Dest : grid.Center(a.FieldRoute!.Seed);

    /// <summary>Gives <paramref name="route"/> a field, taken from a weaker route when all are in use; false when none can be had.</summary>
    private bool RequestField(NavRoute route, NavGrid grid)
    {
        var field = _fields.Rent() ?? _routes.TakeWeakerField(route);
        if (field is null)
        {
            return false;
        }

        // Grow only as far as the agents heading there need (further on demand, see Refresh).
        var reach = 0;
        foreach (var a in _agents)
        {
            if (a.Route == route)
            {
                reach = Math.Max(reach, CostTo(grid, route.Seed, a.Pos));
            }
        }

        route.Field = field;
        _fields.Start(field, route.Seed, grid.Count, FlowField.ReachFor(reach));
        return true;
    }

    /// <summary>Straight-line cost (octile, tenths of a cell) from <paramref name="p"/> to cell <paramref name="seed"/>.</summary>
    private static int CostTo(NavGrid grid, int seed, Vector3 p) =>
        GridSteps.Octile(Math.Clamp(grid.X(p.X), 0, grid.Nx - 1), Math.Clamp(grid.Z(p.Z), 0, grid.Nz - 1), seed % grid.Nx, seed / grid.Nx);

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
                if (field.IsSettled(here))
                {
                    return MathF.Max(flat, field.CostAt(here) * grid.Cell / GridSteps.Straight);
                }

                return flat;
            default:
                return flat;
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt(((b.X - a.X) * (b.X - a.X)) + ((b.Z - a.Z) * (b.Z - a.Z)));
}
