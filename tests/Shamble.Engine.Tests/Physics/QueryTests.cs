/*
 * Checks ray casts, sphere overlaps and layer pair switches on small scenes whose distances can be
 * worked out by hand. Each test builds its own host with the PhysicsKit builders, places its
 * shapes and advances the host before it asserts, so no scene carries over to another test.
 * Expected values follow from positions and sizes, so moving or resizing a shape means working out
 * its numbers again.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Each distance is the centre at x = 5 less the half extent along x: 5 - 0.5 for the boxes, 5
    /// - 0.6 for the spheres, 5 - 0.4 for the capsule.
    /// </summary>
    public static TheoryData<string, float> Targets => new()
    {
        { "box", 4.5f },
        { "sphere", 4.4f },
        { "capsule", 4.6f },
        { "kinematic", 4.5f },
        { "trigger", 4.4f },
    };

    /// <summary>A target whose near face sits 4.4 to 4.6 units along +x from the origin.</summary>
    private static SceneObject Target(Host host, string kind)
    {
        switch (kind)
        {
            case "box":
                return Box(host, kind, new Vector3(5f, 0f, 0f), Vector3.One);
            case "sphere":
                return Sphere(host, kind, new Vector3(5f, 0f, 0f), 0.6f);
            case "capsule":
                var o = host.CreateObject(kind);
                o.Transform.Position = new Vector3(5f, 0f, 0f);
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.4f;
                c.Height = 3f;
                // Keeps the long axis off x, so the ray meets the side and the radius sets the
                // distance; along x the near end would be at 5 - 1.5 = 3.5.
                c.Direction = 2;
                return o;
            case "kinematic":
                var k = Box(host, kind, new Vector3(5f, 0f, 0f), Vector3.One);
                Body(k, kinematic: true);
                return k;
            // A kind without its own case also lands here and becomes a trigger sphere, so a new
            // row in Targets needs a case of its own.
            default:
                return Sphere(host, kind, new Vector3(5f, 0f, 0f), 0.6f, trigger: true);
        }
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Raycast_reports_the_first_collider_with_distance_point_and_normal(string kind, float distance)
    {
        var host = CreateHost();
        var target = Target(host, kind);
        // Its near face is at x = 19.5, behind the target on the same ray, so the cast has to pick
        // the nearer of two hits.
        Box(host, "far wall", new Vector3(20f, 0f, 0f), new Vector3(1f, 10f, 10f));
        host.RunFrames(2);

        // The direction has length 3 on purpose: distances are expected in world units, so the box
        // must give 4.5 and not 4.5 / 3 = 1.5.
        Assert.True(host.Physics.Raycast(Vector3.Zero, new Vector3(3f, 0f, 0f), out var hit));

        Assert.Same(target, hit.SceneObject);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(distance, hit.Point.X, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f, $"normal {hit.Normal} faces the ray");
    }

    [Fact]
    public void Raycast_skips_what_contains_the_origin_and_honours_distance_mask_and_triggers()
    {
        var host = CreateHost();
        Box(host, "around origin", Vector3.Zero, new Vector3(2f));
        var wall = Box(host, "wall", new Vector3(5f, 0f, 0f), Vector3.One, layer: 6);
        // Spans x 2.5 to 3.5, in front of the wall's face at 4.5, so each filter that drops it
        // shows up as a hit on the wall.
        var volume = Sphere(host, "volume", new Vector3(3f, 0f, 0f), 0.5f, trigger: true, layer: 7);
        host.RunFrames(2);
        var right = Vector3.UnitX;

        Assert.True(host.Physics.Raycast(Vector3.Zero, right, out var hit));
        Assert.Same(volume, hit.SceneObject);
        Assert.True(host.Physics.Raycast(Vector3.Zero, right, out hit, triggers: QueryTriggers.Ignore));
        Assert.Same(wall, hit.SceneObject);
        Assert.True(host.Physics.Raycast(Vector3.Zero, right, out hit, layerMask: LayerMask.GetMask(6)));
        Assert.Same(wall, hit.SceneObject);
        // Layer 0 holds only the box around the origin, and a ray starting inside it does not
        // report it.
        Assert.False(host.Physics.Raycast(Vector3.Zero, right, out _, layerMask: LayerMask.GetMask(0)));
        Assert.True(host.Physics.Raycast(Vector3.Zero, right, out _, 4.5f, LayerMask.GetMask(6)), "the reach is inclusive");
        Assert.False(host.Physics.Raycast(Vector3.Zero, right, out _, 4.49f, LayerMask.GetMask(6)));
        Assert.False(host.Physics.Raycast(Vector3.Zero, -right, out _), "only the box around the origin lies that way");
    }

    [Fact]
    public void OverlapSphere_fills_every_touching_collider_on_the_mask_in_creation_order()
    {
        var host = CreateHost();
        // The query radius is 2: this sphere reaches in to 2.45 - 0.5 = 1.95 and touches, while
        // the next one stops at 2.55 - 0.5 = 2.05 and misses.
        var touching = Sphere(host, "touching", new Vector3(2.45f, 0f, 0f), 0.5f, layer: 3);
        Sphere(host, "missing", new Vector3(0f, 0f, 2.55f), 0.5f, layer: 3);
        var box = Box(host, "box", new Vector3(-2.4f, 0f, 0f), Vector3.One, layer: 4);
        var volume = Sphere(host, "volume", new Vector3(0f, 1f, 0f), 0.5f, trigger: true, layer: 3);
        var twin = host.CreateObject("twin");
        twin.Layer = 3;
        // Two colliders on one object: results are listed per collider, so this object appears
        // twice.
        twin.AddComponent<SphereCollider>().Radius = 0.2f;
        twin.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        Body(twin);
        host.RunFrames(1);
        var results = new List<Collider> { twin.GetComponent<BoxCollider>()! }; // stale entry, must be cleared

        var all = host.Physics.OverlapSphere(Vector3.Zero, 2f, results);
        Assert.Equal(5, all);
        Assert.Equal(new[] { "touching", "box", "volume", "twin", "twin" }, results.Select(c => c.Name));
        // Sorting the ids changes nothing, which shows the results already come in ascending id
        // order.
        Assert.Equal(results.Select(c => c.Id).Order(), results.Select(c => c.Id));

        // The mask drops the box on layer 4 and Ignore drops the volume, leaving three entries in
        // the reused list.
        host.Physics.OverlapSphere(Vector3.Zero, 2f, results, LayerMask.GetMask(3), QueryTriggers.Ignore);
        Assert.Equal(new[] { "touching", "twin", "twin" }, results.Select(c => c.Name));

        Assert.True(host.Physics.CheckSphere(Vector3.Zero, 2f, LayerMask.GetMask(4)));
        Assert.False(host.Physics.CheckSphere(new Vector3(0f, 0f, 50f), 2f));
        _ = touching;
        _ = box;
        _ = volume;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_off_a_layer_pair_stops_both_contacts_and_trigger_reports(bool ignore)
    {
        var host = CreateHost();
        // Set as (10, 26) and read back below as (26, 10), so the pair must hold in either order.
        host.Physics.IgnoreLayerCollision(10, 26, ignore);
        Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), layer: 26);
        var zone = Box(host, "zone", new Vector3(5f, 1f, 0f), new Vector3(2f), trigger: true, layer: 26);
        var zoneLog = Log(zone);
        var crate = Box(host, "crate", new Vector3(0f, 2f, 0f), Vector3.One, layer: 10);
        Body(crate);
        // Starts inside the zone and is kinematic, so it stays there and gives one enter at most;
        // the crate at x = 0 never reaches the zone, which begins at x = 4.
        var walker = Sphere(host, "walker", new Vector3(5f, 1f, 0f), 0.3f, layer: 10);
        Body(walker, kinematic: true);

        host.AdvanceSeconds(2f);

        Assert.Equal(ignore, host.Physics.GetIgnoreLayerCollision(26, 10));
        Assert.Equal(ignore ? 0 : 1, zoneLog.Enters);
        if (ignore)
        {
            Assert.True(crate.Transform.Position.Y < -5f, "the crate fell through the ground");
        }
        else
        {
            // The ground's top is at y = 0, so a resting unit cube has its centre at 0.5.
            Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        }
    }

    [Fact]
    public void A_layer_change_takes_the_object_out_of_a_switched_off_pair()
    {
        var host = CreateHost();
        host.Physics.IgnoreLayerCollision(10, 26);
        Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), layer: 26);
        var crate = Box(host, "crate", new Vector3(0f, 0.5f, 0f), Vector3.One, layer: 0);
        Body(crate);
        host.AdvanceSeconds(2f);
        // Resting is proved first, so the later fall can only come from the layer change.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);

        crate.Layer = 10;
        host.AdvanceSeconds(1f);

        // The ground's underside is at y = -1, so a centre below that has passed right through the
        // slab.
        Assert.True(crate.Transform.Position.Y < -1f, "on layer 10 the crate no longer rests on layer 26");
    }
}
