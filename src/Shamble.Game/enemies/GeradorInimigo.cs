using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Game.Horde;

namespace Shamble.Game.Enemies;

/// <summary>
/// Keeps up to <see cref="numerodeinimigos"/> humans of level <see cref="leveldosinimigos"/> alive on a flat disc
/// around itself, male or female at random from the registry. Fills the whole cap on its first frame; afterwards
/// refills the free places every <see cref="timetorespawn"/> seconds, counted only while the leader is farther than
/// <see cref="distancetospawn"/> and a place is free.
/// </summary>
public class GeradorInimigo : Behaviour
{
    /// <summary>Cap: living humans the spawner keeps.</summary>
    public int numerodeinimigos;

    /// <summary>Level of the humans created (element level − 1 of the registry's human lists).</summary>
    public int leveldosinimigos;

    /// <summary>Radius of the spawn disc.</summary>
    public float generationdistance;

    /// <summary>Seconds that must accumulate before a refill.</summary>
    public float timetorespawn;

    internal SceneObject? list;

    internal SceneObject?[] allhumansM = Array.Empty<SceneObject?>();

    internal SceneObject?[] allhumansW = Array.Empty<SceneObject?>();

    internal SceneObject? jogador;

    /// <summary>Humans created and not yet dead or removed; lowered by the humans themselves.</summary>
    internal int numerodeinimigosvivos;

    /// <summary>Refills happen only while the leader is farther than this.</summary>
    public float distancetospawn = 30f;

    internal float contador;

    protected override void Start()
    {
        jogador = Host.FindWithTag("Player");
        list = Host.FindWithTag("List");
        var registry = list?.GetComponent<Colecoes>();
        if (registry is not null)
        {
            allhumansM = registry.AllhumansM;
            allhumansW = registry.AllhumansW;
        }

        for (var i = 0; i < numerodeinimigos; i++)
        {
            StartRoutine(generatenewenemie());
        }
    }

    protected override void Update()
    {
        if (!LeaderFarther() || numerodeinimigosvivos >= numerodeinimigos)
        {
            return;
        }

        contador += Host.Time.DeltaTime;
        if (contador >= timetorespawn)
        {
            var missing = numerodeinimigos - numerodeinimigosvivos;
            for (var i = 0; i < missing; i++)
            {
                StartRoutine(generatenewenemie());
            }

            contador = 0f;
        }
    }

    /// <summary>Creates at once the humans missing to the cap, wherever the leader is. For event hooks.</summary>
    public void respawnall()
    {
        var missing = numerodeinimigos - numerodeinimigosvivos;
        for (var i = 0; i < missing; i++)
        {
            StartRoutine(generatenewenemie());
        }
    }

    /// <summary>Creates one human now (the routine ends a frame later).</summary>
    public IEnumerator generatenewenemie()
    {
        var p = AleatorizarPosicao();
        var male = Host.Random.Range(0, 2) == 1;
        var templates = male ? allhumansM : allhumansW;
        var index = leveldosinimigos - 1;
        var template = index >= 0 && index < templates.Length ? templates[index] : null;
        if (template is null)
        {
            Host.Log.LogOnce("no-human-" + (male ? "M" : "W") + leveldosinimigos, $"{this}: no {(male ? "male" : "female")} human template for level {leveldosinimigos}.");
            yield break;
        }

        var human = Host.Instantiate(template, p, Transform.Rotation);
        var control = human.GetComponent<ControlaInimigo>();
        if (control is not null)
        {
            control.meugerador = this;
            if (male)
            {
                control.Masculino = true;
            }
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

    private bool LeaderFarther() =>
        jogador is { IsAlive: true } j && Vector3.Distance(j.Transform.Position, Transform.Position) > distancetospawn;
}
