using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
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

    /// <summary>
    /// Many balls jumping on one step: a few are checked list by list, more in batches of up to 64 against the kept
    /// lists eight at a time (21 zones leave a part block). Each lands inside a zone, exactly against its side, a
    /// hair beyond it, or on a layer the zones ignore; a zone takes balls of several batches. Each zone hears entered
    /// exactly the balls that overlap it by the exact test of every pair, and no list is built or renewed for the jumps.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(150)]
    public void Many_jumpers_on_one_step_are_heard_where_they_land(int balls)
    {
        const int Zones = 21;
        var host = CreateHost();
        host.Physics.IgnoreLayerCollision(0, 1);
        var zones = new List<SceneObject>();
        var logs = new List<ContactLog>();
        for (var i = 0; i < Zones; i++)
        {
            zones.Add(Box(host, "zone" + i, new Vector3(i * 20f, 0f, 0f), new Vector3(4f, 2f, 4f), trigger: true));
            logs.Add(Log(zones[i]));
        }

        var movers = new List<SceneObject>();
        for (var b = 0; b < balls; b++)
        {
            var ball = Sphere(host, "ball" + b, new Vector3(b * 0.5f, 0f, 60f), 0.5f, layer: b % 9 == 4 ? 1 : 0);
            Body(ball, kinematic: true);
            movers.Add(ball);
        }

        for (var f = 0; f < 5; f++)
        {
            host.Step(Frame);
        }

        Assert.All(logs, log => Assert.Empty(log.Events));
        var builds = host.Physics.TriggerListBuilds;
        var renewed = host.Physics.TriggerListsRenewed;

        // Inside, exactly against the +x side, a hair beyond it, against the -z side.
        var offsets = new[] { new Vector3(0.3f, 0f, -0.2f), new Vector3(2.5f, 0f, 0f), new Vector3(2.5002f, 0f, 0f), new Vector3(0.7f, 0f, -2.5f) };
        for (var b = 0; b < balls; b++)
        {
            var zone = b * 8 % Zones;
            movers[b].Transform.Position = new Vector3(zone * 20f, 0f, 0f) + offsets[b / Zones % offsets.Length];
        }

        for (var f = 0; f < 3; f++)
        {
            host.Step(Frame);
        }

        var entered = 0;
        for (var i = 0; i < Zones; i++)
        {
            var zone = zones[i].GetComponent<BoxCollider>()!;
            var expected = new List<string>();
            foreach (var ball in movers)
            {
                var sphere = ball.GetComponent<SphereCollider>()!;
                zone.GetWorldShape(out var wz);
                sphere.GetWorldShape(out var wb);
                if (!host.Physics.GetIgnoreLayerCollision(0, ball.Layer) && ShapeMath.BoundsOverlap(wz, wb) && ShapeMath.Overlap(wz, wb))
                {
                    expected.Add("enter:" + ball.Name);
                }
            }

            Assert.Equal(expected, logs[i].Events);
            entered += expected.Count;
        }

        Assert.True(entered >= balls / 3, "most balls land in a zone, so the jumps were heard");
        Assert.Equal(builds, host.Physics.TriggerListBuilds);
        Assert.Equal(renewed, host.Physics.TriggerListsRenewed);
    }
}
