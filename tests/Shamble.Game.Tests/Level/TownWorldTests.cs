/*
 * Checks what the town scene contains once loaded: the opening card and hints, which depend on the
 * stored leader level, and the fixed set of walls, zones and boss. Each test loads the scene,
 * steps a few frames so its objects can set themselves up, then looks them up by component type.
 */
using Shamble.Engine.Storage;
using Shamble.Game.Enemies;
using Shamble.Game.Level;
using Shamble.Game.World;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Level;

/// <summary>The town's walls, cages, boss, area triggers and tutorial, as the scene file places them.</summary>
public class TownWorldTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_tap_to_start_card_and_the_hints_are_there_only_for_a_level_one_leader(int level, bool shown)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("Level", level);
        using var w = HordeWorld.FromShippedScene("town", preferences: prefs);
        w.Frames(3);
        // Inactive objects are included so that a hidden card is found too; a missing card and an
        // inactive one both count as not shown.
        var card = w.Host.FindObjectOfType<tutorialinitial>(includeInactive: true);
        Assert.Equal(shown, card is not null && card.SceneObject.ActiveSelf);
        // For a level-2 leader this asks for fewer than four hints, not for none.
        Assert.Equal(shown, w.Host.FindObjectsOfType<TutorialStep>().Count >= 4);
        if (shown)
        {
            w.Host.Input.SetMouseButton(true);
            w.Frames(1);
            Assert.False(card!.SceneObject.ActiveSelf, "the first click dismisses the card");
        }
    }

    [Fact]
    public void The_town_holds_its_cage_walls_gate_dance_floor_healing_cemeteries_and_boss()
    {
        using var w = HordeWorld.FromShippedScene("town");
        w.Frames(2);
        var host = w.Host;
        Assert.Single(host.FindObjectsOfType<Cage>());
        Assert.Equal(2, host.FindObjectsOfType<Destructible>().Count);
        Assert.Single(host.FindObjectsOfType<LevelNeeded>());
        Assert.Single(host.FindObjectsOfType<letsdancememe>());
        Assert.Equal(2, host.FindObjectsOfType<areacemiterio>().Count);
        var boss = Assert.Single(host.FindObjectsOfType<BossScript>());
        Assert.NotNull(boss.finishUI);
        Assert.False(boss.finishUI!.ActiveSelf);
        Assert.True(boss.Transform.Position.Z > 90f, "the boss waits at the far end of the town");
        // No zombie has gathered at the walls yet, so a wall that needs 5 must read "0/5".
        Assert.All(host.FindObjectsOfType<Destructible>(), d => Assert.Equal($"0/{d.zombiesNeeded}", d.txt!.Text));
    }
}
