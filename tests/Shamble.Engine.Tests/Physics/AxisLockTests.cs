/*
 * Rests a crate on the ground with x, z and rotation frozen, then drives three kinematic capsules
 * into it through their transforms. The crate cannot yield sideways, so rising or sinking is the
 * one way left for it to escape the overlap. Ten frames run before the walk starts, and the height
 * is checked after each walking frame, so a brief hop fails as well as a lasting one.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

/// <summary>A body locked on both horizontal axes (free only to rise and fall) pressed by moving kinematic bodies.</summary>
public class AxisLockTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(-0.7f, 0.05f)]
    public void A_crate_locked_on_the_ground_stays_on_the_ground_while_capsules_walk_into_its_side(float across, float lift)
    {
        var host = CreateHost();
        Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var crateObject = Box(host, "crate", new Vector3(0f, 1.3f, 0f), new Vector3(2.6f, 2.6f, 2.6f));
        var crate = Body(crateObject, mass: 10f);
        crate.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var walkers = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var o = host.CreateObject("walker " + i);
            // With across at 0 the walkers stand at x = -0.9, 0 and 0.9, so capsules of radius
            // 0.45 just touch. The staggered z makes them reach the face at z = -1.3 one after
            // another.
            o.Transform.Position = new Vector3(across + (i - 1) * 0.9f, lift, -3f - i * 0.2f);
            using (host.DeferMoments())
            {
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.45f;
                c.Height = 2f;
                c.Center = new Vector3(0f, 1f, 0f);
            }

            Body(o, kinematic: true);
            walkers.Add(o);
        }

        host.RunFrames(10);
        for (var frame = 0; frame < 240; frame++)
        {
            // Walked at 1.5 per second straight into the crate's side, pressing on once there (as agents do).
            foreach (var w in walkers)
            {
                var p = w.Transform.Position;
                // The cap at z = 0 is the crate's centre plane, so the walkers end deep inside it,
                // not at its face.
                w.Transform.Position = p with { Z = MathF.Min(p.Z + (1.5f * Frame), 0f) };
            }

            host.RunFrames(1);
            var y = crateObject.Transform.Position.Y;
            Assert.True(y is > 0.8f and < 4f, $"frame {frame}: the locked crate is at height {y}");
        }
    }
}
