using Shamble.Engine.Core;

namespace Shamble.Game.Horde;

/// <summary>The leader's side of the leveled followers: its initial follower, placed under the scene's <see cref="FollowerManager"/>.</summary>
public partial class PlayerHordeMaster
{
    /// <summary>Clones <see cref="followerPrefab"/> under the follower manager, at its place, and makes the leader its player.</summary>
    public void SpawnInitialFollower()
    {
        if (followerPrefab is null || followerManager is not { IsAlive: true } manager)
        {
            Host.Log.LogOnce("no-initial-follower", followerPrefab is null
                ? "The leader has no followerPrefab: no initial follower is spawned."
                : "The scene has no FollowerManager: no initial follower is spawned.");
            return;
        }

        var t = manager.Transform;
        var clone = Host.Instantiate(followerPrefab.SceneObject, t.Position, t.Rotation, t);
        clone.GetComponent<Follower>()?.StorePlayerReference(this);
    }

    public void SubscribeFollower(Follower follower)
    {
    }

    public void UnsubscribeFollower(Follower follower)
    {
    }
}
