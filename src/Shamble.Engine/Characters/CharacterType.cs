namespace Shamble.Engine.Characters;

/// <summary>Who steers a character: the player (registered in <see cref="PlayerCharacters"/>) or the game's AI.</summary>
public enum CharacterType
{
    Player,
    AI,
}
