namespace Shamble.Engine.Navigation;

/// <summary>
/// The eight steps from a walkable-grid cell (four straight, then four diagonal) and their costs in tenths of a
/// cell. Whether a step may be taken is decided by <see cref="NavGrid.CanStep"/> alone.
/// </summary>
internal static class GridSteps
{
    public const int Count = 8;
    public const int Straight = 10;
    public const int Diagonal = 14;

    public static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    public static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>Cost of step <paramref name="d"/> (an index into <see cref="Dx"/> and <see cref="Dz"/>).</summary>
    public static int Cost(int d) => d < 4 ? Straight : Diagonal;

    /// <summary>Cost of the shortest way between two cells on open ground (octile distance).</summary>
    public static int Octile(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return (Straight * Math.Max(dx, dz)) + ((Diagonal - Straight) * Math.Min(dx, dz));
    }
}
