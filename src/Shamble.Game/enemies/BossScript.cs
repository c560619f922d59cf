using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;
using Shamble.Game.Common;
using Shamble.Game.Horde;

namespace Shamble.Game.Enemies;

/// <summary>
/// A boss: guards its home point, chases the leader and the zombies that enter its sight volume, turns its gun
/// toward the target and fires <see cref="myBullet"/> whenever its aiming ray hits and its 3-second cooldown has run
/// out (the cooldown runs only on frames it attacks a live target in reach). It walks back home when drawn more
/// than <see cref="distanciaderetorno"/> away, and crushes the "CanDestroy" obstacles it bumps into. When it dies
/// the level-end display is shown at once and the body is removed 10 s later.
/// </summary>
public class BossScript : Behaviour
{
    /// <summary>Seconds between shots, counted over attack frames.</summary>
    public const float Cooldown = 3f;

    /// <summary>Seconds the body stays after death.</summary>
    public const float BodyTime = 10f;

    /// <summary>Turn factor of the gun.</summary>
    public const float GunTurn = 5f;

    /// <summary>Level-end display, shown when the boss dies.</summary>
    public SceneObject? finishUI;

    /// <summary>Life bar: maximum the starting life, value the life.</summary>
    public UISlider? myLifeUI;

    public EventHook getDestructFeel = new();
    public EventHook takeDmgFeel = new();
    public EventHook walkFeel = new();
    public EventHook ShootFeel = new();
    public EventHook destroyingSomethingFeel = new();

    private SceneObject? Jogador;

    internal NavMeshAgent? agente;

    public SceneObject? myBullet;

    /// <summary>Muzzle: shots start here with its rotation, and the aiming ray runs along its forward axis.</summary>
    public Transform? shootpos;

    /// <summary>Zombies and the leader inside the sight volume, in order of entry.</summary>
    internal readonly SightList enemysviewed = new();

    public SceneObject? gun;

    /// <summary>Length of the aiming ray.</summary>
    public float dmgDistance;

    internal SceneObject? enemyviewed;

    internal Status? stat;

    /// <summary>Home: the boss's x and z on its first frame, at height 2.</summary>
    internal Vector3 localretorno;

    internal bool voltando;

    internal float cdTimer;

    public int toShootLayer;

    internal bool vivo = true;

    /// <summary>Leash: beyond this distance from home the boss walks back.</summary>
    public float distanciaderetorno = 50f;

    internal bool hasEnemy;

    private float StoppingDistance => agente?.StoppingDistance ?? 0f;

    protected override void Start()
    {
        Jogador = Host.FindWithTag("Player");
        stat = GetComponent<Status>();
        agente = GetComponent<NavMeshAgent>();
        if (agente is not null && stat is not null)
        {
            agente.Speed = stat.Velocidade;
        }

        var p = Transform.Position;
        localretorno = new Vector3(p.X, 2f, p.Z);
        if (myLifeUI is not null && stat is not null)
        {
            myLifeUI.MaxValue = stat.VidaInicial;
        }

        attUI();
    }

    protected override void Update()
    {
        if (!vivo)
        {
            return;
        }

        enemysviewed.Purge();
        var here = Transform.Position;
        if (voltando)
        {
            if (agente is not null)
            {
                agente.Destination = localretorno;
            }

            if (Vector3.Distance(here, localretorno) <= StoppingDistance + 3f)
            {
                voltando = false;
            }
        }
        else
        {
            cometoenemy();
            if (Vector3.Distance(here, localretorno) > distanciaderetorno)
            {
                voltando = true;
            }
        }

        enemysviewed.Purge();
        if (agente is not null && agente.Velocity.Length() >= 1f)
        {
            walkFeel.Invoke();
        }
    }

    /// <summary>Chooses the target (kept while within stopping distance) and, for a leader or a following zombie, chases, aims and attacks.</summary>
    public void cometoenemy()
    {
        enemyviewed = enemysviewed.Choose(enemyviewed, new KeepInReach(Transform.Position, StoppingDistance));
        if (enemyviewed is not { } target)
        {
            return;
        }

        if (!target.CompareTag("Player") && target.GetComponent<ZumbiControl>() is not { mestre: not null })
        {
            return;
        }

        var tp = target.Transform.Position;
        if (agente is not null)
        {
            agente.Destination = tp;
        }

        var gy = gun is { IsAlive: true } g ? g.Transform.Position.Y : Transform.Position.Y;
        setWeaponOrientation(tp.X, gy, tp.Z);
        Atack();
    }

    /// <summary>Turns the gun toward (x, y, z) by frame time × 5.</summary>
    public void setWeaponOrientation(float x, float y, float z)
    {
        if (gun is { IsAlive: true } g)
        {
            Fighting.TurnToward(g.Transform, new Vector3(x, y, z), Host.Time.DeltaTime, GunTurn);
        }
    }

    /// <summary>One attack frame: casts the aiming ray, runs the cooldown down and fires when both allow.</summary>
    public void Atack()
    {
        if (enemyviewed is not { IsAlive: true } target
            || Vector3.Distance(target.Transform.Position, Transform.Position) > StoppingDistance
            || target.GetComponent<Status>() is not { Vida: > 0f })
        {
            return;
        }

        hasEnemy = shootpos is not null && Host.Physics.Raycast(shootpos.Position, shootpos.Forward, out _, dmgDistance, toShootLayer);
        if (cdTimer > 0f)
        {
            cdTimer -= Host.Time.DeltaTime;
        }

        if (cdTimer <= 0f && hasEnemy)
        {
            cdTimer = Cooldown;
            ShootFeel.Invoke();
            Fire();
        }
    }

    /// <summary>Shot of the attack animation's event: fires once and lets the boss walk on.</summary>
    public void AtackAnim()
    {
        Fire();
        if (agente is not null)
        {
            agente.IsStopped = false;
        }
    }

    /// <summary>A blow of the leader or a zombie, or a thrown brick.</summary>
    public void TakeDmg(int dmg)
    {
        if (stat is null)
        {
            return;
        }

        stat.Vida -= dmg;
        attUI();
        takeDmgFeel.Invoke();
        if (stat.Vida <= 0f)
        {
            die();
        }
    }

    public void attUI()
    {
        if (myLifeUI is not null && stat is not null)
        {
            myLifeUI.Value = stat.Vida;
        }
    }

    /// <summary>Shows the level-end display, stops the boss and removes its body 10 s later.</summary>
    public void die()
    {
        // A second blow in the frame of death must not replay the death or reschedule the removal.
        if (!vivo)
        {
            return;
        }

        finishUI?.SetActive(true);
        vivo = false;
        SceneObject.Tag = "Untagged";
        getDestructFeel.Invoke();
        if (agente is not null)
        {
            agente.IsStopped = true;
        }

        Host.Destroy(SceneObject, BodyTime);
        Host.Destroy(this);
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

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.CompareTag("CanDestroy"))
        {
            destroyingSomethingFeel.Invoke();
            Host.Destroy(collision.SceneObject);
        }
    }

    private void Fire()
    {
        if (myBullet is null || shootpos is null)
        {
            Host.Log.LogOnce("boss-no-bullet-" + SceneObject.Name, $"Boss '{SceneObject.Name}' needs myBullet and shootpos set to fire.");
            return;
        }

        Host.Instantiate(myBullet, shootpos.Position, shootpos.Rotation);
    }
}
