/*
 * Turns each requested state into a single animator write. Start looks up the Animator on the same
 * object, and ChangeAnimation or the two pass-through setters then write to it. The running, item
 * and bumped bools are independent, so changing one leaves the others as they were.
 */
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Game.Scenes;

namespace Shamble.Game.Stacking;

/// <summary>Maps the shared animation states onto the animator parameters named in <see cref="GameConstants"/>.</summary>
public class AnimationHandler : Behaviour
{
    internal Animator? anim;

    protected override void Start() => anim = GetComponent<Animator>();

    public void ChangeAnimation(EAnimationStates newAnimState)
    {
        // A request made before Start has run, or on an object without an Animator, is dropped and
        // not replayed later.
        if (anim is null)
        {
            return;
        }

        switch (newAnimState)
        {
            case EAnimationStates.Walking:
                anim.SetBool(GameConstants.IS_RUNNING_BOOL, true);
                break;
            case EAnimationStates.HasItem:
                anim.SetBool(GameConstants.HAS_ITEM_BOOL, true);
                break;
            case EAnimationStates.NoItem:
                anim.SetBool(GameConstants.HAS_ITEM_BOOL, false);
                break;
            case EAnimationStates.First:
                anim.SetTrigger(GameConstants.FIRST_PLACE_TRIGGER);
                break;
            case EAnimationStates.Second:
                anim.SetTrigger(GameConstants.SECOND_PLACE_TRIGGER);
                break;
            case EAnimationStates.Third:
                anim.SetTrigger(GameConstants.THIRD_PLACE_TRIGGER);
                break;
            case EAnimationStates.Bumped:
                anim.SetBool(GameConstants.IS_BUMPED_BOOL, true);
                break;
            case EAnimationStates.UnBumped:
                anim.SetBool(GameConstants.IS_BUMPED_BOOL, false);
                break;
            // Idle and any value without a case land here, and only the running bool is cleared:
            // HasItem followed by Idle leaves the item bool true until NoItem arrives.
            default:
                anim.SetBool(GameConstants.IS_RUNNING_BOOL, false);
                break;
        }
    }

    public void SetBoolToAnimator(string boolName, bool value) => anim?.SetBool(boolName, value);

    public void SetTriggerToAnimator(string trigger) => anim?.SetTrigger(trigger);
}
