using System.Numerics;

namespace Shamble.Engine.Navigation;

/// <summary>
/// The routes in use, one per route cell of the destination, counted by the agents heading there (users) and
/// walking their fields (followers). A route nobody counts is dropped, and its field goes back to the pool.
/// </summary>
internal sealed class RouteCache
{
    private readonly Dictionary<int, NavRoute> _routes = new();
    private readonly Stack<NavRoute> _spare = new();
    private readonly FlowFieldPool _fields;

    public RouteCache(FlowFieldPool fields) => _fields = fields;

    /// <summary>The route cell of <paramref name="p"/>: squares of <paramref name="routeCellSize"/> (at least a grid cell) over the grid.</summary>
    public static int KeyOf(NavGrid grid, Vector3 p, float routeCellSize)
    {
        var size = MathF.Max(routeCellSize, grid.Cell);
        var rnx = (int)MathF.Ceiling(grid.Nx * grid.Cell / size) + 1;
        var rx = (int)MathF.Floor((p.X - grid.MinX) / size);
        var rz = (int)MathF.Floor((p.Z - grid.MinZ) / size);
        return (rz * rnx) + rx;
    }

    /// <summary>Counts one more user of route <paramref name="key"/>, opening it (seeded at <paramref name="seed"/>) if it is not open.</summary>
    public NavRoute Join(int key, int seed)
    {
        if (!_routes.TryGetValue(key, out var r))
        {
            r = _spare.Count > 0 ? _spare.Pop() : new NavRoute();
            r.Key = key;
            r.Seed = seed;
            r.Users = 0;
            r.Followers = 0;
            r.Field = null;
            _routes.Add(key, r);
        }

        r.Users++;
        return r;
    }

    public void Leave(NavRoute r)
    {
        r.Users--;
        ReleaseIfIdle(r);
    }

    public void Follow(NavRoute r) => r.Followers++;

    public void Unfollow(NavRoute r)
    {
        r.Followers--;
        ReleaseIfIdle(r);
    }

    /// <summary>
    /// Takes the field of the route with the smallest weight below <paramref name="wanting"/>'s users, for
    /// <paramref name="wanting"/> to use; null when no route is weaker.
    /// </summary>
    public FlowField? TakeWeakerField(NavRoute wanting)
    {
        NavRoute? weakest = null;
        foreach (var r in _routes.Values)
        {
            if (r.Field is not null && r != wanting && r.Weight < wanting.Users && (weakest is null || r.Weight < weakest.Weight))
            {
                weakest = r;
            }
        }

        if (weakest is null)
        {
            return null;
        }

        var field = weakest.Field!;
        weakest.Field = null;
        return field;
    }

    /// <summary>Grows every route's field again from its seed (carving changed which cells are open).</summary>
    public void RestartFields(int cells)
    {
        foreach (var r in _routes.Values)
        {
            if (r.Field is not null)
            {
                _fields.Restart(r.Field, cells);
            }
        }
    }

    /// <summary>Drops every route (the walkable area was rebuilt; the fields are forgotten with it).</summary>
    public void Clear()
    {
        foreach (var r in _routes.Values)
        {
            r.Field = null;
            _spare.Push(r);
        }

        _routes.Clear();
    }

    private void ReleaseIfIdle(NavRoute r)
    {
        if (r.Users > 0 || r.Followers > 0 || !_routes.TryGetValue(r.Key, out var listed) || listed != r)
        {
            return;
        }

        _routes.Remove(r.Key);
        if (r.Field is not null)
        {
            _fields.Return(r.Field);
            r.Field = null;
        }

        _spare.Push(r);
    }
}
