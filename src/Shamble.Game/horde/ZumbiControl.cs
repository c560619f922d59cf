/*
 * Runs a horde zombie as a per-frame chain in which later steps overwrite the agent destination
 * set by earlier ones. Awake fills the references and joins the leader's followers; Start then
 * refreshes the leader's count. In Update a merge takes the whole frame; otherwise seguirjogador
 * aims at the follow point and decides voltando, and chasing, pushing and carrying run only while
 * that is false and mestre is set. Trigger callbacks feed these steps through the sight list and
 * contact fields. Blows land separately: atackenemy starts the animation and sets candamage, which
 * atkanimtrigger reads at the hit frame.
 */
using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Game.Common;
using Shamble.Game.Enemies;
using Shamble.Game.Level;
using Shamble.Game.World;

namespace Shamble.Game.Horde;

/// <summary>
/// One zombie of the horde (tagged "Zombie"): follows the leader's follow point, engages the nearest target in
/// sight unless it is walking back, returns when it strays too far, dances with an idle leader, dies, and waits at
/// the nearest cemetery while the leader is dead. Also the walking part of merges, in ZumbiControl.Merging.cs;
/// every designer-set field is declared here, in the order files rely on.
/// </summary>
public partial class ZumbiControl : Behaviour
{
    private SceneObject? jogador;

    internal NavMeshAgent? agente;

    internal Status? status;

    private AnimacaoPersonagem? anima;

    private MovimentoPersonagem? movimento;

    /// <summary>
    /// Indexed by the current level to get the next one: a level 2 zombie merges into entry 2, the
    /// level 3 template. Stays empty without a registry, and then no level can merge.
    /// </summary>
    private SceneObject?[] AllzombiesM = Array.Empty<SceneObject?>();

    private SceneObject?[] AllzombiesW = Array.Empty<SceneObject?>();

    internal readonly SightList enemysviewed = new();

    internal SceneObject? enemyviewed;

    /// <summary>
    /// Walking back to the leader; set beyond distanciapararetorno and cleared only within stopping
    /// distance, so between the two the last decision holds.
    /// </summary>
    internal bool voltando;

    private SceneObject? list;

    /// <summary>
    /// Whom the zombie follows; null sends seguirjogador to the cemetery behaviour and keeps
    /// fighting and pushing off.
    /// </summary>
    internal Transform? mestre;

    private Gamelevelmanuser? gamemanuser;

    /// <summary>
    /// Must stay larger than the agent's stopping distance, or the gap that keeps voltando from
    /// flickering disappears.
    /// </summary>
    public float distanciapararetorno = 15f;

    /// <summary>
    /// Seconds the leading merge partner must stand beside the other before the merged zombie is
    /// created.
    /// </summary>
    public float feelMergeDelay;

    /// <summary>
    /// Seconds left before Vagar draws a new wandering point.
    /// </summary>
    private float contadorvagar;

    private float tempoentreposicoesaleatorias;

    private Vector3 posicaoaleatoria;

    private bool estoucemetery;

    private SceneObject[] cemeterys = Array.Empty<SceneObject>();

    private Vector3 actualcemeteryloc;

    /// <summary>The pushable object in contact; the zombie walks into it at pushing speed.</summary>
    internal Pushable? currentPush;

    private fellfeedbacks? meufeel;

    private minhaUI? minhaui;

    /// <summary>
    /// True while the current blow is meant for an ordinary target; false routes the hit to walls
    /// and bosses instead.
    /// </summary>
    internal bool candamage;

    internal bool canIThrowThings;

    /// <summary>A pick-up has begun, or an object is held and not yet thrown or placed.</summary>
    internal bool iHaveSomething;

    /// <summary>The hand point a held object is attached to.</summary>
    public Transform? myHand;

    /// <summary>The carryable object it goes for.</summary>
    internal Transform? targeting;

    /// <summary>A bridge site in its sight.</summary>
    internal Transform? bridgeIn;

    internal float timerToAim;

    /// <summary>The object in its hand.</summary>
    internal SceneObject? holding;

    /// <summary>
    /// Gates the whole of Update; false after death and also during the stand-up delay of
    /// Humanbited.
    /// </summary>
    internal bool vivo = true;

    private static readonly WaitForSeconds StandUpTime = new(2.1f);

    /// <summary>Agent speed of a zombie within 5 of the pushable it shoves.</summary>
    internal const float PushingSpeed = 2f;

    // Found with the leader when created, so the per-frame loop never looks it up again.
    private PlayerHordeMaster? _leader;

    /// <summary>
    /// Gives null once the leader has been destroyed, so callers need only a null check.
    /// </summary>
    private PlayerHordeMaster? Leader => _leader is { IsAlive: true } ? _leader : null;

    // What the target is, looked up again only when the target or its components change.
    private CachedComponent<Status> _targetLife;
    private CachedComponent<BossScript> _targetBoss;
    private CachedComponent<Destructible> _targetWall;

    protected override void Awake()
    {
        gamemanuser = Host.FindObjectOfType<Gamelevelmanuser>();
        jogador = Host.FindWithTag("Player");
        _leader = jogador?.GetComponent<PlayerHordeMaster>();
        agente = GetComponent<NavMeshAgent>();
        status = GetComponent<Status>();
        if (agente is not null && status is not null)
        {
            agente.Speed = status.Velocidade;
        }

        anima = GetComponent<AnimacaoPersonagem>();
        movimento = GetComponent<MovimentoPersonagem>();
        if (status is not null)
        {
            status.Vida = status.VidaInicial;
        }

        var leader = Leader;
        leader?.followers.Add(SceneObject);
        list = Host.FindWithTag("List");
        var registry = list?.GetComponent<Colecoes>();
        if (registry is not null)
        {
            AllzombiesM = registry.AllzombiesM;
            AllzombiesW = registry.AllzombiesW;
        }

        // A zombie created while the leader is dead starts at a cemetery with mestre left null,
        // and joins later when the leader comes near it.
        if (leader?.anima is { } leaderAnimator && leaderAnimator.GetBool("Dead"))
        {
            GetCemeterys();
        }
        else
        {
            mestre = jogador?.Transform;
        }

        meufeel = GetComponent<fellfeedbacks>();
        minhaui = GetComponent<minhaUI>();
        // From level 4 a zombie may pick up, throw and build; below that, pick-ups and bridges are
        // ignored in the trigger callbacks too.
        if (status is { level: >= 4 })
        {
            canIThrowThings = true;
        }
    }

    protected override void Start()
    {
        meufeel?.spawn.Invoke();
        var leader = Leader;
        if (leader is null)
        {
            return;
        }

        leader.followerscount();
        // The routine runs on the leader rather than on this zombie, so it is started only while
        // the leader's object is active.
        if (leader.SceneObject.ActiveInHierarchy)
        {
            leader.StartRoutine(leader.FollowerAddUi(status?.level ?? 0));
        }
    }

    protected override void Update()
    {
        if (!vivo)
        {
            return;
        }

        enemysviewed.Purge();
        if (!StepMerge())
        {
            // Goes first because it sets the default destination and updates voltando, which the
            // next test reads; run later, it would overwrite the chase.
            seguirjogador();
            if (!voltando && mestre is not null)
            {
                cometoenemy();
                followCommand();
                if (canIThrowThings)
                {
                    takeObject();

                    // Placing has the same guards as picking up; called here so that carriers build bridges.
                    placeObject();
                }
            }
        }

        var speed = agente?.Velocity.Length() ?? 0f;
        var leader = Leader;
        // Dancing needs a speed of exactly zero as well as an idle leader; between zero and 1.5
        // the zombie neither dances nor plays its walk.
        anima?.Dance(leader is not null && leader.timestopped > 5f && speed == 0f);
        if (speed > 1.5f)
        {
            anima?.Movimentar(true);
            meufeel?.walk.Invoke();
        }
        else
        {
            anima?.Movimentar(false);
        }
    }

    public void seguirjogador()
    {
        if (mestre is null)
        {
            retornarcemetery();
        }
        else if (agente is not null)
        {
            // The usual master is the player, whose component is already cached; any other master
            // is looked up, and one without a follow point is followed by its own position.
            var leader = mestre == jogador?.Transform ? Leader : mestre.SceneObject.GetComponent<PlayerHordeMaster>();
            agente.Destination = leader?.FollowPoint ?? mestre.Position;
        }

        if (jogador is not { IsAlive: true } || agente is null)
        {
            return;
        }

        var d = Vector3.Distance(Transform.Position, jogador.Transform.Position);
        if (d <= agente.StoppingDistance)
        {
            voltando = false;
        }
        else if (d > distanciapararetorno)
        {
            // Undoes what pushing and attacking may have left behind: the pushing speed and
            // animation, the zero stopping distance, and the stop ordered beside a boss or wall.
            // Without this the zombie could not walk back properly.
            voltando = true;
            agente.Speed = status?.Velocidade ?? agente.Speed;
            anima?.PushingBool(false);
            agente.IsStopped = false;
            agente.StoppingDistance = 3.5f;
        }
    }

    /// <summary>Chases and attacks the nearest unit in sight, keeping a target that is within stopping distance.</summary>
    public void cometoenemy()
    {
        enemyviewed = enemysviewed.Choose(enemyviewed, new KeepInReach(Transform.Position, agente?.StoppingDistance ?? 0f));
        if (enemyviewed is null)
        {
            return;
        }

        if (agente is not null)
        {
            // Replaces the follow point that seguirjogador set earlier in the same frame.
            agente.Destination = enemyviewed.Transform.Position;
        }

        atackenemy();
    }

    public void atackenemy()
    {
        if (enemyviewed is not { IsAlive: true } target || agente is null)
        {
            return;
        }

        var here = Transform.Position;
        var tp = target.Transform.Position;
        var d = Vector3.Distance(tp, here);
        var s = agente.StoppingDistance;
        // A target without a Status counts as not alive, so no attack starts on it.
        var alive = _targetLife.Of(target) is { Vida: > 0f };
        // Keeps the zombie's own height, so it turns level instead of tilting toward a higher or
        // lower target.
        var turnTo = new Vector3(tp.X, here.Y, tp.Z);

        if (iHaveSomething)
        {
            AimWhileHolding(target, d, s, alive, turnTo);
            return;
        }

        var isBoss = _targetBoss.Of(target) is not null;
        var isWall = _targetWall.Of(target) is not null;
        // Bosses and walls get extra reach beyond the stopping distance: with 3.5, a boss is
        // struck from 6.5, a wall from 5.5 and an ordinary target from 3.5.
        if (isBoss && d <= s + 3f && alive)
        {
            setOrientation(turnTo);
            anima?.Atacktrig();
            agente.IsStopped = true;
        }
        else if (isWall && d <= s + 2f && alive)
        {
            setOrientation(turnTo);
            anima?.DestroyTrig();
            agente.IsStopped = true;
        }
        else if (!isBoss && !isWall && d <= s && alive)
        {
            setOrientation(turnTo);
            anima?.Atacktrig();
            candamage = true;
            // Leaves before the reset below, which would turn this blow into one for walls and
            // bosses.
            return;
        }

        candamage = false;
    }

    public void followCommand()
    {
        // With anything in sight the chase owns the destination, so pushing waits until the list
        // is empty.
        if (enemysviewed.Count != 0 || agente is null)
        {
            return;
        }

        if (currentPush is not null && !IsPushable(currentPush))
        {
            // The object stopped being a pushable while in contact (its run ended): its untagged body no longer
            // reports the leave, so the contact is dropped here.
            currentPush = null;
            agente.StoppingDistance = 3.5f;
        }

        if (currentPush is not null)
        {
            var p = currentPush.Transform.Position;
            var here = Transform.Position;
            setOrientation(new Vector3(p.X, here.Y, p.Z));
            // With the usual 3.5 the agent would halt short of the object and never shove it;
            // every way out of the contact puts 3.5 back.
            agente.StoppingDistance = 0f;
            agente.Destination = p;
            var close = Vector3.Distance(here, p) < 5f;
            anima?.PushingBool(close);
            // The slow speed applies only close by; at a distance of 5 or more the zombie still
            // approaches at its normal speed.
            agente.Speed = close ? PushingSpeed : status?.Velocidade ?? agente.Speed;
            return;
        }

        anima?.PushingBool(false);
        agente.Speed = status?.Velocidade ?? agente.Speed;
        agente.StoppingDistance = 3.5f;
    }

    /// <summary>
    /// The tag is tested besides the component because an object can lose it while both still
    /// exist.
    /// </summary>
    private static bool IsPushable(Pushable p) => p.IsAlive && p.SceneObject.IsAlive && p.SceneObject.CompareTag("pushable");

    public void setOrientation(Vector3 target) => Fighting.TurnToward(Transform, target, Host.Time.DeltaTime, 10f);

    /// <summary>Hit frame of the attack and destroy animations.</summary>
    public void atkanimtrigger()
    {
        // Read at the hit frame, so the blow lands on the target of that moment, which may differ
        // from the one the swing began on.
        var target = enemyviewed;
        if (target is not { IsAlive: true })
        {
            return;
        }

        if (candamage)
        {
            if (target.GetComponent<ControlaInimigo>() is { } human)
            {
                human.TomarDano(status?.Dano ?? 0);
                Host.Log.Log("moidi pessoa :3");
            }

            if (target.GetComponent<Cage>() is { } cage)
            {
                cage.TakeDmg(status?.Dano ?? 0);
                Host.Log.Log("moidi :3");
            }

            meufeel?.dmgdone.Invoke();
        }
        else
        {
            // Walls and bosses are struck only by the blows that leave candamage false.
            if (target.GetComponent<Destructible>() is { } wall)
            {
                wall.TakeDmg(status?.Dano ?? 0);
                Host.Log.Log("moidi paredi :3");
                meufeel?.dmgdone.Invoke();
            }

            target.GetComponent<BossScript>()?.TakeDmg(status?.Dano ?? 0);
        }

        // Forgets a target this blow killed, so the next choice does not start from it.
        if (target.GetComponent<Status>() is { Vida: <= 0f })
        {
            enemyviewed = null;
        }
    }

    public void TakeDmg(int dano)
    {
        meufeel?.dmgtake.Invoke();
        if (status is null)
        {
            return;
        }

        // Life may go below zero: 3 minus a blow of 5 leaves -2, which still meets the death test.
        status.Vida -= dano;
        minhaui?.Atualizavida();
        if (status.Vida <= 0f)
        {
            Morrer();
        }
    }

    public void Morrer()
    {
        vivo = false;
        if (agente is not null)
        {
            agente.IsStopped = true;
        }

        meufeel?.die.Invoke();
        anima?.Morrer();
        var leader = Leader;
        if (leader is not null)
        {
            // Leaves the horde at once, before the delayed destruction, so the leader's count does
            // not include a dying zombie.
            leader.followers.Remove(SceneObject);
            leader.followerscount();
        }

        candamage = false;
        mestre = null;
        // The delay keeps the body in the scene while the death effects play.
        Host.Destroy(SceneObject, 2.4f);
    }

    public void GetCemeterys()
    {
        cemeterys = Host.FindAllWithTag("Cemetery").ToArray();
        var here = Transform.Position;
        foreach (var c in cemeterys)
        {
            var p = c.Transform.Position;
            // Zero means nothing chosen yet, so the first cemetery becomes the one to beat. At
            // distances 30, 12 and 20, the first is taken, the second replaces it and the third is
            // passed over.
            if (actualcemeteryloc == Vector3.Zero)
            {
                actualcemeteryloc = p;
            }

            if (Vector3.Distance(here, p) < Vector3.Distance(here, actualcemeteryloc))
            {
                actualcemeteryloc = p;
            }
        }

        if (agente is not null)
        {
            // The agent is switched off around the jump so that it is not steering while the
            // position is written directly.
            agente.Enabled = false;
            Transform.Position = actualcemeteryloc;
            agente.Enabled = true;
        }
        else
        {
            Transform.Position = actualcemeteryloc;
        }
    }

    public void retornarcemetery()
    {
        var stop = agente?.StoppingDistance ?? 0f;
        // Arrival is loose, stopping distance plus 10; from then on the zombie wanders until a
        // living leader comes within stopping distance plus 3, which is 13.5 and 6.5 at a stopping
        // distance of 3.5.
        if (estoucemetery)
        {
            Vagar();
            if (mestre is null && jogador is { IsAlive: true } j && Vector3.Distance(Transform.Position, j.Transform.Position) <= stop + 3f)
            {
                mestre = j.Transform;
                estoucemetery = false;
            }
        }
        else if (Vector3.Distance(Transform.Position, actualcemeteryloc) <= stop + 10f)
        {
            estoucemetery = true;
        }
    }

    public void Vagar()
    {
        contadorvagar -= Host.Time.DeltaTime;
        if (contadorvagar <= 0f)
        {
            tempoentreposicoesaleatorias = Host.Random.Range(4, 8);
            posicaoaleatoria = AleatorizarPosicao();
            // Adding rather than assigning carries the overshoot over: a counter at -0.02 with a
            // draw of 6 becomes 5.98. The counter starts at zero, so the first call picks a point
            // at once.
            contadorvagar += tempoentreposicoesaleatorias;
        }

        if (agente is not null)
        {
            agente.Destination = posicaoaleatoria;
        }
    }

    public Vector3 AleatorizarPosicao()
    {
        var r = Host.Random.InsideUnitSphere;
        var p = Transform.Position;
        // Only the horizontal parts of the random point are used, giving a spot at most 7.5 away
        // at the same height.
        return new Vector3(p.X + (7.5f * r.X), p.Y, p.Z + (7.5f * r.Z));
    }

    /// <summary>Stand-up delay of a zombie born from a bitten human.</summary>
    public IEnumerator Humanbited()
    {
        // Update does nothing while vivo is false, so the newborn neither moves nor fights for the
        // 2.1 seconds of rising.
        anima?.Getup();
        vivo = false;
        yield return StandUpTime;
        vivo = true;
    }

    /// <summary>The sight list's storage goes back to the host's for the units that live on.</summary>
    protected override void OnDestroy() => enemysviewed.Close();

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (other.CompareTag("Enemy"))
        {
            enemysviewed.Add(o);
        }
        else if (other.CompareTag("Destruct"))
        {
            // Walls enter the sight list only from level 2, so weaker zombies do not chase them.
            if ((status?.level ?? 0) >= 2)
            {
                enemysviewed.Add(o);
            }
        }
        else if (other.CompareTag("pushable"))
        {
            currentPush = o.GetComponent<Pushable>();
        }
        else if (other.CompareTag("Pickable"))
        {
            if (canIThrowThings)
            {
                targeting = o.Transform;
            }
        }
        else if (other.CompareTag("Bridge"))
        {
            if (canIThrowThings)
            {
                bridgeIn = o.Transform;
            }
        }
        else if (other.CompareTag("MergeArea"))
        {
            EnterMergeArea();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Enemy"))
        {
            enemysviewed.Remove(other.SceneObject);
        }
        else if (other.CompareTag("Cemetery"))
        {
            // Makes retornarcemetery test the distance again before wandering resumes.
            estoucemetery = false;
        }
        else if (other.CompareTag("pushable"))
        {
            currentPush = null;
            if (agente is not null)
            {
                // Restores the distance that followCommand set to zero for the push.
                agente.StoppingDistance = 3.5f;
            }
        }
        else if (other.CompareTag("Pickable"))
        {
            if (canIThrowThings)
            {
                targeting = null;
            }
        }
        else if (other.CompareTag("Bridge"))
        {
            if (canIThrowThings)
            {
                bridgeIn = null;
            }
        }
    }
}
