using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Engine.Storage;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Horde;

public class MergeTests
{
    [Theory]
    // levels of the roster, level asked → (second partner, leading partner) by roster index, or none
    [InlineData(new[] { 1, 1 }, 1, 0, 1)]
    [InlineData(new[] { 1, 2, 1 }, 1, 0, 2)]
    [InlineData(new[] { 1, 2 }, 1, -1, -1)]
    [InlineData(new[] { 2, 2, 2 }, 2, 0, 1)]
    public void Try_merge_pairs_the_first_two_free_zombies_of_the_level(int[] levels, int asked, int second, int leading)
    {
        using var w = HordeWorld.FromShippedTemplates();
        var zs = levels.Select((l, i) => w.AddZombie(l, new Vector3(i * 2, 0, -4))).ToArray();
        w.Leader.TryMerge(asked);
        for (var i = 0; i < zs.Length; i++)
        {
            Assert.Equal(i == leading, zs[i].meging);
            Assert.Equal(i == second, zs[i].megingaux);
            Assert.Equal(i == leading || i == second, zs[i].alreadymerging);
        }

        if (leading >= 0)
        {
            Assert.Same(zs[second].SceneObject, zs[leading].alvomerge);
            Assert.Same(zs[leading].SceneObject, zs[second].alvomerge);
            Assert.Contains("fuuuusão!", w.Host.Log.Lines);
        }

        // A second call while they walk finds no free pair of that level.
        var before = zs.Count(z => z.alreadymerging);
        w.Leader.TryMerge(asked);
        Assert.Equal(before + (levels.Count(l => l == asked) >= 4 ? 2 : 0), zs.Count(z => z.alreadymerging));
    }

    [Fact]
    public void Two_zombies_walk_together_and_become_one_of_the_next_level()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var a = w.AddZombie(1, new Vector3(-3, 0, -6));
        var b = w.AddZombie(1, new Vector3(3, 0, -6));
        w.Frames(2);
        w.Leader.TryMerge(1);
        w.Until(() => !a.SceneObject.IsAlive && !b.SceneObject.IsAlive, 8f, "the two partners merge");
        w.Frames(1);
        var born = Assert.Single(w.Leader.followers);
        Assert.Equal(2, born.GetComponent<Status>()!.level);
        Assert.Equal(1, w.Host.Preferences.GetInt("Lv2Zombies"));
        Assert.Equal(0, w.Host.Preferences.GetInt("Lv1Zombies"));
    }

    [Fact]
    public void A_merge_without_a_next_level_template_is_cancelled_and_both_follow_again()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var a = w.AddZombie(5, new Vector3(-2, 0, -6));
        var b = w.AddZombie(5, new Vector3(2, 0, -6));
        w.Leader.TryMerge(5);
        w.Frames(1);
        Assert.False(a.megingaux || a.meging || a.alreadymerging);
        Assert.False(b.megingaux || b.meging || b.alreadymerging);
        Assert.Equal(2, w.Leader.followers.Count);
    }
}
