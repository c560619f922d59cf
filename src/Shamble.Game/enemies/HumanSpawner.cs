using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Game.Enemies;

/// <summary>
/// What the human spawners share: creating a human at a random point of a flat disc around the spawner and
/// counting it as living until it dies or removes itself (the human lowers the count). Each spawner says where
/// its templates come from, marks the humans as its own, and decides when to create them.
/// </summary>
public abstract class HumanSpawner : Behaviour
{
    /// <summary>Humans created and not yet dead or removed; lowered by the humans themselves.</summary>
    internal int numerodeinimigosvivos;

    /// <summary>Radius of the spawn disc.</summary>
    private protected abstract float SpawnRadius { get; }

    /// <summary>Creates one human now (the routine ends a frame later): its place is drawn first, then its template.</summary>
    public IEnumerator generatenewenemie()
    {
        var p = AleatorizarPosicao();
        if (NextTemplate(out var male) is not { } template)
        {
            yield break;
        }

        var human = Host.Instantiate(template, p, Transform.Rotation);
        var control = human.GetComponent<ControlaInimigo>();
        if (control is not null)
        {
            Claim(control);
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
        var r = SpawnRadius;
        return new Vector3(p.X + (r * u.X), 0f, p.Z + (r * u.Z));
    }

    /// <summary>
    /// The template of the next human, or null to create none (the spawner logs why). <paramref name="male"/>: drawn
    /// from a male list, so the human is made male; otherwise it keeps the gender of its template.
    /// </summary>
    private protected abstract SceneObject? NextTemplate(out bool male);

    /// <summary>Marks <paramref name="human"/> as created by this spawner, which it tells when it dies or removes itself.</summary>
    private protected abstract void Claim(ControlaInimigo human);

    /// <summary>Starts <paramref name="count"/> spawn routines, one after the other.</summary>
    private protected void Spawn(int count)
    {
        for (var i = 0; i < count; i++)
        {
            StartRoutine(generatenewenemie());
        }
    }

    /// <summary>Creates the humans missing to <paramref name="cap"/>, counted before the first is created.</summary>
    private protected void FillMissing(int cap) => Spawn(cap - numerodeinimigosvivos);
}
