using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Horde;

/// <summary>
/// A leveled follower: its AI brain steers it toward the leader, it lists the enemy persons inside its trigger
/// volume, and when it collides with another follower of its own level the two vanish together ("Merging"); no
/// merged follower takes their place. The follower that handles the contact first leads it, so the other one's
/// handler for the same contact does nothing.
/// </summary>
public class Follower : CharacterLevel
{
    internal float currentHealth;

    internal List<EnemyPerson> attackTargets = new();

    internal PlayerHordeMaster? player;

    internal AIBrain? aiBrain;

    internal bool forceFollowPlayer;

    /// <summary>This follower leads a collision merge; a leading follower is never taken as a partner.</summary>
    public bool prioritizeInMerge { get; internal set; }

    protected override void Awake() => StoreReferences();

    private void StoreReferences()
    {
        player = Host.FindObjectOfType<PlayerHordeMaster>();
        aiBrain = GetComponent<AIBrain>();
    }

    protected override void Start()
    {
        base.Start();
        BeginFollowingPlayer();
    }

    public void BeginFollowingPlayer()
    {
        if (player is not { IsAlive: true })
        {
            player = Host.FindObjectOfType<PlayerHordeMaster>();
        }

        if (aiBrain is { IsAlive: true } brain)
        {
            brain.Target = player?.Transform;
        }
    }

    public void StorePlayerReference(PlayerHordeMaster p) => player = p;

    public void BeginMergeAsMain(Follower other) => Host.Destroy(SceneObject);

    public void BeginMergeAsSecond(Follower other) => Host.Destroy(SceneObject);

    public void FollowEnemy(EnemyPerson enemy)
    {
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject.GetComponent<Follower>() ?? collision.Rigidbody?.GetComponent<Follower>();
        if (other is null || other == this || !other.IsAlive || other.prioritizeInMerge || other.currentLevel != currentLevel)
        {
            return;
        }

        prioritizeInMerge = true;
        Host.Log.Log("Merging");
        BeginMergeAsMain(other);
        other.BeginMergeAsSecond(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (o.GetComponent<PlayerHordeMaster>() is not null)
        {
            forceFollowPlayer = false;
        }
        else if (o.GetComponent<EnemyPerson>() is { } enemy && !attackTargets.Contains(enemy))
        {
            attackTargets.Add(enemy);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = other.SceneObject;
        if (o.GetComponent<PlayerHordeMaster>() is not null)
        {
            BeginFollowingPlayer();
            forceFollowPlayer = true;
            return;
        }

        if (o.GetComponent<EnemyPerson>() is { } enemy)
        {
            attackTargets.Remove(enemy);
        }

        player = null;
    }
}
