using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Game.Common;
using Shamble.Game.Economy;
using Shamble.Game.Horde;

namespace Shamble.Game.Enemies;

/// <summary>
/// A human enemy (tagged "Enemy"). It wanders in short random legs, chases and hits the zombies and the leader
/// in its sight volume (a gunman shoots them with its gun), walks back home when drawn more than
/// <see cref="distanciaderetorno"/> from it, and removes itself once the leader is <see cref="distanceToAct"/>
/// away. When its life runs out it drops a coin at once and is replaced 2.3 s later by a zombie of its level and
/// gender. The spawner that made it (if any) has its living count lowered by one when it dies or removes itself.
/// </summary>
public class ControlaInimigo : Behaviour
{
    /// <summary>Seconds between the death and the zombie that replaces the body.</summary>
    public const float TurnDelay = 2.3f;

    /// <summary>Height above the body at which the coin appears.</summary>
    public const float CoinHeight = 6f;

    /// <summary>Stopping distance of a gunman: it shoots from here.</summary>
    public const float GunStoppingDistance = 15f;

    /// <summary>Male: turns into a male zombie. Set by the spawner for the humans of its male list.</summary>
    public bool Masculino;

    private SceneObject? Jogador;

    private MovimentoPersonagem? movimentaInimigo;

    private AnimacaoPersonagem? animacaoInimigo;

    internal Status? statusInimigo;

    internal Vector3 posicaoAleatoria;

    internal float contadorVagar;

    internal float tempoEntrePosicoesAleatorias = 5f;

    internal NavMeshAgent? agente;

    private SceneObject?[] allzombiesM = Array.Empty<SceneObject?>();

    private SceneObject?[] allzombiesW = Array.Empty<SceneObject?>();

    private SceneObject? braincoin;

    private int level;

    /// <summary>Zombies and the leader inside the sight volume, in order of entry, each once.</summary>
    internal readonly SightList enemysviewed = new();

    public bool iHaveAGun;

    /// <summary>Pitch of the aim: 0 aims level at the own height, 1 at the target's height.</summary>
    public float gunrotate;

    /// <summary>Carries the <see cref="FireWeapon"/> a gunman fires.</summary>
    public SceneObject? gun;

    internal SceneObject? enemyviewed;

    internal GeradorInimigo? meugerador;

    internal GeradorV2? meugeradorv2;

    private fellfeedbacks? meufeel;

    private SceneObject? list;

    /// <summary>Home: where the human stood on its first frame, at height 2.</summary>
    internal Vector3 localretorno;

    internal bool voltando;

    private minhaUI? minhaui;

    internal bool candamage;

    /// <summary>Once false, never true again.</summary>
    internal bool vivo = true;

    /// <summary>The human exists only while the leader is closer than this. Must be positive on every template.</summary>
    public float distanceToAct;

    /// <summary>Leash: beyond this distance from home the human walks back.</summary>
    public float distanciaderetorno = 25f;

    private static readonly WaitForSeconds TurnWait = new(TurnDelay);

    private FireWeapon? _weapon;

    // The chosen unit's control and life, looked up again only when the choice or its components change.
    private CachedComponent<ZumbiControl> _chosenControl;
    private CachedComponent<Status> _targetLife;

    private float StoppingDistance => agente?.StoppingDistance ?? 0f;

    protected override void Start()
    {
        Jogador = Host.FindWithTag("Player");
        animacaoInimigo = GetComponent<AnimacaoPersonagem>();
        movimentaInimigo = GetComponent<MovimentoPersonagem>();
        statusInimigo = GetComponent<Status>();
        agente = GetComponent<NavMeshAgent>();
        level = statusInimigo?.level ?? 0;

        list = Host.FindWithTag("List");
        var registry = list?.GetComponent<Colecoes>();
        if (registry is not null)
        {
            allzombiesM = registry.AllzombiesM;
            allzombiesW = registry.AllzombiesW;
            braincoin = registry.coin;
        }

        meufeel = GetComponent<fellfeedbacks>();
        minhaui = GetComponent<minhaUI>();
        _weapon = gun?.GetComponent<FireWeapon>();

        if (agente is not null)
        {
            agente.Speed = statusInimigo?.Velocidade ?? agente.Speed;
            if (iHaveAGun)
            {
                agente.StoppingDistance = GunStoppingDistance;
            }
        }

        var p = Transform.Position;
        localretorno = new Vector3(p.X, 2f, p.Z);
        meufeel?.Spawn();
    }

    protected override void Update()
    {
        var here = Transform.Position;
        if (Jogador is { IsAlive: true } leader && !(Vector3.Distance(leader.Transform.Position, here) < distanceToAct))
        {
            if (vivo)
            {
                LowerSpawnerCounts();
            }

            Host.Destroy(SceneObject);
            return;
        }

        if (!vivo)
        {
            return;
        }

        enemysviewed.Purge();

        // A gunman never plays a blow, so nothing else would release the stop of its last shot: its stop lasts for
        // the frame of the shot, and a target that drifts out of range is chased again.
        if (iHaveAGun && agente is not null)
        {
            agente.IsStopped = false;
        }

        if (voltando)
        {
            SetDestination(localretorno);
            if (Vector3.Distance(here, localretorno) <= StoppingDistance + 3f)
            {
                voltando = false;
                contadorVagar = 0f;
            }
        }
        else
        {
            cometoenemy();
            if (Vector3.Distance(Transform.Position, localretorno) > distanciaderetorno)
            {
                voltando = true;
            }
        }

        if (agente is not null && agente.Velocity.Length() > 1f)
        {
            agente.IsStopped = false;
            animacaoInimigo?.Movimentar(true);
            meufeel?.Walk();
        }
        else
        {
            animacaoInimigo?.Movimentar(false);
        }
    }

    /// <summary>Chooses the target among the units in sight (the previous target competes too), then chases and attacks it.</summary>
    public void cometoenemy()
    {
        if (enemysviewed.Count == 0)
        {
            enemyviewed = null;
            Vagar();
            return;
        }

        var here = Transform.Position;
        enemyviewed = iHaveAGun
            ? enemysviewed.Choose(enemyviewed, new GunmanTargetRule(here, StoppingDistance, Jogador, enemysviewed.Count))
            : enemysviewed.Choose(enemyviewed, new KeepInReach(here, StoppingDistance));

        // A zombie that follows nobody (waiting at a cemetery) may be chosen but is neither chased nor hit.
        if (enemyviewed is { } chosen && (chosen.CompareTag("Player") || _chosenControl.Of(chosen)?.mestre is not null))
        {
            SetDestination(chosen.Transform.Position);
            Atack();
        }
    }

    /// <summary>In reach of a living target: turn a little toward it, then shoot (gunman) or start the blow.</summary>
    public void Atack()
    {
        var target = enemyviewed;
        var here = Transform.Position;
        if (target is { IsAlive: true } && Distance(target, here) <= StoppingDistance && _targetLife.Of(target) is { Vida: > 0f })
        {
            var t = target.Transform.Position;
            setOrientation(t.X, here.Y + (gunrotate * (t.Y - here.Y)), t.Z);
            if (iHaveAGun)
            {
                _weapon?.Fire();
                enemyviewed = null;
            }
            else
            {
                animacaoInimigo?.Atacktrig();
            }

            candamage = true;
            if (agente is not null)
            {
                agente.IsStopped = true;
            }
        }
        else
        {
            candamage = false;
        }
    }

    /// <summary>Hit frame of the attack animation: the blow lands on the target.</summary>
    public void atkanim()
    {
        if (candamage && enemyviewed is { IsAlive: true } target)
        {
            var damage = statusInimigo?.Dano ?? 0;
            if (target.CompareTag("Player"))
            {
                target.GetComponent<PlayerHordeMaster>()?.takedemage(damage);
                meufeel?.Dmgdone();
            }
            else if (target.CompareTag("Zombie"))
            {
                target.GetComponent<ZumbiControl>()?.TakeDmg(damage);
                if (target.GetComponent<Status>() is { Vida: <= 0f })
                {
                    enemyviewed = null;
                }

                meufeel?.Dmgdone();
            }

            Host.Log.Log("soquei :3");
        }

        if (agente is not null)
        {
            agente.IsStopped = false;
        }
    }

    /// <summary>Turns a fraction of the way (frame time × 10) toward the point.</summary>
    public void setOrientation(float x, float y, float z) => Fighting.TurnToward(Transform, new Vector3(x, y, z), Host.Time.DeltaTime, 10f);

    /// <summary>A new leg every 4 to 7 s, drawn around where the human stands.</summary>
    public void Vagar()
    {
        contadorVagar -= Host.Time.DeltaTime;
        if (contadorVagar <= 0f)
        {
            tempoEntrePosicoesAleatorias = Host.Random.Range(4, 8);
            posicaoAleatoria = AleatorizarPosicao();
            contadorVagar += tempoEntrePosicoesAleatorias;
        }

        SetDestination(posicaoAleatoria);
    }

    public Vector3 AleatorizarPosicao()
    {
        var u = Host.Random.InsideUnitSphere;
        var p = Transform.Position;
        return new Vector3(p.X + (3.5f * u.X), p.Y, p.Z + (3.5f * u.Z));
    }

    /// <summary>Loses <paramref name="dano"/> life; ignored once dead, so death, coin and zombie happen once.</summary>
    public void TomarDano(int dano)
    {
        if (!vivo)
        {
            return;
        }

        if (statusInimigo is not null)
        {
            statusInimigo.Vida -= dano;
        }

        meufeel?.Dmgtake();
        minhaui?.Atualizavida();
        if (statusInimigo is { Vida: <= 0f })
        {
            Morrer();
        }
    }

    public void Morrer()
    {
        vivo = false;
        meufeel?.Die();
        animacaoInimigo?.Morrer();
        LowerSpawnerCounts();
        StartRoutine(turnonzombie());
    }

    /// <summary>Drops the coin now; 2.3 s later the zombie of this level and gender rises where the body lies.</summary>
    public IEnumerator turnonzombie()
    {
        if (braincoin is not null)
        {
            var coin = Host.Instantiate(braincoin, Transform.Position + new Vector3(0f, CoinHeight, 0f), Transform.Rotation);
            coin.GetComponent<MoneyCollectible>()?.settrail();
        }

        yield return TurnWait;

        var templates = Masculino ? allzombiesM : allzombiesW;
        var index = level - 1;
        if (index >= 0 && index < templates.Length && templates[index] is { } template)
        {
            var zombie = Host.Instantiate(template, Transform.Position, Transform.Rotation);
            var control = zombie.GetComponent<ZumbiControl>();
            if (control is not null && zombie.ActiveInHierarchy)
            {
                control.StartRoutine("Humanbited");
            }
        }
        else
        {
            Host.Log.LogOnce("no-zombie-" + (Masculino ? "M" : "W") + level, $"No {(Masculino ? "male" : "female")} zombie template for level {level}: the body of {SceneObject} turns into nothing.");
        }

        Host.Destroy(SceneObject);
    }

    /// <summary>The sight list's storage goes back to the host's for the units that live on.</summary>
    protected override void OnDestroy() => enemysviewed.Close();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Zombie") || other.CompareTag("Player"))
        {
            enemysviewed.Add(other.SceneObject);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Zombie") || other.CompareTag("Player"))
        {
            enemysviewed.Remove(other.SceneObject);
        }
    }

    private void LowerSpawnerCounts()
    {
        if (meugerador is not null)
        {
            meugerador.numerodeinimigosvivos -= 1;
        }

        if (meugeradorv2 is not null)
        {
            meugeradorv2.numerodeinimigosvivos -= 1;
        }
    }

    private void SetDestination(Vector3 destination)
    {
        if (agente is not null)
        {
            agente.Destination = destination;
        }
    }

    private static float Distance(SceneObject o, Vector3 from) => Vector3.Distance(o.Transform.Position, from);
}
