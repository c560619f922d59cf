using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Game.Enemies;

/// <summary>
/// Keeps up to <see cref="numerodeinimigos"/> humans, drawn from its own templates, on a flat disc around itself.
/// Starts empty (or fills once <see cref="timeToStarts"/> seconds after creation), refills every free place at
/// once, at most once per <see cref="timetorespawn"/> seconds and only while the leader is closer than
/// <see cref="distancefartospawn"/>; the level manager asks it to refill (<see cref="respawnall"/>) when the leader dies.
/// </summary>
public class GeradorV2 : HumanSpawner
{
    public int numerodeinimigos;
    public float generationdistance;

    /// <summary>Refills happen only while the leader is closer than this.</summary>
    public float distancefartospawn;

    /// <summary>Least seconds between two timed refills.</summary>
    public float timetorespawn;

    public SceneObject?[] EnemiestoGen = Array.Empty<SceneObject?>();

    /// <summary>Index of the template drawn last.</summary>
    private int rng;

    /// <summary>Fill once, <see cref="timeToStarts"/> seconds after creation.</summary>
    public bool iHaveADelay;

    public float timeToStarts;

    private SceneObject? jogador;

    internal float contador;

    protected override void Awake()
    {
        if (iHaveADelay)
        {
            StartRoutine(starts());
        }
    }

    protected override void Start() => jogador = Host.FindWithTag("Player");

    protected override void Update()
    {
        if (contador < timetorespawn)
        {
            contador += Host.Time.DeltaTime;
            return;
        }

        generate();
    }

    /// <summary>The timed refill: every free place at once, if the leader is near and the timer has run.</summary>
    public void generate()
    {
        if (LeaderCloser() && numerodeinimigosvivos < numerodeinimigos && contador >= timetorespawn)
        {
            FillMissing(numerodeinimigos);
            contador = 0f;
        }
    }

    /// <summary>Refills now, independent of the timer (which it leaves as it is), if the leader is near.</summary>
    public void respawnall()
    {
        if (LeaderCloser() && numerodeinimigosvivos < numerodeinimigos)
        {
            FillMissing(numerodeinimigos);
        }
    }

    /// <summary>The delayed first fill.</summary>
    public IEnumerator starts()
    {
        yield return new WaitForSeconds(timeToStarts);
        jogador ??= Host.FindWithTag("Player");
        if (LeaderCloser() && numerodeinimigosvivos < numerodeinimigos)
        {
            FillMissing(numerodeinimigos);
        }
    }

    private protected override float SpawnRadius => generationdistance;

    /// <summary>Any of <see cref="EnemiestoGen"/>, at random; each keeps the gender its template has.</summary>
    private protected override SceneObject? NextTemplate(out bool male)
    {
        male = false;
        if (EnemiestoGen.Length == 0)
        {
            Host.Log.LogOnce("no-enemies-" + SceneObject.Id, $"{this}: EnemiestoGen is empty, nothing to create.");
            return null;
        }

        rng = Host.Random.Range(0, EnemiestoGen.Length);
        return EnemiestoGen[rng];
    }

    private protected override void Claim(ControlaInimigo human) => human.meugeradorv2 = this;

    private bool LeaderCloser() =>
        jogador is { IsAlive: true } j && Vector3.Distance(j.Transform.Position, Transform.Position) < distancefartospawn;
}
