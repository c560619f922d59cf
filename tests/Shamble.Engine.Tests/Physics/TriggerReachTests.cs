using System.Numerics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// A neighbour list ages only with what moves near it: a runner far away (on a layer the zone meets, under the jump
/// step) never renews the list of a zone with a still ball in it, while one running past it does, and both zones
/// keep hearing exactly what is inside them.
/// </summary>
public class TriggerReachTests
{
    [Theory]
    [InlineData(200f, false)]
    [InlineData(0f, true)]
    public void A_list_is_renewed_only_for_runners_near_it(float runnerZ, bool renewed)
    {
        var host = CreateHost();
        var zone = Box(host, "zone", Vector3.Zero, new Vector3(4f, 2f, 4f), trigger: true);
        var zoneLog = Log(zone);
        var ball = Sphere(host, "ball", Vector3.Zero, 0.5f);
        Body(ball, kinematic: true);
        var runner = Sphere(host, "runner", new Vector3(-30f, 0f, runnerZ), 0.5f);
        Body(runner, kinematic: true);
        host.Step(Frame);
        var before = host.Physics.TriggerListsRenewed;

        // About 0.18 m a physics step, out across 60 m and a quarter of the way back.
        var dx = 0.15f;
        for (var f = 0; f < 500; f++)
        {
            var p = runner.Transform.Position + new Vector3(dx, 0f, 0f);
            if (MathF.Abs(p.X) > 30f)
            {
                dx = -dx;
            }

            runner.Transform.Position = p;
            host.Step(Frame);
        }

        Assert.Equal(renewed, host.Physics.TriggerListsRenewed > before);

        // Near, the runner crosses the zone once (it turns at the far end and stops halfway back).
        var expected = renewed ? new[] { "enter:ball", "enter:runner", "exit:runner" } : new[] { "enter:ball" };
        Assert.Equal(expected, zoneLog.Events);
    }
}
