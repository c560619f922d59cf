/*
 * Tests grid path search from start to finish: running it in slices, reusing its buffers, failing
 * on goals that are cut off, and pulling the found cells into a few straight corners. A search
 * needs EnsureCapacity for the grid, then Begin, then Expand until the state is no longer Running,
 * and only then TracePath. PathCost checks each step of a traced path against the grid, so a path
 * that is cheap only because it breaks the rules fails.
 */
using System.Numerics;
using Shamble.Engine.Navigation;

namespace Shamble.Engine.Tests.Navigation;

public class AStarSearchTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(100_000)]
    public void A_search_in_slices_finds_a_shortest_path_of_allowed_steps(int budgetPerFrame)
    {
        var map = GridMap.Maze();
        var grid = map.Grid;
        var search = new AStarSearch();
        search.EnsureCapacity(grid.Count);
        search.Begin(grid, map['S'], map['P']);
        var state = SearchState.Running;
        var frames = 0;
        while (state == SearchState.Running)
        {
            // Each pass gets a new budget, which Expand counts down through the reference. The
            // search keeps its progress between passes, so even a budget of one gets to the end.
            var budget = budgetPerFrame;
            state = search.Expand(grid, ref budget);
            Assert.InRange(budget, 0, budgetPerFrame);
            frames++;
        }

        Assert.Equal(SearchState.Found, state);
        Assert.True(budgetPerFrame > 1 || frames > 20, $"one cell a frame takes many frames ({frames})");
        var cells = new List<int>();
        // The traced cells run from start to goal with both ends included.
        search.TracePath(cells);
        Assert.Equal(map['S'], cells[0]);
        Assert.Equal(map['P'], cells[^1]);
        Assert.Equal(180, PathCost(grid, cells)); // as the flow field has it
    }

    [Fact]
    public void A_second_search_on_the_same_buffers_is_not_misled_by_the_first()
    {
        var map = GridMap.Maze();
        var grid = map.Grid;
        var reused = new AStarSearch();
        reused.EnsureCapacity(grid.Count);
        Assert.Equal(SearchState.Found, RunToEnd(reused, grid, map['S'], map['P']));

        // Start and goal both differ from the first search, so any costs or parents left in the
        // reused buffers would lead to another path than the fresh search finds.
        var start = map.Cell(2, 6);
        var fresh = new AStarSearch();
        fresh.EnsureCapacity(grid.Count);
        Assert.Equal(SearchState.Found, RunToEnd(fresh, grid, start, map['S']));
        Assert.Equal(SearchState.Found, RunToEnd(reused, grid, start, map['S']));
        List<int> a = new(), b = new();
        fresh.TracePath(a);
        reused.TracePath(b);
        Assert.Equal(a, b);
        // The flow field from S gives the shortest cost on its own account, which guards against
        // both searches being wrong in the same way.
        Assert.Equal(map.FullField(map['S']).CostAt(start), PathCost(grid, b));
    }

    [Theory]
    [InlineData("S.#..|..#.P|..#..")] // a wall across
    [InlineData("S.#..|..#P.|...#.")] // a gap only at a corner
    public void A_goal_that_cannot_be_reached_fails(string rows)
    {
        // In the second case the only way to P is the diagonal from column 2, row 2 to column 3,
        // row 1. It passes between two walls, so it is not an allowed step.
        var map = new GridMap(rows.Split('|'));
        var search = new AStarSearch();
        search.EnsureCapacity(map.Grid.Count);
        Assert.Equal(SearchState.Failed, RunToEnd(search, map.Grid, map['S'], map['P']));
    }

    [Theory]
    [InlineData(new[] { "S....", ".....", "....P" }, 0)] // in sight: the goal is the only corner
    [InlineData(new[] { "B..QS", ".####", ".####", "P####" }, 1)] // round the bend: its cell, then the goal
    public void Corners_pull_the_path_tight(string[] rows, int bends)
    {
        var map = new GridMap(rows);
        var grid = map.Grid;
        var search = new AStarSearch();
        search.EnsureCapacity(grid.Count);
        Assert.Equal(SearchState.Found, RunToEnd(search, grid, map['P'], map['S']));
        var cells = new List<int>();
        search.TracePath(cells);
        var from = grid.Center(map['P']);
        // The target lies off the centre of its cell, so the last corner must be the exact point
        // asked for and not the cell's centre.
        var to = grid.Center(map['S']) + new Vector3(0.2f, 0f, 0.1f);
        var corners = new List<Vector3>();
        new CornerPath().Pull(grid, cells, from, to, corners);

        Assert.Equal(bends + 1, corners.Count);
        Assert.Equal(to, corners[^1]);
        if (bends == 1)
        {
            Assert.Equal(grid.Center(map['B']), corners[0]);
        }

        // Walks the corners in order; each leg must be clear in a straight line, or the pulled
        // path would cut through a wall.
        var at = from;
        foreach (var c in corners)
        {
            Assert.True(grid.LineOfSight(at, c), $"{c} is in sight of {at}");
            at = c;
        }
    }

    private static SearchState RunToEnd(AStarSearch search, NavGrid grid, int start, int goal)
    {
        search.Begin(grid, start, goal);
        // A budget this large lets one Expand call finish the search, so callers get Found or
        // Failed.
        var budget = int.MaxValue;
        return search.Expand(grid, ref budget);
    }

    /// <summary>The cost of a path of cells, each step checked as an allowed step.</summary>
    private static int PathCost(NavGrid grid, List<int> cells)
    {
        var cost = 0;
        for (var i = 1; i < cells.Count; i++)
        {
            // Cells are numbered row by row: with Nx = 5, cell 8 is x = 3, z = 1. The distance
            // check comes first, so CanStep is asked only about neighbouring cells.
            int x = cells[i - 1] % grid.Nx, z = cells[i - 1] / grid.Nx, nx = cells[i] % grid.Nx, nz = cells[i] / grid.Nx;
            Assert.True(Math.Abs(nx - x) <= 1 && Math.Abs(nz - z) <= 1 && grid.CanStep(x, z, nx, nz), $"step {i} is allowed");
            // A step that changes both x and z costs the diagonal amount. A path of one cell has
            // no steps and costs 0.
            cost += nx != x && nz != z ? GridSteps.Diagonal : GridSteps.Straight;
        }

        return cost;
    }
}
