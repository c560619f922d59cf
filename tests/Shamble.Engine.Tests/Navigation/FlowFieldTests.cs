using System.Numerics;
using Shamble.Engine.Navigation;

namespace Shamble.Engine.Tests.Navigation;

public class FlowFieldTests
{
    [Theory]
    [InlineData(new[] { "S...", "....", "...P" }, 38)] // two diagonals and a straight step
    [InlineData(new[] { "S#", ".P" }, 20)] // a diagonal past one blocked cell is not a step: round the corner
    [InlineData(new[] { "Sc", ".P" }, 20)] // a carved cell blocks the same way
    [InlineData(new[] { "S#", "#P" }, -1)] // touching only at a corner: not reachable
    [InlineData(new[] { "S.#.P", "..#..", "....." }, 68)] // round the foot of a wall
    public void Costs_count_straight_steps_as_10_and_diagonals_as_14_and_never_cut_a_corner(string[] rows, int expected)
    {
        var map = new GridMap(rows);
        var field = map.FullField(map['S']);
        var probe = map['P'];
        Assert.Equal(expected, field.IsSettled(probe) ? field.CostAt(probe) : -1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(50)]
    public void A_field_grown_in_slices_is_the_field_grown_at_once(int budget)
    {
        var map = GridMap.Maze();
        var whole = map.FullField(map['S']);
        var sliced = new FlowField();
        sliced.Start(map['S'], map.Grid.Count);
        while (sliced.Pending)
        {
            Assert.InRange(sliced.Grow(map.Grid, budget), 1, budget);
        }

        for (var i = 0; i < map.Grid.Count; i++)
        {
            Assert.Equal(whole.IsSettled(i), sliced.IsSettled(i));
            if (whole.IsSettled(i))
            {
                Assert.Equal(whole.CostAt(i), sliced.CostAt(i));
            }
        }

        Assert.Equal(180, whole.CostAt(map['P']));
    }

    [Fact]
    public void A_field_stops_at_its_limit_and_a_raised_limit_grows_it_on_to_the_same_costs()
    {
        var map = new GridMap("S.........", "..........", "..........");
        var field = new FlowField();
        field.Start(map['S'], map.Grid.Count);
        field.Limit = 40;
        while (field.Pending)
        {
            field.Grow(map.Grid, 1_000);
        }

        Assert.True(field.IsSettled(map.Cell(4, 0)));
        Assert.False(field.IsSettled(map.Cell(5, 0)), "nothing beyond the limit is settled");
        Assert.False(field.Raise(30), "a lower limit is no raise");
        Assert.True(field.Raise(1_000));
        Assert.True(field.Pending);
        while (field.Pending)
        {
            field.Grow(map.Grid, 1_000);
        }

        var whole = map.FullField(map['S']);
        for (var i = 0; i < map.Grid.Count; i++)
        {
            Assert.Equal(whole.CostAt(i), field.CostAt(i));
        }
    }

    [Theory]
    [InlineData('P', "bend")] // round the corner: as far down the column as it can see, not through the wall
    [InlineData('Q', "goal")] // the seed in sight: straight at the goal itself
    public void The_waypoint_is_the_farthest_cell_downhill_in_sight(char from, string expected)
    {
        var map = new GridMap(
            "B..QS",
            ".####",
            ".####",
            "P####");
        var field = map.FullField(map['S']);
        var grid = map.Grid;
        var goal = new Vector3(4.8f, 0f, 0.3f);
        var here = map[from];
        var waypoint = field.Waypoint(grid, grid.Center(here), here, goal);
        Assert.Equal(expected == "goal" ? goal : grid.Center(map['B']), waypoint);
        Assert.True(grid.LineOfSight(grid.Center(here), waypoint));
    }
}
