/*
 * Parents a trigger sphere to a character controller and checks that the walker's log, not one on
 * the sphere, receives its enter and exit. Frames run after each Move so that the overlap is
 * evaluated at the new place.
 */
using System.Numerics;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

public class ControllerTriggerTests
{
    [Fact]
    public void A_trigger_volume_under_a_character_controller_moves_with_it_and_reports_to_its_object()
    {
        var host = CreateHost();
        var walker = host.CreateObject("walker");
        using (host.DeferMoments())
        {
            walker.AddComponent<CharacterController>().Center = new Vector3(0, 1, 0);
        }

        var walkerLog = Log(walker);
        var sight = Sphere(host, "sight", Vector3.Zero, 3f, trigger: true, layer: 2);
        sight.Transform.SetParent(walker.Transform, worldPositionStays: false);
        var target = Box(host, "target", new Vector3(10, 1, 0), Vector3.One);
        Body(target, kinematic: true);

        host.RunFrames(5);
        Assert.Equal(0, walkerLog.Enters); // the controller's own capsule is not reported to itself

        // At x = 0 the sphere reaches x = 3, far from the target's face at 9.5. At x = 8 it
        // reaches 11 and overlaps, while the controller's own capsule stays clear of the box.
        walker.GetComponent<CharacterController>()!.Move(new Vector3(8, 0, 0));
        host.RunFrames(3);
        Assert.Equal(1, walkerLog.Enters);
        Assert.Equal("enter:target", walkerLog.Events[0]);

        walker.GetComponent<CharacterController>()!.Move(new Vector3(-8, 0, 0));
        host.RunFrames(3);
        Assert.Equal(1, walkerLog.Exits);
    }
}
