using System.Numerics;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.Storage;
using Shamble.Engine.UI;
using Shamble.Game.Economy;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.Game.Level;

namespace Shamble.TestKit;

/// <summary>
/// A headless zombie-horde world with a leader, the template registry (tagged "List") and helpers that place
/// zombies, humans, cemeteries and trigger zones and step frames. Three ways to build one:
/// <see cref="FromShippedTemplates"/> (a flat ground around the content folder's leader and zombie templates),
/// <see cref="FromCodeTemplates"/> (small templates built in code, nothing moves unless given a speed) and
/// <see cref="FromShippedScene"/> (a scene of the horde scene list, as the game opens it).
/// </summary>
/// <remarks>
/// The world never makes its host the ambient one (<see cref="Host.Current"/>): the host sets it itself while it
/// steps or builds content. Dispose checks that nothing else left it set on this thread.
/// </remarks>
public sealed class HordeWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>Humans and zombies of the code templates come in levels 1 to <see cref="CodeTemplateLevels"/>.</summary>
    public const int CodeTemplateLevels = 3;

    private const string HordeScenes = "horde/scenes.json";
    private static readonly Lazy<ContentLibrary> Library = new(() => ContentLibrary.Default(typeof(PlayerHordeMaster).Assembly));

    private SceneObject? _shot;

    private HordeWorld(Host host) => Host = host;

    public Host Host { get; }

    public Colecoes Registry { get; private set; } = null!;

    public SceneObject LeaderObject { get; private set; } = null!;

    public PlayerHordeMaster Leader { get; private set; } = null!;

    public Status LeaderStatus { get; private set; } = null!;

    public PlayerMoney Wallet { get; private set; } = null!;

    /// <summary>The level manager, if the world has one.</summary>
    public Gamelevelmanuser? Manager { get; private set; }

    /// <summary>The game-over screen the level manager shows while the leader is dead, if it has one.</summary>
    public SceneObject? Death => Manager?.gameoverui;

    /// <summary>The registry's coin template.</summary>
    public SceneObject Coin => Registry.coin ?? throw new InvalidOperationException("This world's registry has no coin template.");

    /// <summary>The template fired by guns of <see cref="PlaceHuman"/>: a marker object that does nothing (code templates only).</summary>
    public SceneObject Shot => _shot ?? throw new InvalidOperationException($"Only worlds of {nameof(FromCodeTemplates)} have a shot template.");

    /// <summary>
    /// A ground of 200 × 200 with a walkable surface, the registry with the content folder's zombie templates of levels
    /// 1 to 5 of both genders (no humans, no coin) and the content folder's leader at the origin. With
    /// <paramref name="levelManager"/>, a level manager that respawns after <paramref name="respawn"/> seconds and shows
    /// an inactive "Death" object as its game-over screen.
    /// </summary>
    public static HordeWorld FromShippedTemplates(Preferences? preferences = null, bool levelManager = false, float respawn = 3f, int seed = 7)
    {
        var w = new HordeWorld(new Host(new HostOptions { Seed = seed, Preferences = preferences }));
        var host = w.Host;
        var ground = host.CreateObject("Ground");
        using (host.DeferMoments())
        {
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(200, 1, 200);
            box.Center = new Vector3(0, -0.5f, 0);
            ground.AddComponent<NavSurface>();
        }

        host.Physics.IgnoreLayerCollision(2, 2);
        host.Physics.IgnoreLayerCollision(2, 0);

        var registry = host.CreateObject("Registry");
        registry.Tag = "List";
        w.Registry = registry.AddComponent<Colecoes>();
        w.Registry.AllzombiesM = Enumerable.Range(1, 5).Select(l => (SceneObject?)w.Template($"horde/templates/zombie-m{l}.template.json")).ToArray();
        w.Registry.AllzombiesW = Enumerable.Range(1, 5).Select(l => (SceneObject?)w.Template($"horde/templates/zombie-w{l}.template.json")).ToArray();

        if (levelManager)
        {
            var m = host.CreateObject("Level");
            using (host.DeferMoments())
            {
                w.Manager = m.AddComponent<Gamelevelmanuser>();
                w.Manager.timetorespawn = respawn;
                var death = host.CreateObject("Death");
                death.SetActive(false);
                w.Manager.gameoverui = death;
            }
        }

        w.BindLeader(host.Instantiate(w.Template("horde/templates/leader.template.json"), Vector3.Zero, Quaternion.Identity));
        return w;
    }

    /// <summary>
    /// No ground; the registry with humans and zombies of levels 1 to <see cref="CodeTemplateLevels"/> of both genders
    /// (speed 0, so nothing moves unless a test gives it a speed), a coin that follows fast and credits 1, and a
    /// leader (tagged "Player") with its wallet at <paramref name="leaderAt"/>. With <paramref name="levelManager"/>, a level
    /// manager that respawns after <paramref name="respawn"/> seconds and has no game-over screen.
    /// </summary>
    public static HordeWorld FromCodeTemplates(int seed = 1, Vector3? leaderAt = null, Preferences? preferences = null, bool levelManager = false, float respawn = 3f)
    {
        var w = new HordeWorld(new Host(new HostOptions { Seed = seed, Preferences = preferences }));
        var host = w.Host;
        using (host.DeferMoments())
        {
            if (levelManager)
            {
                w.Manager = host.CreateObject("LevelManager").AddComponent<Gamelevelmanuser>();
                w.Manager.timetorespawn = respawn;
            }

            var registry = host.CreateObject("List");
            registry.Tag = "List";
            w.Registry = registry.AddComponent<Colecoes>();

            var leader = host.CreateObject("Leader");
            leader.Tag = "Player";
            leader.Transform.Position = leaderAt ?? Vector3.Zero;
            leader.AddComponent<Status>().VidaInicial = 100f;
            leader.AddComponent<fellfeedbacks>();
            leader.AddComponent<minhaUI>();
            var body = leader.AddComponent<CapsuleCollider>();
            body.Radius = 0.5f;
            body.Height = 2f;
            body.Center = new Vector3(0f, 1f, 0f);
            leader.AddComponent<PlayerHordeMaster>();
            leader.AddComponent<PlayerMoney>();
            w.BindLeader(leader);

            w._shot = host.CreateTemplate("Shot");

            var coin = host.CreateTemplate("Coin");
            var pickup = coin.AddComponent<MoneyCollectible>();
            pickup.isMoney = true;
            pickup.moneyToGive = 1;
            pickup.followSpeed = 1000f;
            var coinBody = coin.AddComponent<Rigidbody>();
            coinBody.IsKinematic = true;
            coinBody.UseGravity = false;
            var coinTrigger = coin.AddComponent<SphereCollider>();
            coinTrigger.Radius = 1f;
            coinTrigger.IsTrigger = true;
            w.Registry.coin = coin;

            w.Registry.AllhumansM = CodeTemplates(l => w.HumanTemplateFor(l, male: true));
            w.Registry.AllhumansW = CodeTemplates(l => w.HumanTemplateFor(l, male: false));
            w.Registry.AllzombiesM = CodeTemplates(l => w.ZombieTemplateFor(l, male: true));
            w.Registry.AllzombiesW = CodeTemplates(l => w.ZombieTemplateFor(l, male: false));
        }

        return w;
    }

    /// <summary>
    /// The horde mode's scene list and its scene <paramref name="scene"/> (a name from the list, "town" for the first
    /// level) opened as the game opens it; the leader, registry and level manager are the scene's own. With
    /// <paramref name="collectAfterLoad"/>, the host collects after scene loads as the game's does.
    /// </summary>
    public static HordeWorld FromShippedScene(string scene, int seed = 1, Preferences? preferences = null, bool collectAfterLoad = false)
    {
        var w = new HordeWorld(new Host(new HostOptions { Seed = seed, Preferences = preferences, CollectAfterSceneLoad = collectAfterLoad }));
        var host = w.Host;
        Library.Value.LoadSceneList(host, HordeScenes);
        Library.Value.OpenScene(host, scene);
        w.Registry = Colecoes.Find(host) ?? throw new InvalidOperationException($"Scene '{scene}' has no registry (an object tagged \"List\" with {nameof(Colecoes)}).");
        var leader = host.FindObjectOfType<PlayerHordeMaster>() ?? throw new InvalidOperationException($"Scene '{scene}' has no {nameof(PlayerHordeMaster)}.");
        w.BindLeader(leader.SceneObject);
        w.Manager = host.FindObjectOfType<Gamelevelmanuser>();
        return w;
    }

    /// <summary>A template of the content folder, built in this world's host the first time.</summary>
    public SceneObject Template(string path) => Library.Value.LoadTemplate(Host, path);

    public SceneObject HumanTemplate(int level, bool male) => (male ? Registry.AllhumansM : Registry.AllhumansW)[level - 1]!;

    public SceneObject ZombieTemplate(int level, bool male) => (male ? Registry.AllzombiesM : Registry.AllzombiesW)[level - 1]!;

    /// <summary>A zombie of the registry cloned at <paramref name="at"/>, as the game makes one.</summary>
    public ZumbiControl AddZombie(int level, Vector3 at, bool male = true) =>
        Host.Instantiate(ZombieTemplate(level, male), at, Quaternion.Identity).GetComponent<ZumbiControl>()!;

    /// <summary>A human of the registry cloned at <paramref name="at"/>, as the game makes one.</summary>
    public ControlaInimigo AddHuman(int level, Vector3 at, bool male = true) =>
        Host.Instantiate(HumanTemplate(level, male), at, Quaternion.Identity).GetComponent<ControlaInimigo>()!;

    /// <summary>
    /// A human of the registry (female unless <paramref name="male"/>) cloned at <paramref name="at"/> with its life,
    /// stopping distance and, with <paramref name="gun"/>, a gun firing <see cref="Shot"/> every 0.5 s; then
    /// <paramref name="setup"/> changes more before its first frame.
    /// </summary>
    public ControlaInimigo PlaceHuman(Vector3 at, int level = 1, bool male = false, bool gun = false, float life = 100f, float stoppingDistance = 2f, Action<ControlaInimigo>? setup = null)
    {
        var h = AddHuman(level, at, male);
        var o = h.SceneObject;
        h.Masculino = male;
        var s = o.GetComponent<Status>()!;
        s.VidaInicial = life;
        s.Vida = life;
        o.GetComponent<NavMeshAgent>()!.StoppingDistance = stoppingDistance;
        if (gun)
        {
            var g = Host.CreateObject("Gun", o.Transform);
            var weapon = g.AddComponent<FireWeapon>();
            weapon.bulletPreFab = Shot;
            weapon.fireRate = 0.5f;
            weapon.weaponPoint = g.Transform;
            h.gun = g;
            h.iHaveAGun = true;
        }

        setup?.Invoke(h);
        return h;
    }

    /// <summary>
    /// A male zombie of the registry that stands where it is put, as a target: its behaviour is disabled (no chasing,
    /// following or wandering), it has <paramref name="life"/>, and without <paramref name="follows"/> no leader.
    /// </summary>
    public ZumbiControl PlaceStillZombie(Vector3 at, int level = 1, float life = 50f, bool follows = true)
    {
        var z = AddZombie(level, at);
        var s = z.GetComponent<Status>()!;
        s.VidaInicial = life;
        s.Vida = life;
        if (!follows)
        {
            z.mestre = null;
        }

        z.Enabled = false;
        return z;
    }

    /// <summary>An object tagged "Cemetery" at <paramref name="at"/>, where a dead leader's horde waits.</summary>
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

    /// <summary>
    /// The horde counter panel: rows tagged "Z0" … "Z5" (the total, levels 1 to 4, 5 and above), each with a UIRect and a
    /// text label. Place it before the first frame: the leader finds the rows then.
    /// </summary>
    public SceneObject[] CounterPanel()
    {
        var rows = new SceneObject[6];
        for (var k = 0; k < 6; k++)
        {
            rows[k] = Host.CreateObject("Row" + k);
            rows[k].Tag = "Z" + k;
            rows[k].AddComponent<UIRect>();
            Host.CreateObject("Count", rows[k].Transform).AddComponent<UIText>();
        }

        return rows;
    }

    /// <summary>
    /// A merge menu (tagged "mergemanager") over <see cref="CounterPanel"/>'s rows: a merge button in each level row
    /// (inactive), an inactive price panel with a price label per button, and <paramref name="prices"/>. Place it before the first frame.
    /// </summary>
    public MergeOnPlayer MergeMenu(SceneObject[] rows, params int[] prices)
    {
        var o = Host.CreateObject("MergeMenu");
        o.Tag = "mergemanager";
        var menu = o.AddComponent<MergeOnPlayer>();
        menu.prices = prices;
        menu.entireUI = new SceneObject?[5];
        menu.priceText = new UIText?[5];
        for (var k = 0; k < 5; k++)
        {
            var button = Host.CreateObject("Merge", rows[k + 1].Transform);
            button.AddComponent<UIButton>();
            button.SetActive(false);
            menu.mergebutton[k] = button;
            var panel = Host.CreateObject("Price" + (k + 1), o.Transform);
            menu.priceText[k] = Host.CreateObject("Price", panel.Transform).AddComponent<UIText>();
            panel.SetActive(false);
            menu.entireUI[k] = panel;
        }

        return menu;
    }

    /// <summary>Moves an object at once; an enabled agent is switched off around the move so it takes the new place.</summary>
    public static void Teleport(SceneObject o, Vector3 to)
    {
        var agent = o.GetComponent<NavMeshAgent>();
        if (agent is not null && agent.Enabled)
        {
            agent.Enabled = false;
            o.Transform.Position = to;
            agent.Enabled = true;
        }
        else
        {
            o.Transform.Position = to;
        }
    }

    /// <summary>Live objects named <paramref name="name"/> in the loaded scenes.</summary>
    public int Count(string name)
    {
        var n = 0;
        foreach (var o in Host.Objects)
        {
            if (o.Name == name)
            {
                n++;
            }
        }

        return n;
    }

    public List<SceneObject> All(string name)
    {
        var list = new List<SceneObject>();
        foreach (var o in Host.Objects)
        {
            if (o.Name == name)
            {
                list.Add(o);
            }
        }

        return list;
    }

    /// <summary>Runs the first frame of everything placed so far.</summary>
    public void Start() => Host.Step(Frame);

    public void Frames(int n) => Host.RunFrames(n, Frame);

    public void Seconds(float s) => Host.AdvanceSeconds(s, Frame);

    /// <summary>Steps frames until <paramref name="condition"/> holds; throws once <paramref name="maxSeconds"/> pass without it.</summary>
    public void Until(Func<bool> condition, float maxSeconds, string what)
    {
        var end = Host.Time.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Host.Time.UnscaledTime >= end)
            {
                throw new TimeoutException($"not within {maxSeconds} s: {what}");
            }

            Host.Step(Frame);
        }
    }

    /// <summary>Fails if this world's host is still the ambient one on this thread: a scope of <see cref="Host.MakeCurrent"/> was left open.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(Host.Current, Host))
        {
            throw new InvalidOperationException("The world's host is still Host.Current after the test: dispose every scope of Host.MakeCurrent.");
        }
    }

    private static SceneObject?[] CodeTemplates(Func<int, SceneObject> make)
    {
        var list = new SceneObject?[CodeTemplateLevels];
        for (var l = 1; l <= CodeTemplateLevels; l++)
        {
            list[l - 1] = make(l);
        }

        return list;
    }

    private void BindLeader(SceneObject leader)
    {
        LeaderObject = leader;
        Leader = leader.GetComponent<PlayerHordeMaster>()!;
        LeaderStatus = leader.GetComponent<Status>()!;
        Wallet = leader.GetComponent<PlayerMoney>()!;
    }

    private SceneObject HumanTemplateFor(int level, bool male)
    {
        var t = Host.CreateTemplate($"Human{(male ? "M" : "W")}{level}");
        t.Tag = "Enemy";
        var s = t.AddComponent<Status>();
        s.level = level;
        s.Velocidade = 0f;
        s.Dano = 10;
        t.AddComponent<AnimacaoPersonagem>();
        t.AddComponent<fellfeedbacks>();
        t.AddComponent<minhaUI>();
        var agent = t.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 2f;
        var body = t.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0f, 1f, 0f);
        var h = t.AddComponent<ControlaInimigo>();
        h.distanceToAct = 100f;
        return t;
    }

    private SceneObject ZombieTemplateFor(int level, bool male)
    {
        var t = Host.CreateTemplate($"Zombie{(male ? "M" : "W")}{level}");
        t.Tag = "Zombie";
        var s = t.AddComponent<Status>();
        s.level = level;
        s.Velocidade = 0f;
        s.VidaInicial = 50f;
        s.Dano = 10;
        t.AddComponent<AnimacaoPersonagem>();
        t.AddComponent<fellfeedbacks>();
        t.AddComponent<minhaUI>();
        var agent = t.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 2f;
        var body = t.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0f, 1f, 0f);
        t.AddComponent<ZumbiControl>();
        return t;
    }
}
