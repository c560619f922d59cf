namespace Shamble.Game.Stacking;

/// <summary>The shared animation states that <see cref="AnimationHandler"/> maps onto animator parameters.</summary>
public enum EAnimationStates
{
    Idle = 0,
    Walking = 1,
    HasItem = 2,
    NoItem = 3,
    First = 4,
    Second = 5,
    Third = 6,
    Bumped = 7,
    UnBumped = 8,
}
