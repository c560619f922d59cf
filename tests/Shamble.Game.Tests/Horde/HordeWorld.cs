/*
 * Builds a small playable scene in memory for the horde tests and steps it at a fixed frame
 * length. The constructor prepares the preferences, makes the host current, then adds the ground,
 * the registry, the optional level manager and, last, the leader. Tests place zombies, cemeteries
 * and trigger zones in it, then move time with Frames, Seconds or Until, which all drive the same
 * Host. The template library is shared between worlds, while each world has its own host and
 * preferences.
 */
using System.Numerics;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;
using Shamble.Engine.Storage;
using Shamble.Game.Horde;
using Shamble.Game.Level;
using Shamble.Game.Tests.Enemies;

namespace Shamble.Game.Tests.Horde;

/// <summary>
/// A small zombie-horde world built in code around the real leader and zombie templates of the content folder:
/// a ground, the registry, a level manager, the leader; cemeteries and zombies on demand.
/// </summary>
internal sealed class HordeWorld
{
    public const float Frame = 1f / 60f;
    /// <summary>
    /// Created on first use and then reused by later worlds; only the loading of a template is tied
    /// to a host.
    /// </summary>
    private static readonly Lazy<ContentLibrary> Library = new(() => ContentLibrary.Default(typeof(Status).Assembly));

    public HordeWorld(Action<Preferences>? seed = null, bool withManager = true, float respawn = 3f)
    {
        var prefs = Preferences.InMemory();
        // The seed runs before the host exists, so saved values are already in place when the
        // first component starts.
        seed?.Invoke(prefs);
        Host = new Host(new HostOptions { Seed = 7, Preferences = prefs });
        Scope = Host.MakeCurrent();
        var ground = Host.CreateObject("Ground");
        using (Host.DeferMoments())
        {
            var box = ground.AddComponent<BoxCollider>();
            // Height 1 around a center at -0.5 puts the top face at y = 0, the height at which the
            // leader is placed.
            box.Size = new Vector3(200, 1, 200);
            box.Center = new Vector3(0, -0.5f, 0);
            ground.AddComponent<NavSurface>();
        }

        Host.Physics.IgnoreLayerCollision(2, 2);
        Host.Physics.IgnoreLayerCollision(2, 0);

        var registry = Host.CreateObject("Registry");
        registry.Tag = "List";
        Registry = registry.AddComponent<Colecoes>();
        // Slot 0 holds level 1 and slot 4 holds level 5, so a level is looked up at level - 1.
        Registry.AllzombiesM = Enumerable.Range(1, 5).Select(l => (SceneObject?)Template($"horde/templates/zombie-m{l}.template.json")).ToArray();
        Registry.AllzombiesW = Enumerable.Range(1, 5).Select(l => (SceneObject?)Template($"horde/templates/zombie-w{l}.template.json")).ToArray();

        if (withManager)
        {
            var m = Host.CreateObject("Level");
            using (Host.DeferMoments())
            {
                Manager = m.AddComponent<Gamelevelmanuser>();
                Manager.timetorespawn = respawn;
                Death = Host.CreateObject("Death");
                Death.SetActive(false);
                Manager.gameoverui = Death;
            }
        }

        // The leader comes last, so the ground, registry and manager already exist when it starts;
        // instantiating it earlier would start it in a world without them.
        LeaderObject = Host.Instantiate(Template("horde/templates/leader.template.json"), Vector3.Zero, Quaternion.Identity);
        Leader = LeaderObject.GetComponent<PlayerHordeMaster>()!;
    }

    public Host Host { get; }

    public Host.CurrentScope Scope { get; }

    public Colecoes Registry { get; }

    public Gamelevelmanuser? Manager { get; }

    public SceneObject? Death { get; }

    public SceneObject LeaderObject { get; }

    public PlayerHordeMaster Leader { get; }

    public Status LeaderStatus => Leader.statusjog!;

    public SceneObject Template(string path) => Library.Value.LoadTemplate(Host, path);

    public ZumbiControl Zombie(int level, Vector3 at, bool female = false)
    {
        // Level must be 1 to 5 with the lists built above: 5 reads slot 4, while 0 or 6 is out of
        // range and throws.
        var list = female ? Registry.AllzombiesW : Registry.AllzombiesM;
        return Host.Instantiate(list[level - 1]!, at, Quaternion.Identity).GetComponent<ZumbiControl>()!;
    }

    public SceneObject Cemetery(Vector3 at)
    {
        var c = Host.CreateObject("Cemetery");
        c.Tag = "Cemetery";
        c.Transform.Position = at;
        return c;
    }

    /// <summary>A trigger volume with a tag, as levels place water, checkpoints and zones.</summary>
    public SceneObject Zone(string tag, Vector3 at, Vector3 size)
    {
        var z = Host.CreateObject(tag);
        z.Tag = tag;
        z.Layer = 12;
        z.Transform.Position = at;
        using (Host.DeferMoments())
        {
            var box = z.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = size;
        }

        return z;
    }

    /// <summary>Where a character stands: a controller rests a skin width above the ground, so height gets a little slack.</summary>
    public static void AssertAt(Vector3 expected, SceneObject o)
    {
        var p = o.Transform.Position;
        Assert.True(MathF.Abs(p.X - expected.X) < 1e-3f && MathF.Abs(p.Z - expected.Z) < 1e-3f && MathF.Abs(p.Y - expected.Y) < 0.1f, $"{o.Name} expected at {expected}, is at {p}");
    }

    public void Frames(int n) => Host.RunFrames(n, Frame);

    public void Seconds(float s) => Host.AdvanceSeconds(s, Frame);

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void Until(Func<bool> condition, float maxSeconds, string what)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The limit is measured in unscaled time, so a changed time scale does not stretch it.
        var end = Host.Time.UnscaledTime + maxSeconds;
        while (!condition())
        {
            Assert.True(Host.Time.UnscaledTime < end, $"within {maxSeconds} s: {what}");
            Host.Step(Frame);
        }
    }
}
