using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Economy;

namespace Shamble.Game.Horde;

// Merging: pairing two followers of a level into one of the next (the walking is the zombies' part), and the
// leader's own level-up by absorbing a follower of its level.
public partial class PlayerHordeMaster
{
    /// <summary>The follower being absorbed by the level-up, while it walks to the leader.</summary>
    private SceneObject? zombietokill;

    /// <summary>Seconds the absorbed follower has stood beside the leader.</summary>
    private float timer;

    /// <summary>A level-up is under way: <see cref="mergelevel"/> runs every frame.</summary>
    private bool merginglevel;

    /// <summary>Pairs two free zombies of level <paramref name="needlvl"/>: at most one pair per call; true when it paired two.</summary>
    public bool TryMerge(int needlvl)
    {
        foreach (var a in followers)
        {
            var za = Zombie(a);
            if (za is null)
            {
                continue;
            }

            foreach (var b in followers)
            {
                var zb = Zombie(b);
                if (zb is null || a == b)
                {
                    continue;
                }

                if (za.status?.level == needlvl && zb.status?.level == needlvl && !za.meging && !za.alreadymerging && !zb.alreadymerging)
                {
                    Host.Log.Log("fuuuusão!");
                    zb.meging = true;
                    zb.alvomerge = a;
                    za.megingaux = true;
                    za.alvomerge = b;
                    za.alreadymerging = true;
                    zb.alreadymerging = true;
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Followers of <paramref name="level"/> that no merge or absorb has reserved.</summary>
    internal int FreeFollowers(int level)
    {
        var n = 0;
        foreach (var f in followers)
        {
            if (Zombie(f) is { alreadymerging: false } z && z.status?.level == level)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Plays the merge effect of the panel row of level <paramref name="n"/> (2 to 5; others have none).</summary>
    public void feelMerge(int n)
    {
        var row = n switch
        {
            2 => zombieslv2,
            3 => zombieslv3,
            4 => zombieslv4,
            5 => zombieslv5,
            _ => null,
        };
        if (row is { IsAlive: true })
        {
            row.GetComponent<FeelMergeUI>()?.onMerge.Invoke();
        }
    }

    /// <summary>
    /// Chooses a follower of the leader's level to absorb, keeping the one already chosen. A follower that a merge has
    /// reserved is passed over: absorbing it would leave its partner waiting for a merge that never comes.
    /// </summary>
    public void levelup()
    {
        if (zombietokill is not { IsAlive: true })
        {
            zombietokill = null;
            foreach (var f in followers)
            {
                if (Zombie(f) is { alreadymerging: false } z && z.status?.level == statusjog?.level)
                {
                    zombietokill = f;
                    break;
                }
            }
        }

        if (zombietokill is null)
        {
            return;
        }

        var candidate = zombietokill.GetComponent<ZumbiControl>()!;
        candidate.megingaux = true;
        candidate.alvomerge = SceneObject;
        candidate.alreadymerging = true;
        merginglevel = true;
    }

    public void mergelevel()
    {
        if (zombietokill is not { IsAlive: true } victim)
        {
            return;
        }

        if (Vector3.Distance(Transform.Position, victim.Transform.Position) >= 5f)
        {
            return;
        }

        timer += Host.Time.DeltaTime;
        if (timer <= 1f)
        {
            return;
        }

        meufeel?.Lvlup();
        victim.GetComponent<ZumbiControl>()?.mergedeath();
        if (statusjog is not null)
        {
            statusjog.level += 1;
        }

        timer = 0f;
        merginglevel = false;
        statusjog?.levelread();
        minhaui?.Atualizalevel();
        minhaui?.Atualizavida();
        savePrefs(false);
    }

    private static ZumbiControl? Zombie(SceneObject o) => o.IsAlive ? o.GetComponent<ZumbiControl>() : null;
}
