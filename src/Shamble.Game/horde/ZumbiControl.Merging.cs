using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Game.Horde;

// Merging: the leader pairs two zombies of a level (PlayerHordeMaster.TryMerge); the leading partner walks to the
// other, waits feelMergeDelay seconds beside it and creates a zombie of the next level, and both go. The other
// partner (megingaux) only walks toward the first; the leader's level-up absorbs a zombie the same way.
public partial class ZumbiControl
{
    /// <summary>Leading partner of a merge: walks to <see cref="alvomerge"/> and creates the merged zombie.</summary>
    internal bool meging;

    /// <summary>Other partner of a merge (or the zombie the leader absorbs): walks toward <see cref="alvomerge"/>.</summary>
    internal bool megingaux;

    internal SceneObject? alvomerge;

    /// <summary>Taken for a merge: not paired again.</summary>
    internal bool alreadymerging;

    /// <summary>Seconds the leading partner has stood beside the other.</summary>
    private float esperamerge;

    /// <summary>The merge effect of this zombie has played.</summary>
    private bool merged;

    // While merging a zombie cannot die (its life is held at MergeLife); the life it had comes back if the merge is called off.
    private const float MergeLife = 1_000_000f;
    private float _lifeBeforeMerge;
    private bool _lifeHeld;

    /// <summary>The merge walk of this frame, if the zombie is merging; false leaves the frame to following and fighting.</summary>
    private bool StepMerge()
    {
        if (meging)
        {
            Merge(alvomerge);
            return true;
        }

        if (megingaux)
        {
            Mergeaux(alvomerge);
            return true;
        }

        return false;
    }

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
            CancelMerge();
            return;
        }

        HoldLife();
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

        var templates = Host.Random.Range(0, 2) == 1 ? AllzombiesM : AllzombiesW;
        var template = status.level < templates.Length ? templates[status.level] : null;
        if (template is null)
        {
            // No next level in the chosen list: both partners go back to the horde rather than vanishing for nothing.
            Host.Log.LogOnce("merge-no-template-" + status.level, $"No zombie template for level {status.level + 1} in the {(ReferenceEquals(templates, AllzombiesM) ? "male" : "female")} list: the merge is called off.");
            alvo.GetComponent<ZumbiControl>()?.CancelMerge();
            CancelMerge();
            return;
        }

        alvomerge = null;
        meging = false;
        esperamerge = 0f;
        var born = Host.Instantiate(template, Transform.Position, Transform.Rotation);
        born.GetComponent<ZumbiControl>()?.MergeSpawn();
        alvo.GetComponent<ZumbiControl>()?.mergedeath();
        mergedeath();
    }

    /// <summary>Calls off this zombie's part of a merge or absorb: it is free again, with the life it had before.</summary>
    internal void CancelMerge()
    {
        alreadymerging = false;
        meging = false;
        megingaux = false;
        alvomerge = null;
        esperamerge = 0f;
        merged = false;
        if (_lifeHeld && status is not null)
        {
            status.Vida = _lifeBeforeMerge;
        }

        _lifeHeld = false;
    }

    private void HoldLife()
    {
        if (!_lifeHeld)
        {
            _lifeBeforeMerge = status!.Vida;
            _lifeHeld = true;
        }

        status!.Vida = MergeLife;
    }

    public void Mergeaux(SceneObject? alvo)
    {
        if (status is null || agente is null)
        {
            return;
        }

        if (alvo is not { IsAlive: true })
        {
            CancelMerge();
            return;
        }

        var p = alvo.Transform.Position;
        if (status.level < AllzombiesM.Length)
        {
            HoldLife();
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

    /// <summary>In the leader's merge area, a zombie below the leader's level (and at most level 4) asks for a partner of its level.</summary>
    private void EnterMergeArea()
    {
        var leaderLevel = Leader?.statusjog?.level ?? 0;
        var own = status?.level ?? 0;
        if (own < leaderLevel && own <= 4)
        {
            Leader!.TryMerge(own);
            Host.Log.Log("to fundino ein");
        }
    }
}
