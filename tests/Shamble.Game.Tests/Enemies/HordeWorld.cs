/*
 * Assembles a small level on a headless host and gives tests the means to fill it and run it.
 * Create makes the host and calls Build, which sets up the leader, the registry and all templates
 * inside one deferral scope. The Place methods then clone a registry template and change only the
 * clone, so later clones are not affected. Place and configure objects before Start, which runs
 * their first frame; Frames and Seconds carry on from there in steps of one fixed length.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;
using Shamble.Engine.Storage;
using Shamble.Game.Economy;
using Shamble.Game.Enemies;
using Shamble.Game.Horde;
using Shamble.Game.Level;
using Shamble.Game.Tests.Horde;

namespace Shamble.Game.Tests.Enemies;

/// <summary>
/// A headless zombie-horde level built in code: a leader (tagged "Player") with its wallet, the template registry
/// (tagged "List") with humans and zombies of levels 1 to 3 of both genders and a coin, and helpers that place
/// humans, zombies and spawners. Nothing moves unless a test gives it a speed.
/// </summary>
internal sealed class HordeWorld
{
    /// <summary>
    /// One fixed step for all the stepping methods, so frames and seconds convert exactly: 2.25
    /// seconds is 135 frames.
    /// </summary>
    public const float Frame = 1f / 60f;
    /// <summary>
    /// Sets the length of each registry array and so the highest level that can be placed.
    /// </summary>
    public const int Levels = 3;

    /// <summary>
    /// Stores the host and nothing more. The other properties stay null until Build has run, so
    /// worlds are made through Create.
    /// </summary>
    private HordeWorld(Host host) => Host = host;

    public Host Host { get; }

    public SceneObject Leader { get; private set; } = null!;

    public PlayerHordeMaster Master { get; private set; } = null!;

    public Status LeaderStatus { get; private set; } = null!;

    public PlayerMoney Wallet { get; private set; } = null!;

    public Colecoes Registry { get; private set; } = null!;

    public SceneObject Coin { get; private set; } = null!;

    /// <summary>
    /// Without arguments the leader stands at the origin, the seed is 1 and no level manager
    /// exists. A test that needs stored values passes its own preferences, because the host takes
    /// them when it is constructed.
    /// </summary>
    public static HordeWorld Create(int seed = 1, Vector3? leaderAt = null, Preferences? preferences = null, bool levelManager = false)
    {
        var host = new Host(new HostOptions { Seed = seed, Preferences = preferences });
        var w = new HordeWorld(host);
        w.Build(leaderAt ?? Vector3.Zero, levelManager);
        return w;
    }

    /// <summary>Runs the first frame of everything placed so far.</summary>
    public void Start() => Host.Step(Frame);

    public void Frames(int n) => Host.RunFrames(n, Frame);

    public void Seconds(float s) => Host.AdvanceSeconds(s, Frame);

    /// <summary>
    /// Levels count from 1 and the arrays from 0, so level 3 reads index 2. A level of 0 or above
    /// Levels throws an index error.
    /// </summary>
    public SceneObject HumanTemplate(int level, bool male) => (male ? Registry.AllhumansM : Registry.AllhumansW)[level - 1]!;

    public SceneObject ZombieTemplate(int level, bool male) => (male ? Registry.AllzombiesM : Registry.AllzombiesW)[level - 1]!;

    /// <summary>A human of the registry cloned at <paramref name="at"/>, with its settings changed before its first frame.</summary>
    public ControlaInimigo PlaceHuman(Vector3 at, int level = 1, bool male = false, bool gun = false, float life = 100f, float stoppingDistance = 2f, Action<ControlaInimigo>? setup = null)
    {
        var o = Host.Instantiate(HumanTemplate(level, male), at, Quaternion.Identity);
        var h = o.GetComponent<ControlaInimigo>()!;
        h.Masculino = male;
        var s = o.GetComponent<Status>()!;
        // Starting and current life are set to the same value, so the human begins unhurt whatever
        // the template held.
        s.VidaInicial = life;
        s.Vida = life;
        o.GetComponent<NavMeshAgent>()!.StoppingDistance = stoppingDistance;
        if (gun)
        {
            // The gun is a child of the human and moves with it, and its own transform serves as
            // the firing point.
            var g = Host.CreateObject("Gun", o.Transform);
            var weapon = g.AddComponent<FireWeapon>();
            weapon.bulletPreFab = Shot;
            weapon.fireRate = 0.5f;
            weapon.weaponPoint = g.Transform;
            h.gun = g;
            h.iHaveAGun = true;
        }

        // Runs last, so a test can override anything set above, the gun included.
        setup?.Invoke(h);
        return h;
    }

    /// <summary>A zombie that follows the leader but stands still (speed 0), tagged "Zombie".</summary>
    public ZumbiControl PlaceZombie(Vector3 at, int level = 1, float life = 50f, bool follows = true)
    {
        // The male template is used whatever the test, so a placed zombie comes from "ZombieM"
        // plus its level.
        var o = Host.Instantiate(ZombieTemplate(level, male: true), at, Quaternion.Identity);
        var z = o.GetComponent<ZumbiControl>()!;
        var s = o.GetComponent<Status>()!;
        s.VidaInicial = life;
        s.Vida = life;
        if (!follows)
        {
            // A null mestre marks a zombie that belongs to no leader.
            z.mestre = null;
        }

        // Targets in these tests stand where they are put: no chasing, following or wandering of their own.
        z.Enabled = false;
        return z;
    }

    /// <summary>The template fired by test guns: a marker object that does nothing.</summary>
    public SceneObject Shot { get; private set; } = null!;

    /// <summary>
    /// Matches the whole name with its case, so "Human" does not count "HumanM1".
    /// </summary>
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

    /// <summary>
    /// Collects the matches into a new list, which stays as it is while the test steps on and
    /// objects come and go.
    /// </summary>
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

    /// <summary>
    /// An enabled navigation agent is switched off for the move and on again afterwards, so it
    /// takes up from the new place instead of working from the old one. An agent that was already
    /// off stays off.
    /// </summary>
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

    /// <summary>
    /// Runs once, from Create. The registry comes before the coin and the creature templates
    /// because both are assigned to it, and the scope holds until everything is wired together.
    /// </summary>
    private void Build(Vector3 leaderAt, bool levelManager)
    {
        var host = Host;
        using (host.DeferMoments())
        {
            if (levelManager)
            {
                var gm = host.CreateObject("LevelManager").AddComponent<Gamelevelmanuser>();
                gm.timetorespawn = 3f;
            }

            var registry = host.CreateObject("List");
            registry.Tag = "List";
            Registry = registry.AddComponent<Colecoes>();

            Leader = host.CreateObject("Leader");
            Leader.Tag = "Player";
            // Set inside the scope, so the leader is already in place when its components first
            // run.
            Leader.Transform.Position = leaderAt;
            LeaderStatus = Leader.AddComponent<Status>();
            LeaderStatus.VidaInicial = 100f;
            Leader.AddComponent<fellfeedbacks>();
            Leader.AddComponent<minhaUI>();
            var body = Leader.AddComponent<CapsuleCollider>();
            body.Radius = 0.5f;
            body.Height = 2f;
            // A capsule 2 high centred at 1 reaches from 0 to 2, which puts the leader's feet at
            // its object's position.
            body.Center = new Vector3(0f, 1f, 0f);
            Master = Leader.AddComponent<PlayerHordeMaster>();
            Wallet = Leader.AddComponent<PlayerMoney>();

            Shot = host.CreateTemplate("Shot");

            Coin = host.CreateTemplate("Coin");
            var pickup = Coin.AddComponent<MoneyCollectible>();
            pickup.isMoney = true;
            pickup.moneyToGive = 1;
            pickup.followSpeed = 1000f;
            var coinBody = Coin.AddComponent<Rigidbody>();
            // Kinematic and without gravity, so physics does not pull a dropped coin down; it
            // stays put until code moves it.
            coinBody.IsKinematic = true;
            coinBody.UseGravity = false;
            var coinTrigger = Coin.AddComponent<SphereCollider>();
            coinTrigger.Radius = 1f;
            coinTrigger.IsTrigger = true;
            Registry.coin = Coin;

            Registry.AllhumansM = Templates(l => HumanTemplateFor(l, male: true));
            Registry.AllhumansW = Templates(l => HumanTemplateFor(l, male: false));
            Registry.AllzombiesM = Templates(l => ZombieTemplateFor(l, male: true));
            Registry.AllzombiesW = Templates(l => ZombieTemplateFor(l, male: false));
        }
    }

    /// <summary>
    /// Calls the factory once for each level and stores level l at index l - 1, the layout
    /// HumanTemplate and ZombieTemplate read.
    /// </summary>
    private static SceneObject?[] Templates(Func<int, SceneObject> make)
    {
        var list = new SceneObject?[Levels];
        for (var l = 1; l <= Levels; l++)
        {
            list[l - 1] = make(l);
        }

        return list;
    }

    /// <summary>
    /// The name joins gender and level: a female of level 2 is "HumanW2". Tests find clones by such
    /// names, so changing the pattern breaks their counts.
    /// </summary>
    private SceneObject HumanTemplateFor(int level, bool male)
    {
        var t = Host.CreateTemplate($"Human{(male ? "M" : "W")}{level}");
        t.Tag = "Enemy";
        var s = t.AddComponent<Status>();
        s.level = level;
        // Speed 0 keeps clones where they were placed unless a test raises it.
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
        // Wide enough that humans placed a few units from the leader are well within it.
        h.distanceToAct = 100f;
        return t;
    }

    /// <summary>
    /// Differs from the human template in its tag, its controller and a starting life of 50, which
    /// matches the default of PlaceZombie.
    /// </summary>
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
