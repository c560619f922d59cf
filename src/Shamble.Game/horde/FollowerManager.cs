using Shamble.Engine.Core;

namespace Shamble.Game.Horde;

/// <summary>The place under which the leader puts its initial leveled follower (see <see cref="PlayerHordeMaster.SpawnInitialFollower"/>).</summary>
public class FollowerManager : Behaviour
{
    internal PlayerHordeMaster? player;

    protected override void Start() => player = Host.FindObjectOfType<PlayerHordeMaster>();
}
