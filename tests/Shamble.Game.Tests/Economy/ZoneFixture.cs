using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;
using Shamble.Game.Economy;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Economy;

/// <summary>Purchase zones built in code for a world of code templates, and moving the leader in and out of them.</summary>
internal static class ZoneFixture
{
    /// <summary>Where the leader stands when it is outside every zone.</summary>
    public static readonly Vector3 Away = new(0f, 0f, 40f);

    /// <summary>
    /// A 4 × 4 purchase zone of kind <typeparamref name="T"/> at <paramref name="at"/> (a trigger box, a navigation
    /// obstacle of radius 0, a price display with a price text and a progress bar); <paramref name="setup"/> sets its
    /// fields before its first frame.
    /// </summary>
    public static T AddZone<T>(HordeWorld w, Vector3 at, Action<T> setup, string name = "Zone")
        where T : Behaviour, new()
    {
        var host = w.Host;
        var o = host.CreateObject(name);
        o.Layer = 12;
        o.Transform.Position = at;
        T zone;
        using (host.DeferMoments())
        {
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4f, 2f, 4f);
            box.Center = new Vector3(0f, 1f, 0f);
            var obstacle = o.AddComponent<NavMeshObstacle>();
            obstacle.Radius = 0f;
            obstacle.Enabled = false;
            var ui = o.AddComponent<minhaUI>();
            ui.price = host.CreateObject("Price", o.Transform).AddComponent<UIText>();
            ui.progressbuybar = host.CreateObject("Progress", o.Transform).AddComponent<UISlider>();
            zone = o.AddComponent<T>();
            setup(zone);
        }

        return zone;
    }

    /// <summary>A log pickup template for the registry of a code-template world (none by default).</summary>
    public static SceneObject AddLogTemplate(HordeWorld w)
    {
        var t = w.Host.CreateTemplate("Log");
        var pickup = t.AddComponent<MoneyCollectible>();
        pickup.isMoney = false;
        pickup.moneyToGive = 1;
        pickup.followSpeed = 1000f;
        var body = t.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = t.AddComponent<SphereCollider>();
        trigger.Radius = 1f;
        trigger.IsTrigger = true;
        w.Registry.wood = t;
        return t;
    }

    /// <summary>
    /// Gives the leader of a code-template world a kinematic body, as the game's leader has a character controller:
    /// trigger volumes meet only colliders that can move.
    /// </summary>
    public static void MakeLeaderMovable(HordeWorld w)
    {
        using (w.Host.DeferMoments())
        {
            var body = w.LeaderObject.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
    }

    public static void MoveLeader(HordeWorld w, Vector3 to) => HordeWorld.Teleport(w.LeaderObject, to);

    /// <summary>Steps frames until <paramref name="n"/> more physics steps have run.</summary>
    public static void PhysicsSteps(HordeWorld w, int n)
    {
        var end = w.Host.Physics.StepCount + n;
        while (w.Host.Physics.StepCount < end)
        {
            w.Host.Step(HordeWorld.Frame);
        }
    }

    /// <summary>A zombie of the code templates at <paramref name="at"/> that joins the leader on its first frame.</summary>
    public static ZumbiControl Follower(HordeWorld w, int level, Vector3 at) => w.AddZombie(level, at);
}
