/*
 * Checks which level, maximum life, damage and active items a Status component ends up with.
 * Leader builds a host holding one Status and six child items, and both tests then change its life
 * and call levelread by hand to see what that call alone does. A saved level must be in the
 * preferences before the component is added, because the level is already settled when Leader
 * returns.
 */
using Shamble.Engine.Core;
using Shamble.Game.Horde;


namespace Shamble.Game.Tests.Horde;

public class StatusTests
{
    private static (Host host, Status status, SceneObject[] items) Leader(bool player, int designLevel, int? savedLevel)
    {
        var host = new Host();
        if (savedLevel is int saved)
        {
            host.Preferences.SetInt("Level", saved);
        }

        var items = new SceneObject[6];
        var o = host.CreateObject("leader");
        // Holds back the component's start-up until the scope closes, so it runs with the fields
        // and item arrays filled in.
        using (host.DeferMoments())
        {
            var s = o.AddComponent<Status>();
            s.player = player;
            s.level = designLevel;
            s.VidaInicial = 80f;
            s.Dano = 7;
            for (var i = 0; i < 6; i++)
            {
                items[i] = host.CreateObject("item" + (i + 1), o.Transform);
                items[i].SetActive(i == 0 || i == 1); // as the scene authored them
            }

            s.lv1Item = new[] { items[0] };
            s.lv2Item = new[] { items[1] };
            s.lv3Item = new[] { items[2] };
            s.lv4Item = new[] { items[3] };
            s.lv5Item = new[] { items[4] };
            s.lv6Item = new[] { items[5] };
        }

        return (host, o.GetComponent<Status>()!, items);
    }

    /// <summary>
    /// A saved 3 over design level 1 gives a player 100 life and 45 damage, while the same levels
    /// without the player flag stay at level 1. Levels 0 and 7 keep the authored 80 and 7.
    /// </summary>
    [Theory]
    // player, design level, saved level → level, max life, damage, active items after levelread
    [InlineData(true, 1, 3, 3, 100f, 45, "item1 item3")]
    [InlineData(true, 2, null, 2, 70f, 30, "item2")]
    [InlineData(true, 0, null, 0, 80f, 7, "item1 item2")]
    [InlineData(true, 1, 7, 7, 80f, 7, "item1 item2")]
    [InlineData(false, 1, 3, 1, 50f, 20, "item1 item2")]
    [InlineData(true, 1, 6, 6, 100f, 45, "item1 item2 item6")]
    public void Saved_level_gives_the_row_and_the_items_of_that_level(bool player, int design, int? saved, int level, float life, int damage, string shown)
    {
        var (_, s, items) = Leader(player, design, saved);
        Assert.Equal(level, s.level);
        // Almost empty life makes a refill visible.
        s.Vida = 1f;
        s.levelread();
        Assert.Equal(life, s.VidaInicial);
        Assert.Equal(level is >= 1 and <= 6 ? life : 1f, s.Vida); // each call refills life, but only for levels 1..6
        Assert.Equal(damage, s.Dano);
        Assert.Equal(shown, string.Join(" ", items.Where(i => i.ActiveSelf).Select(i => i.Name)));
    }

    [Fact]
    public void Life_starts_full_and_levels_outside_the_table_change_nothing()
    {
        var (_, s, _) = Leader(player: false, designLevel: 0, savedLevel: null);
        Assert.Equal(80f, s.Vida);
        s.Vida = 3f;
        s.levelread();
        Assert.Equal(3f, s.Vida);
    }
}
