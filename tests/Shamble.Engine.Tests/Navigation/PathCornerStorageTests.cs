using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Tests.Physics;
using static Shamble.Engine.Tests.Navigation.NavKit;

namespace Shamble.Engine.Tests.Navigation;

public class PathCornerStorageTests
{
    /// <summary>
    /// An agent's first path of its own (round a wall, so it has corners) is written into storage the agent was made
    /// with: once one agent has been through a search, the next agent's search allocates nothing.
    /// </summary>
    [Fact]
    public void An_agents_first_path_round_a_wall_allocates_nothing()
    {
        var host = PhysicsKit.CreateHost();
        Ground(host);
        Wall(host, new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 16f));
        var first = Agent(host, "first", new Vector3(-6f, 0f, -4f));
        var second = Agent(host, "second", new Vector3(-6f, 0f, 4f));
        host.RunFrames(1);

        Assert.True(first.SetDestination(new Vector3(6f, 0f, -4f)));
        StepUntilCorners(host, first);
        Assert.Equal(NavPathMode.Corners, first.Mode);
        first.ResetPath();
        host.RunFrames(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var set = second.SetDestination(new Vector3(6f, 0f, 4f));
        StepUntilCorners(host, second);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(set);
        Assert.Equal(NavPathMode.Corners, second.Mode);
        Assert.True(second.Corners.Count > 1, $"the way round the wall turns: {second.Corners.Count} corner(s)");
        Assert.Equal(0, allocated);
    }

    private static void StepUntilCorners(Host host, NavMeshAgent a)
    {
        for (var i = 0; i < 60 && a.Mode != NavPathMode.Corners; i++)
        {
            host.Step(PhysicsKit.Frame);
        }
    }
}
