using System.Numerics;
using Shamble.Engine.Navigation;

namespace Shamble.Game.Tests.Level;

/// <summary>
/// Ways across the walkable area for a scripted player: a search over a lattice of points
/// <see cref="Spacing"/> apart, joined where the navigation world says a walk is clear with room on either side.
/// The player follows the way pulled tight (it heads for the farthest point it can walk to straight).
/// </summary>
internal static class WalkRoute
{
    public const float Spacing = 2f;

    /// <summary>Room kept on either side of a walk, beyond the clearance the walkable area already has.</summary>
    public const float Room = 0.5f;

    /// <summary>How far past the two ends the search may go round what stands between them.</summary>
    public const float Margin = 40f;

    /// <summary>Whether a body can walk straight from <paramref name="a"/> to <paramref name="b"/> with <see cref="Room"/> on either side.</summary>
    public static bool Clear(NavigationWorld nav, Vector3 a, Vector3 b)
    {
        var d = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        if (d.LengthSquared() < 1e-6f)
        {
            d = Vector3.UnitX;
        }

        var side = Vector3.Normalize(new Vector3(-d.Z, 0f, d.X)) * Room;
        return nav.IsLineWalkable(a, b) && nav.IsLineWalkable(a + side, b + side) && nav.IsLineWalkable(a - side, b - side);
    }

    /// <summary>The points to walk through from <paramref name="from"/> to <paramref name="to"/> (the last is <paramref name="to"/>), or null when there is no way.</summary>
    public static List<Vector3>? Find(NavigationWorld nav, Vector3 from, Vector3 to)
    {
        if (Clear(nav, from, to))
        {
            return new List<Vector3> { to };
        }

        var minX = MathF.Min(from.X, to.X) - Margin;
        var minZ = MathF.Min(from.Z, to.Z) - Margin;
        var nx = (int)MathF.Ceiling((MathF.Max(from.X, to.X) + Margin - minX) / Spacing) + 1;
        var nz = (int)MathF.Ceiling((MathF.Max(from.Z, to.Z) + Margin - minZ) / Spacing) + 1;
        var count = nx * nz;
        var start = count;
        var goal = count + 1;
        var usable = new sbyte[count];
        var cost = new float[count + 2];
        var previous = new int[count + 2];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(previous, -1);
        var open = new PriorityQueue<int, float>();

        Vector3 At(int i) => i == start ? from : i == goal ? to : new Vector3(minX + (i % nx * Spacing), from.Y, minZ + (i / nx * Spacing));

        bool Usable(int i)
        {
            if (usable[i] == 0)
            {
                var p = At(i);
                usable[i] = (sbyte)(Clear(nav, p - (Vector3.UnitX * Room), p + (Vector3.UnitX * Room))
                    && Clear(nav, p - (Vector3.UnitZ * Room), p + (Vector3.UnitZ * Room)) ? 1 : -1);
            }

            return usable[i] > 0;
        }

        void Reach(int a, int b, float total)
        {
            if (total < cost[b])
            {
                cost[b] = total;
                previous[b] = a;
                open.Enqueue(b, total + Flat(At(b) - to).Length());
            }
        }

        // The start joins the lattice points round it it can walk to, or else the nearest usable one
        // (a body pressed against a wall may stand where no clear walk starts).
        cost[start] = 0f;
        var sx = (int)MathF.Round((from.X - minX) / Spacing);
        var sz = (int)MathF.Round((from.Z - minZ) / Spacing);
        var nearest = -1;
        var nearestD = float.PositiveInfinity;
        for (var z = sz - 2; z <= sz + 2; z++)
        {
            for (var x = sx - 2; x <= sx + 2; x++)
            {
                if (x < 0 || z < 0 || x >= nx || z >= nz || !Usable((z * nx) + x))
                {
                    continue;
                }

                var i = (z * nx) + x;
                var d = Flat(At(i) - from).Length();
                if (Clear(nav, from, At(i)))
                {
                    Reach(start, i, d);
                }
                else if (d < nearestD)
                {
                    nearest = i;
                    nearestD = d;
                }
            }
        }

        if (open.Count == 0 && nearest >= 0)
        {
            Reach(start, nearest, nearestD);
        }

        while (open.TryDequeue(out var i, out _))
        {
            if (i == goal)
            {
                var way = new List<Vector3>();
                for (var n = goal; n != start; n = previous[n])
                {
                    way.Add(At(n));
                }

                way.Reverse();
                return way;
            }

            var here = At(i);
            if (Flat(here - to).Length() <= Spacing * 1.5f && nav.IsLineWalkable(here, to))
            {
                Reach(i, goal, cost[i] + Flat(here - to).Length());
            }

            var ix = i % nx;
            var iz = i / nx;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    var x = ix + dx;
                    var z = iz + dz;
                    if ((dx == 0 && dz == 0) || x < 0 || z < 0 || x >= nx || z >= nz)
                    {
                        continue;
                    }

                    var j = (z * nx) + x;
                    var step = Spacing * (dx != 0 && dz != 0 ? 1.4142135f : 1f);
                    if (cost[i] + step < cost[j] && Usable(j) && Clear(nav, here, At(j)))
                    {
                        Reach(i, j, cost[i] + step);
                    }
                }
            }
        }

        return null;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
