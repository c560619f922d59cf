using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;

namespace Shamble.Game.Common;

/// <summary>
/// The player's fists in the top-down match: a brawler inside its object's trigger volume is punched by the level
/// rule of <see cref="PlayerBully.TryPunchTarget"/>. A brawler of the player's level or lower is knocked out; a
/// stronger one punches the player instead, which loses the match.
/// </summary>
public class BullyPunch : Behaviour
{
    public FeedbackPlayer? punchFeedback;

    internal PlayerBully? bully;

    private Animator? animator;

    protected override void Awake()
    {
        bully = GetComponent<PlayerBully>();
        animator = GetComponent<Animator>();
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        if (bully is null || VantreoTopDownManager.Instance is not TopDownMatch match || match.GameEnded || match.PlayerDown)
        {
            return;
        }

        var brawler = other.GetComponentInParent<MatchBrawler>();
        if (brawler is null || brawler.knockedOut || brawler.level is not { } target)
        {
            return;
        }

        if (bully.TryPunchTarget(target))
        {
            animator?.SetTrigger("Punch");
            punchFeedback?.PlayFeedbacks(brawler.Transform.Position + new System.Numerics.Vector3(0f, 1.2f, 0f), 1f);
            brawler.KnockOut();
        }
        else
        {
            brawler.Punch();
            match.PlayerPunched(brawler);
        }
    }
}
