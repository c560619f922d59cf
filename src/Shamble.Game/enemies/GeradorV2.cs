using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Game.Enemies;

/// <summary>
/// Keeps up to <see cref="numerodeinimigos"/> humans, drawn from its own templates, on a flat disc around itself.
/// Starts empty (or fills once <see cref="timeToStarts"/> seconds after creation), refills every free place at
/// once, at most once per <see cref="timetorespawn"/> seconds and only while the leader is closer than
/// <see cref="distancefartospawn"/>; the level manager asks it to refill (<see cref="respawnall"/>) when the leader dies.
/// </summary>
public class GeradorV2 : Behaviour
{
    public int numerodeinimigos;
    public float generationdistance;

    /// <summary>Refills happen only while the leader is closer than this.</summary>
    public float distancefartospawn;

    /// <summary>Least seconds between two timed refills.</summary>
    public float timetorespawn;

    public SceneObject?[] EnemiestoGen = Array.Empty<SceneObject?>();

    /// <summary>Index of the template drawn last.</summary>
    internal int rng;

    /// <summary>Fill once, <see cref="timeToStarts"/> seconds after creation.</summary>
    public bool iHaveADelay;

    public float timeToStarts;

    internal SceneObject? jogador;

    /// <summary>Humans created and not yet dead or removed; lowered by the humans themselves.</summary>
    internal int numerodeinimigosvivos;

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
            FillMissing();
            contador = 0f;
        }
    }

    /// <summary>Refills now, independent of the timer (which it leaves as it is), if the leader is near.</summary>
    public void respawnall()
    {
        if (LeaderCloser() && numerodeinimigosvivos < numerodeinimigos)
        {
            FillMissing();
        }
    }

    /// <summary>The delayed first fill.</summary>
    public IEnumerator starts()
    {
        yield return new WaitForSeconds(timeToStarts);
        jogador ??= Host.FindWithTag("Player");
        if (LeaderCloser() && numerodeinimigosvivos < numerodeinimigos)
        {
            FillMissing();
        }
    }

    /// <summary>Creates one human now (the routine ends a frame later).</summary>
    public IEnumerator generatenewenemie()
    {
        var p = AleatorizarPosicao();
        if (EnemiestoGen.Length == 0)
        {
            Host.Log.LogOnce("no-enemies-" + SceneObject.Id, $"{this}: EnemiestoGen is empty, nothing to create.");
            yield break;
        }

        rng = Host.Random.Range(0, EnemiestoGen.Length);
        if (EnemiestoGen[rng] is not { } template)
        {
            yield break;
        }

        var human = Host.Instantiate(template, p, Transform.Rotation);
        var control = human.GetComponent<ControlaInimigo>();
        if (control is not null)
        {
            control.meugeradorv2 = this;
        }

        numerodeinimigosvivos += 1;
        yield return null;
    }

    /// <summary>A random point of the spawn disc, always at height 0.</summary>
    public Vector3 AleatorizarPosicao()
    {
        var u = Host.Random.InsideUnitSphere;
        var p = Transform.Position;
        return new Vector3(p.X + (generationdistance * u.X), 0f, p.Z + (generationdistance * u.Z));
    }

    private void FillMissing()
    {
        var missing = numerodeinimigos - numerodeinimigosvivos;
        for (var i = 0; i < missing; i++)
        {
            StartRoutine(generatenewenemie());
        }
    }

    private bool LeaderCloser() =>
        jogador is { IsAlive: true } j && Vector3.Distance(j.Transform.Position, Transform.Position) < distancefartospawn;
}
