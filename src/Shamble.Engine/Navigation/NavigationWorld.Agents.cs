using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Navigation;

/// <summary>
/// The per-frame agent pass: steering to the waypoint, braking, giving way (<see cref="AgentAvoidance"/>), the
/// walkable-area clamp, turning, and the transform write; and the obstacles' motion and carving.
/// </summary>
public sealed partial class NavigationWorld
{
    private readonly AgentAvoidance _avoidance;
    private Vector3[] _desired = new Vector3[64];
    private Vector3[] _push = new Vector3[64];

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

        if (_desired.Length < n)
        {
            _desired = new Vector3[n * 2];
            _push = new Vector3[n * 2];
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

        _avoidance.Sort();
        for (var i = 0; i < n; i++)
        {
            Steer(_agents[i], grid, i);
        }

        // Giving way reads only what an agent wants and the sorted entries (its own among them), so the agents
        // take their turns in the entries' cell order: neighbours close together in the crowd look at the same
        // entries one after the other, and no agent object is visited out of turn.
        var order = _avoidance.Order;
        for (var s = 0; s < order.Length; s++)
        {
            var i = order[s];
            if (i >= 0)
            {
                _desired[i] = _avoidance.AvoidSorted(s, _desired[i], out _push[i]);
            }
        }

        for (var i = 0; i < n; i++)
        {
            Move(_agents[i], grid, dt, i);
        }
    }

    // ---------------- steering ----------------

    /// <summary>What agent <paramref name="index"/> wants to do this frame, before giving way: its desired velocity.</summary>
    private void Steer(NavMeshAgent a, NavGrid? grid, int index)
    {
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

        _desired[index] = desired;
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
                    var flat = Flat(a.Pos, c);
                    var near = flat < 0.2f;

                    // The sight line is looked along only within a metre of the corner.
                    if (!near && !(flat < 1f && grid is not null && grid.LineOfSight(a.Pos, a.Corners[a.Corner + 1])))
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

    // ---------------- moving ----------------

    private void Move(NavMeshAgent a, NavGrid? grid, float dt, int index)
    {
        // Towards the desired velocity as bent to give way.
        var v = a.Stopped ? Vector3.Zero : MathUtil.MoveTowards(a.Vel, _desired[index], MathF.Max(a.Acceleration, 0f) * dt);
        a.Vel = v;
        var push = _push[index];
        a.Push = push;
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
            var rotation = t.Rotation;
            var maxTurn = MathF.Max(a.AngularSpeed, 0f) * dt;
            var cosine = MathUtil.HalfAngleCosine(rotation, want);
            Quaternion turned;
            if (cosine >= TurnFreeCosine(a, maxTurn))
            {
                // Well within this frame's turn: the angle itself is not needed.
                turned = want;
            }
            else
            {
                var angle = MathUtil.AngleFromCosine(cosine);
                turned = angle <= maxTurn || angle < 1e-3f ? want : Quaternion.Slerp(rotation, want, maxTurn / angle);
            }

            // The transform normalises what it is given; an agent already facing that way is left untouched.
            t.SetRotationIfChanged(turned);
        }

        WriteAgent(a);
    }


    /// <summary>
    /// A half-angle cosine at or above which an agent's turn is surely within <paramref name="maxTurn"/> degrees:
    /// the cosine of 45 % of it, rounded up, so the angle worked out in full would be at most about 90 % of
    /// <paramref name="maxTurn"/>, far from the limit whatever the rounding of the arc cosine. Kept per agent for
    /// the last turn limit it had. Above 180° (or for zero, or not a number) no cosine qualifies.
    /// </summary>
    private static float TurnFreeCosine(NavMeshAgent a, float maxTurn)
    {
        if (a.TurnFreeFor != maxTurn)
        {
            a.TurnFreeFor = maxTurn;
            if (maxTurn > 0f && maxTurn <= 180f)
            {
                var c = Math.Cos(0.45 * maxTurn * (Math.PI / 180.0));
                var f = (float)c;
                a.TurnFreeCosine = f < c ? MathF.BitIncrement(f) : f;
            }
            else
            {
                a.TurnFreeCosine = float.PositiveInfinity;
            }
        }

        return a.TurnFreeCosine;
    }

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
