using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;
using Shamble.Game.Common;
using Shamble.Game.Enemies;
using Shamble.Game.Level;

namespace Shamble.Game.Horde;

/// <summary>
/// One zombie of the horde (tagged "Zombie"): follows the leader's follow point, engages the nearest target in
/// sight unless it is walking back, returns when it strays too far, dances with an idle leader, dies, and waits at
/// the nearest cemetery while the leader is dead. Also the walking part of merges.
/// </summary>
public class ZumbiControl : Behaviour
{
    [RuntimeState]
    public SceneObject? jogador;

    [RuntimeState]
    public NavMeshAgent? agente;

    [RuntimeState]
    public Status? status;

    [RuntimeState]
    public AnimacaoPersonagem? anima;

    [RuntimeState]
    public MovimentoPersonagem? movimento;

    [RuntimeState]
    public SceneObject?[] AllzombiesM = Array.Empty<SceneObject?>();

    [RuntimeState]
    public SceneObject?[] AllzombiesW = Array.Empty<SceneObject?>();

    [RuntimeState]
    public bool meging;

    [RuntimeState]
    public bool megingaux;

    [RuntimeState]
    public SceneObject? alvomerge;

    [RuntimeState]
    public List<SceneObject> enemysviewed = new();

    [RuntimeState]
    public SceneObject? enemyviewed;

    [RuntimeState]
    public bool voltando;

    [RuntimeState]
    public SceneObject? list;

    [RuntimeState]
    public bool alreadymerging;

    [RuntimeState]
    public Transform? mestre;

    [RuntimeState]
    public float esperamerge;

    [RuntimeState]
    public Gamelevelmanuser? gamemanuser;

    public float distanciapararetorno = 15f;

    public float feelMergeDelay;

    [RuntimeState]
    public float contadorvagar;

    [RuntimeState]
    public float tempoentreposicoesaleatorias;

    [RuntimeState]
    public Vector3 posicaoaleatoria;

    [RuntimeState]
    public bool estoucemetery;

    [RuntimeState]
    public SceneObject[] cemeterys = Array.Empty<SceneObject>();

    [RuntimeState]
    public Vector3 actualcemeteryloc;

    [RuntimeState]
    public fellfeedbacks? meufeel;

    [RuntimeState]
    public minhaUI? minhaui;

    [RuntimeState]
    public bool candamage;

    [RuntimeState]
    public bool canIThrowThings;

    /// <summary>Holding a carried object; carrying is not part of this game's content, so it stays false.</summary>
    [RuntimeState]
    public bool iHaveSomething;

    public Transform? myHand;

    [RuntimeState]
    public bool vivo = true;

    [RuntimeState]
    public bool merged;

    private static readonly WaitForSeconds StandUpTime = new(2.1f);

    // Found with the leader when created, so the per-frame loop never looks it up again.
    private PlayerHordeMaster? _leader;

    private PlayerHordeMaster? Leader => _leader is { IsAlive: true } ? _leader : null;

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

        Fighting.PurgeTargets(enemysviewed);
        if (meging)
        {
            Merge(alvomerge);
        }
        else if (megingaux)
        {
            Mergeaux(alvomerge);
        }
        else
        {
            seguirjogador();
            if (!voltando && mestre is not null)
            {
                cometoenemy();
                followCommand();

                // Carrying zombies (level 4 and above) look for objects to pick up here once carrying exists.
            }
        }

        var speed = agente?.Velocity.Length() ?? 0f;
        var leader = Leader;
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
            voltando = true;
            agente.Speed = status?.Velocidade ?? agente.Speed;
            anima?.PushingBool(false);
            agente.IsStopped = false;
            agente.StoppingDistance = 3.5f;
        }
    }

    public void cometoenemy()
    {
        if (enemysviewed.Count == 0)
        {
            enemyviewed = null;
            return;
        }

        var here = Transform.Position;
        var stop = agente?.StoppingDistance ?? 0f;
        foreach (var e in enemysviewed)
        {
            if (enemyviewed is not { IsAlive: true })
            {
                enemyviewed = e;
            }
            else
            {
                var current = Vector3.Distance(enemyviewed.Transform.Position, here);
                if (current > stop && Vector3.Distance(e.Transform.Position, here) < current)
                {
                    enemyviewed = e;
                }
            }
        }

        if (agente is not null)
        {
            agente.Destination = enemyviewed!.Transform.Position;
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
        var alive = target.GetComponent<Status>() is { Vida: > 0f };
        var turnTo = new Vector3(tp.X, here.Y, tp.Z);

        // A zombie holding a carried object throws it at humans here once carrying exists.
        if (d <= s && alive)
        {
            // Bosses and destructible walls (hit from a little farther, with their own animation) come first here
            // once those components exist in the game; anything else is fought in reach.
            setOrientation(turnTo);
            anima?.Atacktrig();
            candamage = true;
            return;
        }

        candamage = false;
    }

    public void followCommand()
    {
        if (enemysviewed.Count != 0 || agente is null)
        {
            return;
        }

        // Pushing a pushable object in contact takes over here once pushables exist in the game.
        anima?.PushingBool(false);
        agente.Speed = status?.Velocidade ?? agente.Speed;
        agente.StoppingDistance = 3.5f;
    }

    public void setOrientation(Vector3 target) => Fighting.TurnToward(Transform, target, Host.Time.DeltaTime, 10f);

    /// <summary>Hit frame of the attack and destroy animations.</summary>
    public void atkanimtrigger()
    {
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

            // Cages take the same hit here once they exist in the game.
            meufeel?.dmgdone.Invoke();
        }

        // Without candamage, destructible walls and bosses take the hit here once they exist in the game.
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
            leader.followers.Remove(SceneObject);
            leader.followerscount();
        }

        candamage = false;
        mestre = null;
        Host.Destroy(SceneObject, 2.4f);
    }

    public void GetCemeterys()
    {
        cemeterys = Host.FindAllWithTag("Cemetery").ToArray();
        var here = Transform.Position;
        foreach (var c in cemeterys)
        {
            var p = c.Transform.Position;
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
        return new Vector3(p.X + (7.5f * r.X), p.Y, p.Z + (7.5f * r.Z));
    }

    /// <summary>Stand-up delay of a zombie born from a bitten human.</summary>
    public IEnumerator Humanbited()
    {
        anima?.Getup();
        vivo = false;
        yield return StandUpTime;
        vivo = true;
    }

    // ---------------- merging ----------------

    public void Merge(SceneObject? alvo)
    {
        if (status is null || agente is null)
        {
            return;
        }

        if (status.level >= AllzombiesM.Length)
        {
            alreadymerging = false;
            meging = false;
            return;
        }

        if (alvo is not { IsAlive: true })
        {
            // The partner vanished (killed by a shell, say): give up the merge instead of chasing nothing.
            alreadymerging = false;
            meging = false;
            alvomerge = null;
            return;
        }

        status.Vida = 1_000_000f;
        agente.AvoidancePriority = 1;
        var p = alvo.Transform.Position;
        setOrientation(new Vector3(p.X, Transform.Position.Y, p.Z));
        agente.Destination = p;
        agente.StoppingDistance = 2f;
        if (Vector3.Distance(Transform.Position, p) > agente.StoppingDistance + 0.3f)
        {
            return;
        }

        esperamerge += Host.Time.DeltaTime;
        if (!merged)
        {
            meufeel?.merge.Invoke();
            merged = true;
        }

        if (esperamerge <= feelMergeDelay)
        {
            return;
        }

        alvomerge = null;
        meging = false;
        esperamerge = 0f;
        var templates = Host.Random.Range(0, 2) == 1 ? AllzombiesM : AllzombiesW;
        var template = status.level < templates.Length ? templates[status.level] : null;
        if (template is not null)
        {
            var born = Host.Instantiate(template, Transform.Position, Transform.Rotation);
            born.GetComponent<ZumbiControl>()?.MergeSpawn();
        }

        alvo.GetComponent<ZumbiControl>()?.mergedeath();
        mergedeath();
    }

    public void Mergeaux(SceneObject? alvo)
    {
        if (status is null || agente is null)
        {
            return;
        }

        if (alvo is not { IsAlive: true })
        {
            alreadymerging = false;
            megingaux = false;
            alvomerge = null;
            return;
        }

        var p = alvo.Transform.Position;
        if (status.level < AllzombiesM.Length)
        {
            status.Vida = 1_000_000f;
            agente.AvoidancePriority = 1;
            agente.StoppingDistance = 2f;
            agente.Destination = p;
            setOrientation(new Vector3(p.X, Transform.Position.Y, p.Z));
        }
        else
        {
            alreadymerging = false;
            megingaux = false;
        }

        if (Vector3.Distance(Transform.Position, p) <= agente.StoppingDistance + 0.3f && !merged)
        {
            meufeel?.mergeAux.Invoke();
            merged = true;
        }
    }

    public void MergeSpawn()
    {
        meufeel?.mergeSpawn.Invoke();
        Leader?.feelMerge(status?.level ?? 0);
    }

    public void mergedeath()
    {
        var leader = Leader;
        if (leader is not null)
        {
            leader.followers.Remove(SceneObject);
            leader.followerscount();
        }

        Host.Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (other.CompareTag("Enemy"))
        {
            if (!enemysviewed.Contains(o))
            {
                enemysviewed.Add(o);
            }
        }
        else if (other.CompareTag("Destruct"))
        {
            if ((status?.level ?? 0) >= 2 && !enemysviewed.Contains(o))
            {
                enemysviewed.Add(o);
            }
        }
        else if (other.CompareTag("MergeArea"))
        {
            var leaderLevel = Leader?.statusjog?.level ?? 0;
            var own = status?.level ?? 0;
            if (own < leaderLevel && own <= 4)
            {
                Leader!.TryMerge(own);
                Host.Log.Log("to fundino ein");
            }
        }

        // "pushable", "Pickable" and "Bridge" are handled here once pushing and carrying exist in the game.
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Enemy"))
        {
            enemysviewed.Remove(other.SceneObject);
        }
        else if (other.CompareTag("Cemetery"))
        {
            estoucemetery = false;
        }
        else if (other.CompareTag("pushable") && agente is not null)
        {
            agente.StoppingDistance = 3.5f;
        }
    }
}
