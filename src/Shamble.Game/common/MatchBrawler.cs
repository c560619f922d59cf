using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Game.Horde;

namespace Shamble.Game.Common;

/// <summary>
/// A brawler of the top-down match. A brawler stronger than the player chases it while it is within
/// <see cref="aggroRadius"/>; weaker ones hold their ground. Knocked out by the player's punch, it leaves an
/// experience pickup and a follower of its own level behind and disappears.
/// </summary>
public class MatchBrawler : Behaviour
{
    public float aggroRadius = 9f;

    /// <summary>Cloned where it falls; may be empty.</summary>
    public XPCollectible? xpDrop;

    /// <summary>Cloned where it falls, at the brawler's level; may be empty.</summary>
    public Follower? followerDrop;

    public FeedbackPlayer? knockOutFeedback;

    public FeedbackPlayer? punchFeedback;

    internal CharacterLevel? level;

    internal bool knockedOut;

    private AIBrain? brain;

    private Animator? animator;

    private bool stopped;

    protected override void Awake()
    {
        level = GetComponent<CharacterLevel>();
        brain = GetComponent<AIBrain>();
        animator = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (brain is null)
        {
            return;
        }

        var player = Host.PlayerCharacters.First;
        var bully = player?.GetComponent<PlayerBully>();
        var chase = !stopped && player is not null && bully is not null && level is not null && !bully.TryPunchTarget(level)
            && Vector3.DistanceSquared(player.Transform.Position, Transform.Position) <= aggroRadius * aggroRadius;
        brain.Target = chase ? player!.Transform : null;
    }

    /// <summary>The player's punch landed: drops its pickup and its follower, then goes.</summary>
    public void KnockOut()
    {
        if (knockedOut)
        {
            return;
        }

        knockedOut = true;
        var here = Transform.Position;
        knockOutFeedback?.PlayFeedbacks(here + new Vector3(0f, 1f, 0f), 1f);
        if (xpDrop is not null)
        {
            Host.Instantiate(xpDrop.SceneObject, here + new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
        }

        if (followerDrop is not null)
        {
            var follower = Host.Instantiate(followerDrop.SceneObject, here, Transform.Rotation).GetComponent<Follower>();
            if (follower is not null)
            {
                follower.startingLevel = level?.currentLevel ?? follower.startingLevel;
            }
        }

        Host.Log.Log("Knocked out a level " + (level?.currentLevel ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " brawler");
        Host.Destroy(SceneObject);
    }

    /// <summary>It punched the player.</summary>
    public void Punch()
    {
        animator?.SetTrigger("Punch");
        punchFeedback?.PlayFeedbacks(Transform.Position + new Vector3(0f, 1f, 0f), 1f);
    }

    /// <summary>The match is over: it stands where it is.</summary>
    public void StopForMatchEnd()
    {
        stopped = true;
        if (brain is not null)
        {
            brain.Target = null;
        }
    }
}
