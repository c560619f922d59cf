/*
 * Opens shipped scenes from the content directory beside the test assembly and checks that their
 * dressing moves. Each test makes the host current, runs two frames, samples a pose, advances the
 * time and compares. The exception count is checked last, so that an error the host counted during
 * the run also fails the test.
 */
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Game.Common;

namespace Shamble.Game.Tests.Common;

/// <summary>The shipped levels' moving dressing: the town's swaying street trees and flowing water, the sword phase's sliding block.</summary>
public class DressingContentTests
{
    private static Host Open(string list, string scene)
    {
        var library = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"), typeof(GameSummary).Assembly);
        var host = new Host(new HostOptions { Seed = 1 });
        library.LoadSceneList(host, list);
        library.OpenScene(host, scene);
        return host;
    }

    [Fact]
    public void The_town_trees_sway_and_its_water_flows()
    {
        var host = Open("horde/scenes.json", "town");
        using var current = host.MakeCurrent();
        host.RunFrames(2);
        // Each child of "Street Trees" must carry a TreeSwinger; one without it would give a null
        // here and fail on the next line.
        var groups = host.FindByName("Street Trees")!.Transform.Children.Select(c => c.SceneObject.GetComponent<TreeSwinger>()!).ToList();
        Assert.True(groups.Sum(g => g.Trees.Count) >= 30);
        var before = groups.Select(g => g.Trees[0].tree.Rotation).ToList();
        host.AdvanceSeconds(0.5f);
        for (var i = 0; i < groups.Count; i++)
        {
            Assert.NotEqual(before[i], groups[i].Trees[0].tree.Rotation);
        }

        // A single distinct rotation would mean that all groups swing in step.
        Assert.True(groups.Select(g => g.Trees[0].tree.Rotation).Distinct().Count() > 1, "the groups sway apart");

        foreach (var name in new[] { "Pond Flow", "Harbour Flow" })
        {
            var look = host.FindByName(name)!.GetComponent<Look>()!;
            Assert.True(look.DrawnMaterial!.TextureOffset.Y > 0.05f, name + " flows");
        }

        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void The_third_sword_phase_has_a_block_sliding_across_its_goal()
    {
        var host = Open("sword/scenes.json", "phase-3");
        using var current = host.MakeCurrent();
        host.RunFrames(2);
        var block = host.FindByName("Goal Slider")!.Transform.Find("Block")!;
        var x = block.Position.X;
        // A slide that was back at the same X after 1.5 seconds would fail, so a new timing in the
        // scene may need another interval here.
        host.AdvanceSeconds(1.5f);
        Assert.NotEqual(x, block.Position.X);
        Assert.Equal(0, host.ExceptionCount);
    }
}
