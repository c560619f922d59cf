/*
 * Checks the damage, reach and lifetime of BulletScript bullets and CanonBullet shells. The
 * helpers build a projectile in code with gravity off and a chosen direction, and the test then
 * lets the world run so that flight and contact happen through physics, or calls explode directly
 * to look at the blast alone. Results are read from the Vida of zombies and leader and from which
 * objects are still alive. The leader takes a reduced share of the damage, rounded to even, so the
 * damage values are picked to land on halves.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Enemies;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Enemies;

public class ProjectileTests
{
    /// <summary>
    /// Fields are set inside the DeferMoments scope so that the component's start-up sees the final
    /// values. Returning from within the using block ends the deferral before the caller receives
    /// the object.
    /// </summary>
    private static SceneObject Bullet(HordeWorld w, float damage, Vector3 at, Vector3 toward, float selfDestruct = 0f)
    {
        using (w.Host.DeferMoments())
        {
            var o = w.Host.CreateObject("Bullet");
            o.Transform.Position = at;
            o.Transform.Rotation = MathUtil.LookRotation(toward, Vector3.UnitY);
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            var b = o.AddComponent<BulletScript>();
            b.bulletDmg = damage;
            b.bulletSpeed = 20f;
            b.timeToSelfDestruct = selfDestruct;
            return o;
        }
    }

    private static (SceneObject Shell, CanonBullet Canon) Shell(HordeWorld w, float damage, Vector3 at, float radius = 3f)
    {
        using (w.Host.DeferMoments())
        {
            var o = w.Host.CreateObject("Shell");
            o.Transform.Position = at;
            // The shell faces straight down, so its up hint is UnitZ; UnitY would be parallel to
            // the view direction and leave the rotation undefined.
            o.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            o.AddComponent<SphereCollider>().Radius = 0.3f;
            var c = o.AddComponent<CanonBullet>();
            c.bulletDmg = damage;
            c.bulletSpeed = 10f;
            c.explosionRadius = radius;
            c.timeToSelfDestruct = 1f;
            return (o, c);
        }
    }

    private static SceneObject Box(HordeWorld w, string name, Vector3 at, string tag = SceneObject.Untagged, Vector3? size = null)
    {
        var o = w.Host.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return o;
    }

    /// <summary>
    /// Halves round to the even neighbour: 5 / 2 = 2.5 becomes 2, and 7 / 2 = 3.5 becomes 4.
    /// Ordinary rounding up would give 3 in the first case.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 5f)]
    [InlineData(5f, 5f, 2f)]
    [InlineData(7f, 7f, 4f)]
    public void A_bullet_deals_its_damage_to_a_zombie_and_half_rounded_to_even_to_the_leader(float damage, float zombieLoss, float leaderLoss)
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 10f));
        var z = w.PlaceStillZombie(new Vector3(10f, 0f, 0f), life: 50f);
        w.Start();
        Bullet(w, damage, new Vector3(5f, 1f, 0f), Vector3.UnitX);
        Bullet(w, damage, new Vector3(0f, 1f, 5f), Vector3.UnitZ);

        // Each bullet has 5 units to fly at speed 20, about 0.25 s. One second is well below the
        // 10 s lifetime, so bullets missing afterwards were removed by their hits.
        w.Seconds(1f);

        Assert.Equal(50f - zombieLoss, z.status!.Vida);
        Assert.Equal(100f - leaderLoss, w.LeaderStatus.Vida);
        Assert.Equal(0, w.Count("Bullet"));
    }

    [Fact]
    public void A_bullet_that_hits_nothing_lives_10_seconds()
    {
        using var w = HordeWorld.FromCodeTemplates();
        w.Start();
        Bullet(w, 5f, new Vector3(0f, 50f, 0f), Vector3.UnitX);

        // At speed 20 the bullet covers about 198 units in 9.9 s, hence the range of 190 to 200.
        // It is gone by 10.1 s, although the helper left timeToSelfDestruct at 0.
        w.Seconds(9.9f);
        Assert.Equal(1, w.Count("Bullet"));
        var flown = Assert.Single(w.All("Bullet")).Transform.Position.X;
        Assert.InRange(flown, 190f, 200f);
        w.Seconds(0.2f);
        Assert.Equal(0, w.Count("Bullet"));
    }

    /// <summary>
    /// The quarter is rounded to even as well: 10 / 4 = 2.5 and 6 / 4 = 1.5 both become 2, while 20
    /// / 4 is exactly 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f)]
    [InlineData(6f, 2f)]
    [InlineData(20f, 5f)]
    public void A_shell_blast_hurts_zombies_fully_and_the_leader_by_a_quarter_rounded_to_even(float damage, float leaderLoss)
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 2f));
        var inside = w.PlaceStillZombie(new Vector3(1f, 0f, 0f), life: 50f);
        var outside = w.PlaceStillZombie(new Vector3(8f, 0f, 0f), life: 50f);
        w.Start();
        var (_, canon) = Shell(w, damage, new Vector3(0f, 1f, 0f));
        w.Frames(1);

        // The blast is triggered by hand, without contact. The leader is about 2.2 units from the
        // shell and the inner zombie about 1.4, both inside the radius of 3; the other zombie at 8
        // is not.
        canon.explode();

        Assert.Equal(50f - damage, inside.status!.Vida);
        Assert.Equal(50f, outside.status!.Vida);
        Assert.Equal(100f - leaderLoss, w.LeaderStatus.Vida);
    }

    [Fact]
    public void A_shell_explodes_once_at_its_first_contact_and_clears_CanDestroy_objects_in_its_radius_only()
    {
        using var w = HordeWorld.FromCodeTemplates(leaderAt: new Vector3(0f, 0f, 40f));
        Box(w, "Ground", new Vector3(0f, -0.5f, 0f), size: new Vector3(40f, 1f, 40f));
        var nearObstacle = Box(w, "Obstacle", new Vector3(2f, 0.5f, 0f), "CanDestroy");
        var farObstacle = Box(w, "Obstacle", new Vector3(6f, 0.5f, 0f), "CanDestroy");
        var wall = Box(w, "Wall", new Vector3(-2f, 0.5f, 0f));
        var z = w.PlaceStillZombie(new Vector3(0f, 0f, 2f), life: 50f);
        z.SceneObject.AddComponent<SphereCollider>().Radius = 0.5f;
        w.Start();
        var (shell, canon) = Shell(w, 10f, new Vector3(0f, 3f, 0f));

        // The shell falls at 10 units per second and its 0.3 radius meets the ground, whose top is
        // at height 0, after about 0.27 s. The blast is therefore over by now, but the 1 s until
        // the shell's own removal is not.
        w.Seconds(0.6f);

        Assert.False(canon.IsAlive, "the shell's CanonBullet removes itself after the blast");
        Assert.True(shell.IsAlive, "the shell itself goes timeToSelfDestruct later");
        Assert.False(nearObstacle.IsAlive);
        Assert.True(farObstacle.IsAlive);
        // The wall is as close as the destroyed obstacle, so it survives because it lacks the
        // CanDestroy tag, not because of distance.
        Assert.True(wall.IsAlive);
        // With the sphere collider added to it, this zombie loses 20 from a shell whose damage is
        // 10, unlike the direct explode call in the test above. The same value a second later
        // rules out another blast.
        Assert.Equal(50f - 20f, z.status!.Vida);

        w.Seconds(1f);
        Assert.Equal(30f, z.status.Vida);
        Assert.False(shell.IsAlive);
    }
}
