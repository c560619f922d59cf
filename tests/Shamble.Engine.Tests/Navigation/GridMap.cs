using Shamble.Engine.Navigation;

namespace Shamble.Engine.Tests.Navigation;

/// <summary>
/// A walkable grid drawn as text, one string per row (row k is z = k, column k is x = k, cells of 1 m from the
/// origin, ground at height 0): '#' blocked, 'c' open but carved by an obstacle, anything else open. Letters
/// other than 'c' mark cells to look up with <see cref="this[char]"/>.
/// </summary>
internal sealed class GridMap
{
    private readonly Dictionary<char, int> _marks = new();

    public GridMap(params string[] rows)
    {
        Grid = new NavGrid();
        Grid.Reset(0f, 0f, rows[0].Length, rows.Length, 1f);
        for (var z = 0; z < rows.Length; z++)
        {
            for (var x = 0; x < rows[z].Length; x++)
            {
                var i = (z * Grid.Nx) + x;
                var ch = rows[z][x];
                Grid.Height[i] = 0f;
                Grid.Walk[i] = ch == '#' ? (byte)0 : (byte)1;
                if (ch == 'c')
                {
                    Grid.Carve[i] = 1;
                }
                else if (char.IsLetter(ch))
                {
                    _marks[ch] = i;
                }
            }
        }
    }

    public NavGrid Grid { get; }

    /// <summary>A winding maze with a carved cell: the way from S to P costs 180; one open cell is walled in.</summary>
    public static GridMap Maze() => new(
        "S.....#......",
        "#####.#.####.",
        "......#..#...",
        ".####...##.#.",
        ".#c.#.#....#.",
        "...##.####.#.",
        "##.....#....P");

    public int this[char mark] => _marks[mark];

    public int Cell(int x, int z) => (z * Grid.Nx) + x;

    /// <summary>A flow field towards <paramref name="seed"/> grown until nothing is pending, <paramref name="budget"/> cells per call.</summary>
    public FlowField FullField(int seed, int budget = int.MaxValue, int limit = int.MaxValue)
    {
        var field = new FlowField();
        field.Start(seed, Grid.Count);
        field.Limit = limit;
        while (field.Pending)
        {
            field.Grow(Grid, budget);
        }

        return field;
    }
}
