using System.Numerics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// A ball jumping among still zones (a teleport, or a long step) is put into the kept neighbour lists it may have
/// come near instead of ageing them all: it is heard leaving the zone it left and entering the one it landed in,
/// and no zone's list is built again for it.
/// </summary>
public class TriggerJumpTests
{
    [Theory]
    [InlineData(10, 0f)] // lands in the middle of zone 10
    [InlineData(3, 2.4f)] // lands across the far side of zone 3
    [InlineData(19, -2.4f)] // lands across the near side of the last zone
    public void A_jump_is_heard_where_it_lands_without_renewing_the_lists(int target, float offset)
    {
        var host = CreateHost();
        var logs = new List<ContactLog>();
        for (var i = 0; i < 20; i++)
        {
            logs.Add(Log(Box(host, "zone" + i, new Vector3(i * 20f, 0f, 0f), new Vector3(4f, 2f, 4f), trigger: true)));
        }

        var ball = Sphere(host, "ball", new Vector3(0f, 0f, 0f), 0.5f);
        Body(ball, kinematic: true);
        for (var f = 0; f < 5; f++)
        {
            host.Step(Frame);
        }

        Assert.Equal(new[] { "enter:ball" }, logs[0].Events);
        var builds = host.Physics.TriggerListBuilds;
        var renewed = host.Physics.TriggerListsRenewed;

        ball.Transform.Position = new Vector3((target * 20f) + offset, 0f, 0f);
        for (var f = 0; f < 5; f++)
        {
            host.Step(Frame);
        }

        Assert.Equal(new[] { "enter:ball", "exit:ball" }, logs[0].Events);
        Assert.Equal(new[] { "enter:ball" }, logs[target].Events);
        for (var i = 1; i < logs.Count; i++)
        {
            if (i != target)
            {
                Assert.Empty(logs[i].Events);
            }
        }

        Assert.Equal(builds, host.Physics.TriggerListBuilds);
        Assert.Equal(renewed, host.Physics.TriggerListsRenewed);
    }
}
