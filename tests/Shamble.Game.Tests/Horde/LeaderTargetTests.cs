using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Horde;

/// <summary>The leader's choice of target among what its sight volume holds, and the attack ray that decides whether it swings.</summary>
public class LeaderTargetTests
{
    private static SceneObject Target(HordeWorld w, string tag, Vector3 at, float life = 100f)
    {
        var o = w.Host.CreateObject(tag);
        o.Tag = tag;
        o.Layer = 11;
        o.Transform.Position = at;
        using (w.Host.DeferMoments())
        {
            var body = o.AddComponent<CapsuleCollider>();
            body.Radius = 0.45f;
            body.Height = 3.6f;
            body.Center = new Vector3(0f, 1.8f, 0f);
            var s = o.AddComponent<Status>();
            s.VidaInicial = life;
            s.Vida = life;
        }

        return o;
    }

    [Fact]
    public void The_leader_targets_the_nearest_in_sight_and_only_a_strictly_nearer_one_takes_over()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var far = Target(w, "Enemy", new Vector3(0, 0, 6));
        w.Frames(3);
        Assert.Same(far, w.Leader.enemyviewed);

        var level = Target(w, "Enemy", new Vector3(6, 0, 0));
        w.Frames(3);
        Assert.Same(far, w.Leader.enemyviewed);

        var near = Target(w, "Enemy", new Vector3(-4, 0, 0));
        w.Frames(3);
        Assert.Same(near, w.Leader.enemyviewed);

        // When the target is gone the nearest of the rest follows; of two at one distance, the one seen first.
        w.Host.Destroy(near);
        w.Frames(2);
        Assert.Same(far, w.Leader.enemyviewed);
        Assert.NotSame(level, w.Leader.enemyviewed);
    }

    [Theory]
    // tag of the target, its distance ahead, a wall halfway → the leader swings
    [InlineData("Enemy", 3f, false, true)]
    [InlineData("Destruct", 3f, false, true)]
    [InlineData("Enemy", 3f, true, false)]
    [InlineData("Enemy", 5f, false, false)]
    public void The_leader_swings_only_when_its_ray_within_reach_meets_an_enemy_or_a_barrier_first(string tag, float distance, bool wall, bool swings)
    {
        using var w = HordeWorld.FromShippedTemplates();
        w.LeaderStatus.level = 1;
        var target = Target(w, tag, new Vector3(0, 0, distance));
        if (wall)
        {
            var block = w.Host.CreateObject("Wall");
            block.Transform.Position = new Vector3(0, 0, distance / 2f);
            var box = block.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 8, 0.3f);
            box.Center = new Vector3(0, 4, 0);
        }

        w.Frames(4);
        Assert.Same(target, w.Leader.enemyviewed);
        Assert.Equal(swings, w.Leader.candamage);
        Assert.Equal(swings, w.Leader.anima!.GetBool("atacking"));
    }
}
