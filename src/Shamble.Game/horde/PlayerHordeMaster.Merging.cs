using System.Numerics;
using Shamble.Engine.Core;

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

    /// <summary>Pairs two free zombies of level <paramref name="needlvl"/>: at most one pair per call.</summary>
    public void TryMerge(int needlvl)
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
                    return;
                }
            }
        }
    }

    public void feelMerge(int n)
    {
        // Each panel row's merge effect plays here once the merge menu exists in the game.
        _ = n;
    }

    /// <summary>Chooses a follower of the leader's level to absorb.</summary>
    public void levelup()
    {
        if (zombietokill is not { IsAlive: true })
        {
            zombietokill = null;
            foreach (var f in followers)
            {
                if (Zombie(f) is { } z && z.status?.level == statusjog?.level)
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
