using System.Numerics;

namespace Shamble.Engine.Navigation;

/// <summary>
/// The walkable area as a grid of square cells on the ground plane: each cell is walkable or not, has the height
/// of the surface that covers it, and a count of carving obstacles over it. Blocked ground is grown by the agent
/// clearance, so an agent's centre may go wherever a cell is open.
/// </summary>
internal sealed class NavGrid
{
    public float MinX;
    public float MinZ;
    public float Cell = 0.5f;
    public float Inv = 2f;
    public int Nx;
    public int Nz;
    public byte[] Walk = Array.Empty<byte>();
    public float[] Height = Array.Empty<float>();
    public ushort[] Carve = Array.Empty<ushort>();

    public int Count => Nx * Nz;

    public void Reset(float minX, float minZ, float maxX, float maxZ, float cell)
    {
        Cell = cell;
        Inv = 1f / cell;
        MinX = minX;
        MinZ = minZ;
        Nx = Math.Max(1, (int)MathF.Ceiling((maxX - minX) * Inv));
        Nz = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) * Inv));
        var n = Nx * Nz;
        if (Walk.Length < n)
        {
            Walk = new byte[n];
            Height = new float[n];
            Carve = new ushort[n];
        }
        else
        {
            Array.Clear(Walk, 0, n);
            Array.Clear(Carve, 0, n);
        }

        Array.Fill(Height, float.NegativeInfinity, 0, n);
    }

    public int X(float x) => (int)MathF.Floor((x - MinX) * Inv);

    public int Z(float z) => (int)MathF.Floor((z - MinZ) * Inv);

    public bool InBounds(int x, int z) => (uint)x < (uint)Nx && (uint)z < (uint)Nz;

    public bool Open(int i) => Walk[i] != 0 && Carve[i] == 0;

    public bool Open(int x, int z) => InBounds(x, z) && Open((z * Nx) + x);

    /// <summary>Whether a step from cell (x, z) to its neighbour (nx, nz) is walkable: a diagonal step also needs
    /// both cells it cuts past open, so paths never slip through a corner.</summary>
    public bool CanStep(int x, int z, int nx, int nz) => Open(nx, nz) && (nx == x || nz == z || (Open(nx, z) && Open(x, nz)));

    /// <summary>
    /// The steps <see cref="CanStep"/> allows from cell (x, z), index <paramref name="cell"/>, as bits in
    /// <see cref="GridSteps"/> order. Away from the edge each neighbour is looked at once (a diagonal's side
    /// cells are the straight neighbours); at the edge every step is checked on its own.
    /// </summary>
    public int Steps(int x, int z, int cell)
    {
        var nx = Nx;
        if ((uint)(x - 1) >= (uint)(nx - 2) || (uint)(z - 1) >= (uint)(Nz - 2))
        {
            var edge = 0;
            for (var d = 0; d < GridSteps.Count; d++)
            {
                if (CanStep(x, z, x + GridSteps.Dx[d], z + GridSteps.Dz[d]))
                {
                    edge |= 1 << d;
                }
            }

            return edge;
        }

        var walk = Walk;
        var carve = Carve;
        var east = walk[cell + 1] != 0 && carve[cell + 1] == 0;
        var west = walk[cell - 1] != 0 && carve[cell - 1] == 0;
        var north = walk[cell + nx] != 0 && carve[cell + nx] == 0;
        var south = walk[cell - nx] != 0 && carve[cell - nx] == 0;
        var steps = (east ? 1 : 0) | (west ? 2 : 0) | (north ? 4 : 0) | (south ? 8 : 0);
        if (east && north && walk[cell + nx + 1] != 0 && carve[cell + nx + 1] == 0)
        {
            steps |= 16;
        }

        if (east && south && walk[cell - nx + 1] != 0 && carve[cell - nx + 1] == 0)
        {
            steps |= 32;
        }

        if (west && north && walk[cell + nx - 1] != 0 && carve[cell + nx - 1] == 0)
        {
            steps |= 64;
        }

        if (west && south && walk[cell - nx - 1] != 0 && carve[cell - nx - 1] == 0)
        {
            steps |= 128;
        }

        return steps;
    }

    public int IndexAt(Vector3 p)
    {
        var x = X(p.X);
        var z = Z(p.Z);
        return InBounds(x, z) ? (z * Nx) + x : -1;
    }

    public bool OpenAt(Vector3 p)
    {
        var i = IndexAt(p);
        return i >= 0 && Open(i);
    }

    public Vector3 Center(int i)
    {
        var x = i % Nx;
        var z = i / Nx;
        return new Vector3(MinX + ((x + 0.5f) * Cell), Height[i], MinZ + ((z + 0.5f) * Cell));
    }

    /// <summary>Whether the straight line from <paramref name="a"/> to <paramref name="b"/> stays on open cells (corners not cut).</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        var x = X(a.X);
        var z = Z(a.Z);
        var ex = X(b.X);
        var ez = Z(b.Z);
        if (!Open(x, z) || !Open(ex, ez))
        {
            return false;
        }

        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        var stepX = dx > 0f ? 1 : -1;
        var stepZ = dz > 0f ? 1 : -1;
        var tDeltaX = dx != 0f ? Cell / MathF.Abs(dx) : float.PositiveInfinity;
        var tDeltaZ = dz != 0f ? Cell / MathF.Abs(dz) : float.PositiveInfinity;
        var tMaxX = dx != 0f ? ((MinX + ((x + (stepX > 0 ? 1 : 0)) * Cell)) - a.X) / dx : float.PositiveInfinity;
        var tMaxZ = dz != 0f ? ((MinZ + ((z + (stepZ > 0 ? 1 : 0)) * Cell)) - a.Z) / dz : float.PositiveInfinity;
        var guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner exactly: both side cells must be open.
                if (!Open(x + stepX, z) || !Open(x, z + stepZ))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }

            if (!Open(x, z))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The open cell nearest <paramref name="p"/> within <paramref name="maxDistance"/> (ground plane).</summary>
    public bool Nearest(Vector3 p, float maxDistance, out int index)
    {
        index = -1;
        var cx = Math.Clamp(X(p.X), 0, Nx - 1);
        var cz = Math.Clamp(Z(p.Z), 0, Nz - 1);
        var here = (cz * Nx) + cx;
        if (X(p.X) == cx && Z(p.Z) == cz && Open(here))
        {
            index = here;
            return true;
        }

        var best = maxDistance * maxDistance;
        var rings = (int)MathF.Ceiling(maxDistance * Inv) + 1;
        if (Open(here))
        {
            var c = Center(here);
            var d = ((c.X - p.X) * (c.X - p.X)) + ((c.Z - p.Z) * (c.Z - p.Z));
            if (d <= best)
            {
                best = d;
                index = here;
            }
        }

        for (var k = 1; k <= rings; k++)
        {
            for (var z = cz - k; z <= cz + k; z++)
            {
                var edge = z == cz - k || z == cz + k;
                for (var x = cx - k; x <= cx + k; x += edge ? 1 : 2 * k)
                {
                    if (!Open(x, z))
                    {
                        continue;
                    }

                    var i = (z * Nx) + x;
                    var c = Center(i);
                    var d = ((c.X - p.X) * (c.X - p.X)) + ((c.Z - p.Z) * (c.Z - p.Z));
                    if (d <= best)
                    {
                        best = d;
                        index = i;
                    }
                }
            }

            // Farther rings cannot hold anything nearer than what was found.
            if (index >= 0 && (k - 1) * Cell > MathF.Sqrt(best))
            {
                break;
            }
        }

        return index >= 0;
    }
}
