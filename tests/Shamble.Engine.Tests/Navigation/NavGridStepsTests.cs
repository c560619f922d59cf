using Shamble.Engine.Navigation;

namespace Shamble.Engine.Tests.Navigation;

public class NavGridStepsTests
{
    [Theory]
    [InlineData("...|...|...")] // open: every cell at the edge but the middle one
    [InlineData("....|.#c.|....|.c#.")] // blocked and carved cells inside, next to the edge
    [InlineData(".#..#|#...#|..c..|#...#|.#.#.")] // a diagonal past one side only is no step
    [InlineData("#####|#...#|#.#.#|#...#|#####")] // walled in
    [InlineData(".....")] // one row: every cell at the edge
    [InlineData(".|.|#|.")] // one column
    public void Steps_allows_exactly_what_CanStep_allows_from_every_cell(string map)
    {
        var grid = new GridMap(map.Split('|')).Grid;
        for (var z = 0; z < grid.Nz; z++)
        {
            for (var x = 0; x < grid.Nx; x++)
            {
                var steps = grid.Steps(x, z, (z * grid.Nx) + x);
                for (var d = 0; d < GridSteps.Count; d++)
                {
                    var expected = grid.CanStep(x, z, x + GridSteps.Dx[d], z + GridSteps.Dz[d]);
                    Assert.True(expected == ((steps & (1 << d)) != 0), $"step {d} from ({x}, {z})");
                }
            }
        }
    }
}
