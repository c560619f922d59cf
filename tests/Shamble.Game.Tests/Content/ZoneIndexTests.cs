using Shamble.Engine.Content;
using Shamble.Game.Economy;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Content;

/// <summary>
/// Area zones save their purchase under the decimal text of their index, in one key space for every horde scene:
/// two zones with one index would open together.
/// </summary>
public class ZoneIndexTests
{
    [Fact]
    public void Every_area_zone_of_every_horde_scene_has_a_positive_index_of_its_own()
    {
        var scenes = ContentLibrary.Default(typeof(PlayerHordeMaster).Assembly).ReadSceneList("horde/scenes.json");
        var owners = new Dictionary<int, string>();
        foreach (var scene in scenes)
        {
            using var w = HordeWorld.FromShippedScene(scene.Name);
            foreach (var zone in w.Host.FindObjectsOfType<AreaPurchaseZone>(includeInactive: true))
            {
                var here = $"{scene.Name}/{zone.Name}";
                Assert.True(zone.index > 0, $"{here}: index {zone.index}; indices are positive whole numbers");
                Assert.False(owners.TryGetValue(zone.index, out var other), $"{here} and {other} share the index {zone.index}");
                owners[zone.index] = here;
            }
        }

        Assert.True(owners.Count >= 2, "the town has zones of both currencies");
    }
}
