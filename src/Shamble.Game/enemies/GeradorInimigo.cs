using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Horde;

namespace Shamble.Game.Enemies;

/// <summary>
/// Keeps up to <see cref="numerodeinimigos"/> humans of level <see cref="leveldosinimigos"/> alive on a flat disc
/// around itself, male or female at random from the registry. Fills the whole cap on its first frame; afterwards
/// refills the free places every <see cref="timetorespawn"/> seconds, counted only while the leader is farther than
/// <see cref="distancetospawn"/> and a place is free.
/// </summary>
public class GeradorInimigo : HumanSpawner
{
    /// <summary>Cap: living humans the spawner keeps.</summary>
    public int numerodeinimigos;

    /// <summary>Level of the humans created (element level − 1 of the registry's human lists).</summary>
    public int leveldosinimigos;

    /// <summary>Radius of the spawn disc.</summary>
    public float generationdistance;

    /// <summary>Seconds that must accumulate before a refill.</summary>
    public float timetorespawn;

    private SceneObject? list;

    private SceneObject?[] allhumansM = Array.Empty<SceneObject?>();

    private SceneObject?[] allhumansW = Array.Empty<SceneObject?>();

    private SceneObject? jogador;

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

        Spawn(numerodeinimigos);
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
            FillMissing(numerodeinimigos);
            contador = 0f;
        }
    }

    /// <summary>Creates at once the humans missing to the cap, wherever the leader is. For event hooks.</summary>
    public void respawnall() => FillMissing(numerodeinimigos);

    private protected override float SpawnRadius => generationdistance;

    /// <summary>Male or female at random, of <see cref="leveldosinimigos"/>, from the registry's human lists.</summary>
    private protected override SceneObject? NextTemplate(out bool male)
    {
        male = Host.Random.Range(0, 2) == 1;
        var templates = male ? allhumansM : allhumansW;
        var index = leveldosinimigos - 1;
        var template = index >= 0 && index < templates.Length ? templates[index] : null;
        if (template is null)
        {
            Host.Log.LogOnce("no-human-" + (male ? "M" : "W") + leveldosinimigos, $"{this}: no {(male ? "male" : "female")} human template for level {leveldosinimigos}.");
        }

        return template;
    }

    private protected override void Claim(ControlaInimigo human) => human.meugerador = this;

    private bool LeaderFarther() =>
        jogador is { IsAlive: true } j && Vector3.Distance(j.Transform.Position, Transform.Position) > distancetospawn;
}
