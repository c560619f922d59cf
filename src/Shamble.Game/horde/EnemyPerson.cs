using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Horde;

/// <summary>Marks an enemy a leveled follower can notice; it knows its own level and body.</summary>
public class EnemyPerson : Behaviour
{
    internal CharacterLevel? level;

    internal Rigidbody? rb;

    protected override void Awake()
    {
        level = GetComponent<CharacterLevel>();
        rb = GetComponent<Rigidbody>();
    }
}
