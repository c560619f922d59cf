using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.Game.World;
using Shamble.TestKit;

namespace Shamble.Game.Tests.World;

/// <summary>Walls, cages and bosses built in code, with counters on their effect hooks.</summary>
internal static class WorldKit
{
    /// <summary>Counts the plays of the event hook it listens to.</summary>
    public sealed class Counter
    {
        public int Plays;

        public Counter(EventHook hook) => hook.AddListener(() => Plays++);
    }

    /// <summary>A wall tagged "Destruct" with <paramref name="life"/>, a trigger volume of 8 × 4 × 8 around it, its count label and sliders.</summary>
    public static Destructible Wall(HordeWorld w, Vector3 at, int needed, float life = 60f, float timeToGone = 1f)
    {
        var host = w.Host;
        var o = host.CreateObject("Wall");
        o.Tag = "Destruct";
        o.Layer = 12;
        o.Transform.Position = at;
        var label = host.CreateObject("Count", o.Transform).AddComponent<UIText>();
        var count = host.CreateObject("Needed", o.Transform).AddComponent<UISlider>();
        var bar = host.CreateObject("Life", o.Transform).AddComponent<UISlider>();
        Destructible wall;
        using (host.DeferMoments())
        {
            var s = o.AddComponent<Status>();
            s.VidaInicial = life;
            s.Vida = life;
            var volume = o.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(8f, 4f, 8f);
            volume.Center = new Vector3(0f, 2f, 0f);
            wall = o.AddComponent<Destructible>();
            wall.zombiesNeeded = needed;
            wall.timeToGone = timeToGone;
            wall.txt = label;
            wall.slider = count;
            wall.lifebar = bar;
        }

        return wall;
    }

    /// <summary>A cage tagged "Enemy" with <paramref name="life"/> holding <paramref name="inside"/>.</summary>
    public static Cage CageOf(HordeWorld w, Vector3 at, float life, bool car, params SceneObject?[] inside)
    {
        var host = w.Host;
        var o = host.CreateObject("Cage");
        o.Tag = "Enemy";
        o.Layer = 12;
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Cage cage;
        using (host.DeferMoments())
        {
            var s = o.AddComponent<Status>();
            s.VidaInicial = life;
            s.Vida = life;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 2f);
            box.Center = new Vector3(0f, 1f, 0f);
            cage = o.AddComponent<Cage>();
            cage.car = car;
            cage.timeToGone = 1f;
            cage.zombiesInside = inside;
            cage.lifebar = host.CreateObject("Life", o.Transform).AddComponent<UISlider>();
        }

        return cage;
    }

    /// <summary>
    /// A boss tagged "Enemy" at <paramref name="at"/>: kinematic body, agent with <paramref name="reach"/> as stopping
    /// distance, a sight sphere of 12 on layer 3, a gun at height 1.5 facing +z with its muzzle 1 ahead, an aiming
    /// ray of 20 over the zombies' and the leader's layers, and <see cref="HordeWorld.Shot"/>-like marker bullets.
    /// </summary>
    public static BossScript Boss(HordeWorld w, Vector3 at, float life = 100f, float reach = 10f, float speed = 0f)
    {
        var host = w.Host;
        var bullet = host.CreateTemplate("BossShot");
        var o = host.CreateObject("Boss");
        o.Tag = "Enemy";
        o.Layer = 11;
        o.Transform.Position = at;
        var gun = host.CreateObject("Gun", o.Transform);
        gun.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var muzzle = host.CreateObject("Muzzle", gun.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var sight = host.CreateObject("Sight", o.Transform);
        sight.Layer = 3;
        var finish = host.CreateObject("Finish");
        finish.SetActive(false);
        BossScript boss;
        using (host.DeferMoments())
        {
            var s = o.AddComponent<Status>();
            s.VidaInicial = life;
            s.Vida = life;
            s.Velocidade = speed;
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            var body = o.AddComponent<CapsuleCollider>();
            body.Radius = 1f;
            body.Height = 3f;
            body.Center = new Vector3(0f, 1.5f, 0f);
            var agent = o.AddComponent<NavMeshAgent>();
            agent.StoppingDistance = reach;
            agent.Radius = 1f;
            var eye = sight.AddComponent<SphereCollider>();
            eye.IsTrigger = true;
            eye.Radius = 12f;
            boss = o.AddComponent<BossScript>();
            boss.finishUI = finish;
            boss.myLifeUI = host.CreateObject("Life", o.Transform).AddComponent<UISlider>();
            boss.myBullet = bullet;
            boss.shootpos = muzzle.Transform;
            boss.gun = gun;
            boss.dmgDistance = 20f;
            boss.toShootLayer = LayerMask.GetMask(10, 26);
        }

        return boss;
    }

    /// <summary>Live clones of the boss's marker bullet.</summary>
    public static int Shots(HordeWorld w) => w.Count("BossShot");
}
