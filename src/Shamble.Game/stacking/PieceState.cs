namespace Shamble.Game.Stacking;

/// <summary>Where a sword piece is: lying in the level to be picked up, or part of the player's sword.</summary>
public enum PieceState
{
    Collectible = 0,
    Equipped = 1,
}
