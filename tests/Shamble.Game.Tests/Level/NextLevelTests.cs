/*
 * Loads the shipped town, switches on its level-end display, clicks Next and checks that the
 * active scene follows the build index, or stays the town with a logged refusal when the list has
 * no such level.
 */
using Shamble.Engine.UI;
using Shamble.Game.Level;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Level;

/// <summary>The town's level-end display leads on to the harbour district.</summary>
public class NextLevelTests
{
    [Theory]
    [InlineData(1, "harbour")]
    [InlineData(9, "town")]
    [InlineData(-1, "town")]
    public void The_town_level_ends_button_loads_the_level_at_its_build_index_and_refuses_one_the_list_lacks(int index, string after)
    {
        using var w = HordeWorld.FromShippedScene("town");
        w.Seconds(0.6f);
        var end = w.Host.FindByName("Level End")!;
        // Replaces the display's index before it is activated and clicked; 1 is in the build list,
        // while 9 and -1 fall outside it.
        end.GetComponent<NextLevel>()!.buildIndex = index;
        end.SetActive(true);
        w.Frames(1);

        Assert.True(end.Transform.Find("Next")!.SceneObject.GetComponent<UIButton>()!.Click());
        w.Frames(2);
        Assert.Equal(after, w.Host.ActiveScene.Name);
        if (after == "town")
        {
            Assert.Contains(w.Host.Log.Lines, l => l.Contains($"no level at build index {index}", StringComparison.Ordinal));
        }
    }
}
