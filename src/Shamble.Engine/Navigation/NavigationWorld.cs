using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Engine.Navigation;

/// <summary>
/// Navigation of a host: the walkable area, agents and obstacles. Stepped once per frame by <see cref="Host.Step"/>
/// in the navigation stage, where every agent moves its object.
/// <para>The walkable area is a grid built from the enabled <see cref="NavSurface"/>s minus the footprints of
/// <see cref="NavBlocker"/>s grown by <see cref="AgentClearance"/>; it is rebuilt on first use after any of them
/// changed. A scene without surfaces is open ground: agents walk straight, avoid each other and the obstacles, and
/// keep their height.</para>
/// <para>Paths: an agent that sees its destination walks straight at it. Otherwise agents that share a destination
/// (to within <see cref="RouteCellSize"/>) share one flow field, grown over several frames within
/// <see cref="FieldCellsPerFrame"/>; a lone agent (or a small group) gets its own path search, within
/// <see cref="SearchCellsPerFrame"/>. Each agent re-checks its way every few frames, staggered, so the work stays flat for large hordes.</para>
/// <para>The world keeps the agents' bookkeeping; the work is done by <see cref="RouteCache"/> and
/// <see cref="FlowFieldPool"/> (shared ways), <see cref="PathSearches"/> (ways of their own), <see cref="ReplanSchedule"/>
/// (when to look again) and <see cref="AgentAvoidance"/> (giving way).</para>
/// </summary>
public sealed partial class NavigationWorld
{
    private readonly Host _host;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    private readonly List<NavSurface> _surfaces = new();
    private readonly List<NavBlocker> _blockers = new();
    private readonly List<Collider> _scratchColliders = new();
    private NavGrid? _grid;
    private bool _dirty = true;
    private int _gridVersion;
    private int _frame;
    private int _sourcesChecked = -1;

    internal NavigationWorld(Host host)
    {
        _host = host;
        _routes = new RouteCache(_fields);
        _avoidance = new AgentAvoidance(_agents, _obstacles);
    }

    /// <summary>Side of a walkable-grid cell, metres.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>How far agents' centres keep from blocked ground: blockers are grown by this much.</summary>
    public float AgentClearance { get; set; } = 0.5f;

    /// <summary>Destinations closer than this share a route (and its flow field).</summary>
    public float RouteCellSize { get; set; } = 4f;

    /// <summary>Flow-field cells settled per frame, over all fields being grown.</summary>
    public int FieldCellsPerFrame { get; set; } = 4_000;

    /// <summary>Cells single-agent path searches may expand per frame; a longer search carries on next frame.</summary>
    public int SearchCellsPerFrame { get; set; } = 2_000;

    /// <summary>Agents registered now.</summary>
    public int AgentCount => _agents.Count;

    /// <summary>Whether any walkable surface exists (without one the ground is open everywhere).</summary>
    public bool HasWalkableArea
    {
        get
        {
            EnsureGrid();
            return _grid is not null;
        }
    }

    /// <summary>Rebuild the walkable area on next use (surfaces and blockers are watched; this is for anything else).</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>The walkable point nearest <paramref name="position"/> within <paramref name="maxDistance"/> on the ground plane.</summary>
    public bool SamplePosition(Vector3 position, out Vector3 hit, float maxDistance = 5f)
    {
        EnsureGrid();
        if (_grid is null)
        {
            hit = position;
            return true;
        }

        if (_grid.Nearest(position, maxDistance, out var i))
        {
            hit = Snap(_grid, position, i);
            return true;
        }

        hit = position;
        return false;
    }

    /// <summary>Whether an agent could walk the straight line between two points without leaving the walkable area.</summary>
    public bool IsLineWalkable(Vector3 from, Vector3 to)
    {
        EnsureGrid();
        return _grid is null || _grid.LineOfSight(from, to);
    }

    // ---------------- registration ----------------

    internal void AddSurface(NavSurface s)
    {
        _surfaces.Add(s);
        _dirty = true;
    }

    internal void RemoveSurface(NavSurface s)
    {
        _surfaces.Remove(s);
        _dirty = true;
    }

    internal void AddBlocker(NavBlocker b)
    {
        _blockers.Add(b);
        _dirty = true;
    }

    internal void RemoveBlocker(NavBlocker b)
    {
        _blockers.Remove(b);
        _dirty = true;
    }

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (o.Slot >= 0)
        {
            return;
        }

        o.Slot = _obstacles.Count;
        _obstacles.Add(o);
        o.Position = ObstacleCenter(o);
        o.Velocity = Vector3.Zero;
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        if (o.Slot < 0)
        {
            return;
        }

        Uncarve(o);
        var last = _obstacles[^1];
        _obstacles[o.Slot] = last;
        last.Slot = o.Slot;
        _obstacles.RemoveAt(_obstacles.Count - 1);
        o.Slot = -1;
    }

    internal void AddAgent(NavMeshAgent a)
    {
        if (a.Slot >= 0)
        {
            return;
        }

        a.Slot = _agents.Count;
        a.World = this;
        _agents.Add(a);
        a.Vel = Vector3.Zero;
        a.HasDest = false;
        a.Stopped = false;
        a.Mode = NavPathMode.Direct;
        a.Corners.Clear();
        a.NextRefresh = ReplanSchedule.First(_frame, a.Slot);
        Place(a, a.Transform.Position);
    }

    internal void RemoveAgent(NavMeshAgent a)
    {
        if (a.Slot < 0)
        {
            return;
        }

        ReleaseRoutes(a);
        a.HasDest = false;
        a.Vel = Vector3.Zero;
        var last = _agents[^1];
        _agents[a.Slot] = last;
        last.Slot = a.Slot;
        _agents.RemoveAt(_agents.Count - 1);
        a.Slot = -1;
    }

    // ---------------- the walkable area ----------------

    private void EnsureGrid()
    {
        if (!_dirty)
        {
            // Surfaces and blockers are looked at once per frame.
            var frame = _host.Time.FrameCount;
            if (_sourcesChecked == frame || !SourcesMoved())
            {
                _sourcesChecked = frame;
                return;
            }
        }

        _sourcesChecked = _host.Time.FrameCount;

        _dirty = false;
        BuildGrid();
        _gridVersion++;
        DropAllRoutes();
        foreach (var a in _agents)
        {
            Place(a, a.Transform.Position);
            if (a.HasDest)
            {
                var dest = a.Dest;
                a.HasDest = false;
                SetDestination(a, dest);
            }
        }

        foreach (var o in _obstacles)
        {
            o.Carved = false;
        }
    }

    private bool SourcesMoved()
    {
        foreach (var s in _surfaces)
        {
            var t = s.Transform;
            s.GetBox(out var center, out var size);
            if (t.Position != s.BuiltPosition || t.Rotation != s.BuiltRotation || t.LossyScale != s.BuiltScale || center != s.BuiltCenter || size != s.BuiltSize)
            {
                return true;
            }
        }

        foreach (var b in _blockers)
        {
            var t = b.Transform;
            if (t.Position != b.BuiltPosition || t.Rotation != b.BuiltRotation || t.LossyScale != b.BuiltScale)
            {
                return true;
            }
        }

        return false;
    }

    private void BuildGrid()
    {
        if (_surfaces.Count == 0)
        {
            _grid = null;
            return;
        }

        // Bounds of every surface's footprint.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var s in _surfaces)
        {
            SurfaceBox(s, out var c, out var u, out var v, out var hx, out var hz, out _);
            var ex = (MathF.Abs(u.X) * hx) + (MathF.Abs(v.X) * hz);
            var ez = (MathF.Abs(u.Y) * hx) + (MathF.Abs(v.Y) * hz);
            min = Vector2.Min(min, new Vector2(c.X - ex, c.Y - ez));
            max = Vector2.Max(max, new Vector2(c.X + ex, c.Y + ez));
        }

        var grid = _grid ?? new NavGrid();
        var cell = MathF.Max(CellSize, 0.05f);
        var area = (max.X - min.X) * (max.Y - min.Y) / (cell * cell);
        if (area > 4_000_000f)
        {
            cell *= MathF.Sqrt(area / 4_000_000f);
        }

        grid.Reset(min.X, min.Y, max.X + 1e-3f, max.Y + 1e-3f, cell);
        foreach (var s in _surfaces)
        {
            RasterSurface(grid, s);
        }

        foreach (var b in _blockers)
        {
            RasterBlocker(grid, b);
        }

        _grid = grid;
    }

    /// <summary>A surface's box as a rectangle on the ground plane (centre, unit axes, half sizes) and its top height.</summary>
    private static void SurfaceBox(NavSurface s, out Vector2 center, out Vector2 u, out Vector2 v, out float hx, out float hz, out float top)
    {
        var t = s.Transform;
        s.GetBox(out var c, out var size);
        var scale = t.LossyScale;
        var world = t.TransformPoint(c);
        var ax = t.TransformDirection(Vector3.UnitX);
        var az = t.TransformDirection(Vector3.UnitZ);
        u = Vector2.Normalize(new Vector2(ax.X, ax.Z));
        v = Vector2.Normalize(new Vector2(az.X, az.Z));
        if (float.IsNaN(u.X) || float.IsNaN(v.X))
        {
            u = Vector2.UnitX;
            v = Vector2.UnitY;
        }

        center = new Vector2(world.X, world.Z);
        hx = MathF.Abs(size.X * scale.X) * 0.5f;
        hz = MathF.Abs(size.Z * scale.Z) * 0.5f;
        top = world.Y + (MathF.Abs(size.Y * scale.Y) * 0.5f);
    }

    private static void RasterSurface(NavGrid grid, NavSurface s)
    {
        var t = s.Transform;
        s.BuiltPosition = t.Position;
        s.BuiltRotation = t.Rotation;
        s.BuiltScale = t.LossyScale;
        s.GetBox(out s.BuiltCenter, out s.BuiltSize);
        SurfaceBox(s, out var c, out var u, out var v, out var hx, out var hz, out var top);
        var ex = (MathF.Abs(u.X) * hx) + (MathF.Abs(v.X) * hz);
        var ez = (MathF.Abs(u.Y) * hx) + (MathF.Abs(v.Y) * hz);
        var x0 = Math.Max(0, grid.X(c.X - ex));
        var x1 = Math.Min(grid.Nx - 1, grid.X(c.X + ex));
        var z0 = Math.Max(0, grid.Z(c.Y - ez));
        var z1 = Math.Min(grid.Nz - 1, grid.Z(c.Y + ez));
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(grid.MinX + ((x + 0.5f) * grid.Cell), grid.MinZ + ((z + 0.5f) * grid.Cell)) - c;
                if (MathF.Abs(Vector2.Dot(p, u)) <= hx && MathF.Abs(Vector2.Dot(p, v)) <= hz)
                {
                    var i = (z * grid.Nx) + x;
                    grid.Walk[i] = 1;
                    grid.Height[i] = MathF.Max(grid.Height[i], top);
                }
            }
        }
    }

    private void RasterBlocker(NavGrid grid, NavBlocker b)
    {
        var t = b.Transform;
        b.BuiltPosition = t.Position;
        b.BuiltRotation = t.Rotation;
        b.BuiltScale = t.LossyScale;
        _scratchColliders.Clear();
        if (b.IncludeChildren)
        {
            b.SceneObject.GetComponentsInChildren(_scratchColliders);
        }
        else
        {
            b.SceneObject.GetComponents(_scratchColliders);
        }

        b.BuiltColliders = _scratchColliders.Count;
        var clearance = MathF.Max(AgentClearance, 0f);
        foreach (var c in _scratchColliders)
        {
            if (c.IsTrigger || c.IsController || !c.Enabled)
            {
                continue;
            }

            c.GetWorldShape(out var w);
            var x0 = Math.Max(0, grid.X(w.Min.X - clearance));
            var x1 = Math.Min(grid.Nx - 1, grid.X(w.Max.X + clearance));
            var z0 = Math.Max(0, grid.Z(w.Min.Z - clearance));
            var z1 = Math.Min(grid.Nz - 1, grid.Z(w.Max.Z + clearance));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var i = (z * grid.Nx) + x;
                    if (grid.Walk[i] == 0)
                    {
                        continue;
                    }

                    // Only what stands in the walking band above the ground blocks.
                    var ground = grid.Height[i];
                    if (w.Max.Y <= ground + 0.05f || w.Min.Y >= ground + 2f)
                    {
                        continue;
                    }

                    var p = new Vector2(grid.MinX + ((x + 0.5f) * grid.Cell), grid.MinZ + ((z + 0.5f) * grid.Cell));
                    if (FootprintDistance(w, p) <= clearance)
                    {
                        grid.Walk[i] = 0;
                    }
                }
            }
        }

        _scratchColliders.Clear();
    }

    /// <summary>Distance on the ground plane from <paramref name="p"/> to a shape's footprint (0 inside).</summary>
    private static float FootprintDistance(in WorldShape w, Vector2 p)
    {
        switch (w.Kind)
        {
            case ShapeKind.Sphere:
                return MathF.Max(0f, Vector2.Distance(p, new Vector2(w.Center.X, w.Center.Z)) - w.Radius);
            case ShapeKind.Capsule:
                var a = w.SegmentA;
                var b = w.SegmentB;
                var d2 = ShapeMath.PointSegmentDistanceSquared(new Vector3(p.X, 0f, p.Y), new Vector3(a.X, 0f, a.Z), new Vector3(b.X, 0f, b.Z));
                return MathF.Max(0f, MathF.Sqrt(d2) - w.Radius);
            default:
                if (MathF.Abs(w.AxisY.Y) > 0.999f)
                {
                    // Upright box: a rectangle turned about the up axis.
                    var rel = p - new Vector2(w.Center.X, w.Center.Z);
                    var u = Vector2.Normalize(new Vector2(w.AxisX.X, w.AxisX.Z));
                    var v = Vector2.Normalize(new Vector2(w.AxisZ.X, w.AxisZ.Z));
                    var dx = MathF.Max(MathF.Abs(Vector2.Dot(rel, u)) - w.HalfExtents.X, 0f);
                    var dz = MathF.Max(MathF.Abs(Vector2.Dot(rel, v)) - w.HalfExtents.Z, 0f);
                    return MathF.Sqrt((dx * dx) + (dz * dz));
                }

                var ox = MathF.Max(MathF.Max(w.Min.X - p.X, p.X - w.Max.X), 0f);
                var oz = MathF.Max(MathF.Max(w.Min.Z - p.Y, p.Y - w.Max.Z), 0f);
                return MathF.Sqrt((ox * ox) + (oz * oz));
        }
    }

    private static Vector3 Snap(NavGrid grid, Vector3 p, int cell)
    {
        if (grid.IndexAt(p) == cell)
        {
            return new Vector3(p.X, grid.Height[cell], p.Z);
        }

        return grid.Center(cell);
    }

    /// <summary>Puts an agent on the walkable ground nearest <paramref name="position"/>.</summary>
    private void Place(NavMeshAgent a, Vector3 position)
    {
        EnsureGridQuiet();
        var grid = _grid;
        if (grid is null)
        {
            a.Pos = position;
            a.OnMesh = true;
        }
        else if (grid.Nearest(position, 5f, out var i))
        {
            a.Pos = Snap(grid, position, i);
            a.OnMesh = true;
        }
        else
        {
            a.Pos = position;
            a.OnMesh = false;
        }

        WriteAgent(a);
    }

    /// <summary>Builds the grid if needed without the agent pass of <see cref="EnsureGrid"/> (used while placing agents).</summary>
    private void EnsureGridQuiet()
    {
        if (_dirty && _grid is null && _surfaces.Count > 0)
        {
            EnsureGrid();
        }
    }

    private void WriteAgent(NavMeshAgent a)
    {
        var t = a.Transform;
        var p = _grid is null ? a.Pos : a.Pos + new Vector3(0f, a.BaseOffset, 0f);
        if (t.Position != p)
        {
            t.Position = p;
        }

        a.Written = t.Position;
    }

    private static Vector3 ObstacleCenter(NavMeshObstacle o) => o.Transform.TransformPoint(o.Center);
}
