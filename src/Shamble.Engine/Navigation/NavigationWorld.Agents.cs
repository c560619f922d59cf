using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Navigation;

/// <summary>
/// The per-frame agent pass: steering to the waypoint, braking, avoidance of agents and obstacles (predicted
/// closest approach, with overlaps pushed apart), the walkable-area clamp, turning, and the transform write.
/// Right of way: the agent with the lower priority value does not give way to the other; equal values share.
/// </summary>
public sealed partial class NavigationWorld
{
    private const float HashCell = 2f;
    private const float Horizon = 1.5f;
    private const float Margin = 0.1f;
    private const int MaxNeighbours = 10;

    private Vector3[] _newVel = new Vector3[64];
    private int[] _hashStart = new int[65];
    private int[] _hashFill = new int[64];
    private int[] _hashItems = new int[64];
    private float _hashMinX;
    private float _hashMinZ;
    private int _hashNx;
    private int _hashNz;
    private float _maxRadius;

    internal void Step(float dt)
    {
        _frame++;
        EnsureGrid();
        var grid = _grid;
        UpdateObstacles(grid, dt);
        if (grid is not null)
        {
            _fields.Grow(grid, FieldCellsPerFrame);
            _searches.Run(grid, SearchCellsPerFrame);
        }

        var n = _agents.Count;
        if (n == 0 || !(dt > 0f))
        {
            return;
        }

        if (_newVel.Length < n)
        {
            _newVel = new Vector3[n * 2];
        }

        // Take in moves made by game code since the last frame.
        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            var p = a.Transform.Position;
            if (p != a.Written)
            {
                Place(a, p);
            }
        }

        BuildHash();
        for (var i = 0; i < n; i++)
        {
            Steer(_agents[i], grid, dt, i);
        }

        for (var i = 0; i < n; i++)
        {
            Move(_agents[i], grid, dt, i);
        }
    }

    // ---------------- steering ----------------

    private void Steer(NavMeshAgent a, NavGrid? grid, float dt, int index)
    {
        a.Push = Vector3.Zero;
        var desired = Vector3.Zero;
        a.Arrived = false;
        if (a.HasDest && a.OnMesh && !a.Stopped)
        {
            if (grid is not null && _frame >= a.NextRefresh)
            {
                Refresh(a, grid);
            }

            UpdateWaypoint(a, grid);
            var remaining = RemainingDistance(a);
            if (remaining <= a.StoppingDistance + 1e-3f)
            {
                a.Arrived = true;
            }
            else
            {
                var to = new Vector3(a.Waypoint.X - a.Pos.X, 0f, a.Waypoint.Z - a.Pos.Z);
                var len = to.Length();
                var speed = MathF.Max(a.Speed, 0f);
                if (a.AutoBraking)
                {
                    speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.01f) * (remaining - a.StoppingDistance)));
                }

                desired = len > 1e-5f ? to / len * speed : Vector3.Zero;
            }
        }

        desired = Avoid(a, desired, index);
        _newVel[index] = a.Stopped ? Vector3.Zero : MathUtil.MoveTowards(a.Vel, desired, MathF.Max(a.Acceleration, 0f) * dt);
    }

    private static void UpdateWaypoint(NavMeshAgent a, NavGrid? grid)
    {
        switch (a.Mode)
        {
            case NavPathMode.Corners when a.Corners.Count > 0:
                // Move on to the next corner once this one is reached or the next is in sight.
                while (a.Corner < a.Corners.Count - 1)
                {
                    var c = a.Corners[a.Corner];
                    var near = Flat(a.Pos, c) < 0.2f;
                    if (!near && !(grid is not null && grid.LineOfSight(a.Pos, a.Corners[a.Corner + 1]) && Flat(a.Pos, c) < 1f))
                    {
                        break;
                    }

                    a.Corner++;
                }

                a.Waypoint = a.Corners[a.Corner];
                break;
            case NavPathMode.Field:
                if (Flat(a.Pos, a.Waypoint) < 0.35f && a.FieldRoute?.Field is { } field && grid is not null)
                {
                    var here = grid.IndexAt(a.Pos);
                    a.Waypoint = field.IsSettled(here) ? field.Waypoint(grid, a.Pos, here, FieldGoal(a, grid)) : a.Dest;
                }

                break;
            default:
                a.Waypoint = a.Dest;
                break;
        }
    }

    /// <summary>Bends the desired velocity away from predicted contacts and collects the push out of overlaps.</summary>
    private Vector3 Avoid(NavMeshAgent a, Vector3 desired, int index)
    {
        var p = a.Pos;
        var r = MathF.Max(a.Radius, 0.01f);
        var speed = desired.Length();
        var reach = r + _maxRadius + (MathF.Min(speed, 4f) * Horizon * 0.5f) + Margin;
        var steer = Vector3.Zero;
        var push = Vector3.Zero;
        var seen = 0;
        var hx = HashX(p.X);
        var hz = HashZ(p.Z);
        var span = Math.Max(1, (int)MathF.Ceiling(reach / HashCell));

        // Nearest cells first (own cell, then rings), so a capped neighbour list keeps the closest ones.
        for (var ring = 0; ring <= span && seen < MaxNeighbours; ring++)
        {
            for (var z = hz - ring; z <= hz + ring; z++)
            {
                if ((uint)z >= (uint)_hashNz)
                {
                    continue;
                }

                var edge = z == hz - ring || z == hz + ring;
                for (var x = hx - ring; x <= hx + ring; x += edge || ring == 0 ? 1 : 2 * ring)
                {
                    if ((uint)x >= (uint)_hashNx)
                    {
                        continue;
                    }

                    var cell = (z * _hashNx) + x;
                    var end = _hashStart[cell + 1];
                    for (var s = _hashStart[cell]; s < end && seen < MaxNeighbours; s++)
                    {
                        var item = _hashItems[s];
                        if (item != index)
                        {
                            Neighbour(a, item, index, p, r, reach, desired, speed, ref seen, ref steer, ref push);
                        }
                    }
                }
            }
        }

        a.Push = push;
        if (speed < 1e-4f || steer == Vector3.Zero)
        {
            return desired;
        }

        var bent = desired + (steer * (speed * 1.5f));
        var len = bent.Length();
        return len > speed ? bent / len * speed : bent;
    }

    private void Neighbour(NavMeshAgent a, int item, int index, Vector3 p, float r, float reach, Vector3 desired, float speed, ref int seen, ref Vector3 steer, ref Vector3 push)
    {
        Vector3 q, v;
        float rj, w;
        if (item >= 0)
        {
            var b = _agents[item];
            q = b.Pos;
            v = b.Vel;
            rj = b.Radius;
            w = a.AvoidancePriority < b.AvoidancePriority ? 0f : a.AvoidancePriority > b.AvoidancePriority ? 1f : 0.5f;
        }
        else
        {
            var o = _obstacles[-item - 1];
            q = o.Position;
            v = o.Velocity;
            rj = o.Radius;
            w = 1f;
        }

        var d = new Vector3(q.X - p.X, 0f, q.Z - p.Z);
        var dist2 = d.LengthSquared();
        var rr = r + rj;
        if (w == 0f || dist2 > (reach + rj) * (reach + rj))
        {
            return;
        }

        seen++;
        if (dist2 < rr * rr)
        {
            // Overlapping: step apart now, each side by its share.
            var dist = MathF.Sqrt(dist2);
            var n = dist > 1e-4f ? d / dist : new Vector3(MathF.Cos(index), 0f, MathF.Sin(index));
            push -= n * ((rr - dist) * w);
        }

        if (speed < 1e-4f)
        {
            return;
        }

        var dv = desired - new Vector3(v.X, 0f, v.Z);
        var dv2 = dv.LengthSquared();
        if (dv2 < 1e-6f)
        {
            return;
        }

        var t = Vector3.Dot(d, dv) / dv2;
        if (t <= 0f || t > Horizon)
        {
            return;
        }

        var closest = d - (dv * t);
        var cd2 = closest.LengthSquared();
        var limit = rr + Margin;
        if (cd2 >= limit * limit)
        {
            return;
        }

        var cd = MathF.Sqrt(cd2);
        var away = cd > 1e-3f ? -closest / cd : Vector3.Normalize(new Vector3(dv.Z, 0f, -dv.X));
        steer += away * ((1f - (t / Horizon)) * (limit - cd) / limit * w);
    }

    // ---------------- moving ----------------

    private void Move(NavMeshAgent a, NavGrid? grid, float dt, int index)
    {
        var v = _newVel[index];
        a.Vel = v;
        var push = a.Push;
        var maxPush = MathF.Max(a.Radius, 0.05f) * 0.5f;
        if (push.LengthSquared() > maxPush * maxPush)
        {
            push = Vector3.Normalize(push) * maxPush;
        }

        var step = (v * dt) + push;
        if (step.LengthSquared() < 1e-12f)
        {
            return;
        }

        var p = a.Pos;
        var next = p + step;
        if (grid is not null)
        {
            if (!grid.OpenAt(next))
            {
                // Slide along blocked ground: keep whichever axis stays open.
                var alongX = new Vector3(next.X, p.Y, p.Z);
                var alongZ = new Vector3(p.X, p.Y, next.Z);
                if (grid.OpenAt(alongX))
                {
                    next = alongX;
                    a.Vel = new Vector3(v.X, 0f, 0f);
                }
                else if (grid.OpenAt(alongZ))
                {
                    next = alongZ;
                    a.Vel = new Vector3(0f, 0f, v.Z);
                }
                else
                {
                    next = p;
                    a.Vel = Vector3.Zero;
                }
            }

            var cell = grid.IndexAt(next);
            if (cell >= 0)
            {
                next.Y = grid.Height[cell];
            }
        }

        a.Pos = next;
        if (a.UpdateRotation && a.Vel.LengthSquared() > 0.01f)
        {
            var t = a.Transform;
            var want = MathUtil.LookRotation(a.Vel, Vector3.UnitY);
            var angle = MathUtil.Angle(t.Rotation, want);
            var maxTurn = MathF.Max(a.AngularSpeed, 0f) * dt;
            t.Rotation = angle <= maxTurn || angle < 1e-3f ? want : Quaternion.Slerp(t.Rotation, want, maxTurn / angle);
        }

        WriteAgent(a);
    }

    // ---------------- neighbours ----------------

    private int HashX(float x) => Math.Clamp((int)((x - _hashMinX) / HashCell), 0, _hashNx - 1);

    private int HashZ(float z) => Math.Clamp((int)((z - _hashMinZ) / HashCell), 0, _hashNz - 1);

    /// <summary>Sorts agents (index) and obstacles (−index − 1) into a grid of <see cref="HashCell"/> cells.</summary>
    private void BuildHash()
    {
        var minX = float.PositiveInfinity;
        var minZ = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxZ = float.NegativeInfinity;
        _maxRadius = 0f;
        foreach (var a in _agents)
        {
            minX = MathF.Min(minX, a.Pos.X);
            minZ = MathF.Min(minZ, a.Pos.Z);
            maxX = MathF.Max(maxX, a.Pos.X);
            maxZ = MathF.Max(maxZ, a.Pos.Z);
            _maxRadius = MathF.Max(_maxRadius, a.Radius);
        }

        foreach (var o in _obstacles)
        {
            minX = MathF.Min(minX, o.Position.X);
            minZ = MathF.Min(minZ, o.Position.Z);
            maxX = MathF.Max(maxX, o.Position.X);
            maxZ = MathF.Max(maxZ, o.Position.Z);
            _maxRadius = MathF.Max(_maxRadius, o.Radius);
        }

        _hashMinX = minX;
        _hashMinZ = minZ;
        _hashNx = Math.Clamp((int)((maxX - minX) / HashCell) + 1, 1, 1024);
        _hashNz = Math.Clamp((int)((maxZ - minZ) / HashCell) + 1, 1, 1024);
        var cells = _hashNx * _hashNz;
        if (_hashStart.Length < cells + 1)
        {
            _hashStart = new int[(cells * 2) + 1];
            _hashFill = new int[_hashStart.Length];
        }

        var total = _agents.Count + _obstacles.Count;
        if (_hashItems.Length < total)
        {
            _hashItems = new int[total * 2];
        }

        Array.Clear(_hashStart, 0, cells + 1);
        foreach (var a in _agents)
        {
            _hashStart[(HashZ(a.Pos.Z) * _hashNx) + HashX(a.Pos.X) + 1]++;
        }

        foreach (var o in _obstacles)
        {
            _hashStart[(HashZ(o.Position.Z) * _hashNx) + HashX(o.Position.X) + 1]++;
        }

        for (var k = 1; k <= cells; k++)
        {
            _hashStart[k] += _hashStart[k - 1];
        }

        Array.Copy(_hashStart, _hashFill, cells);
        for (var i = 0; i < _agents.Count; i++)
        {
            var p = _agents[i].Pos;
            _hashItems[_hashFill[(HashZ(p.Z) * _hashNx) + HashX(p.X)]++] = i;
        }

        for (var i = 0; i < _obstacles.Count; i++)
        {
            var p = _obstacles[i].Position;
            _hashItems[_hashFill[(HashZ(p.Z) * _hashNx) + HashX(p.X)]++] = -i - 1;
        }
    }

    // ---------------- obstacles ----------------

    private void UpdateObstacles(NavGrid? grid, float dt)
    {
        var carvingChanged = false;
        foreach (var o in _obstacles)
        {
            var p = ObstacleCenter(o);
            o.Velocity = dt > 0f ? (p - o.Position) / dt : Vector3.Zero;
            o.Position = p;
            if (grid is null)
            {
                continue;
            }

            var want = o.Carve;
            if (want && (!o.Carved || Flat(o.CarvedAt, p) > grid.Cell * 0.5f || o.CarvedRadius != o.Radius))
            {
                Uncarve(o);
                CarveAt(grid, o, p, +1);
                carvingChanged = true;
            }
            else if (!want && o.Carved)
            {
                Uncarve(o);
                carvingChanged = true;
            }
        }

        if (carvingChanged && grid is not null)
        {
            _routes.RestartFields(grid.Count);
        }
    }

    private void Uncarve(NavMeshObstacle o)
    {
        if (o.Carved && _grid is { } grid)
        {
            CarveAt(grid, o, o.CarvedAt, -1);
        }

        o.Carved = false;
    }

    private void CarveAt(NavGrid grid, NavMeshObstacle o, Vector3 at, int delta)
    {
        var radius = delta > 0 ? o.Radius : o.CarvedRadius;
        var reach = radius + MathF.Max(AgentClearance, 0f);
        var x0 = Math.Max(0, grid.X(at.X - reach));
        var x1 = Math.Min(grid.Nx - 1, grid.X(at.X + reach));
        var z0 = Math.Max(0, grid.Z(at.Z - reach));
        var z1 = Math.Min(grid.Nz - 1, grid.Z(at.Z + reach));
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cx = grid.MinX + ((x + 0.5f) * grid.Cell) - at.X;
                var cz = grid.MinZ + ((z + 0.5f) * grid.Cell) - at.Z;
                if ((cx * cx) + (cz * cz) <= reach * reach)
                {
                    var i = (z * grid.Nx) + x;
                    grid.Carve[i] = (ushort)Math.Max(0, grid.Carve[i] + delta);
                }
            }
        }

        if (delta > 0)
        {
            o.Carved = true;
            o.CarvedAt = at;
            o.CarvedRadius = o.Radius;
        }
    }
}
