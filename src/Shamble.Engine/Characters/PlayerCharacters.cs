namespace Shamble.Engine.Characters;

/// <summary>
/// The host's registry of player characters: every enabled <see cref="Character"/> of type
/// <see cref="CharacterType.Player"/>, in the order they were enabled.
/// </summary>
public sealed class PlayerCharacters
{
    private readonly List<Character> _players = new();

    public IReadOnlyList<Character> Players => _players;

    /// <summary>The first registered player character that is still alive, or null.</summary>
    public Character? First
    {
        get
        {
            foreach (var c in _players)
            {
                if (c.IsAlive)
                {
                    return c;
                }
            }

            return null;
        }
    }

    internal void Add(Character character)
    {
        if (!_players.Contains(character))
        {
            _players.Add(character);
        }
    }

    internal void Remove(Character character) => _players.Remove(character);
}
