using Shamble.Engine.Core;

namespace Shamble.Engine.Characters;

/// <summary>
/// Marks the root of a character of the top-down kit. A player character joins the host's
/// <see cref="PlayerCharacters"/> while it is enabled, in the order characters were enabled.
/// </summary>
public sealed class Character : Behaviour
{
    public CharacterType Type = CharacterType.AI;

    /// <summary>Which player steers it, for scenes with more than one.</summary>
    public string PlayerID = "Player1";

    /// <summary>The health on the character's object, if it has one.</summary>
    public Health? CharacterHealth => GetComponent<Health>();

    /// <summary>The movement controller on the character's object, if it has one.</summary>
    public CharacterMovement? Movement => GetComponent<CharacterMovement>();

    protected override void OnEnable()
    {
        if (Type == CharacterType.Player)
        {
            Host.PlayerCharacters.Add(this);
        }
    }

    protected override void OnDisable() => Host.PlayerCharacters.Remove(this);
}
