using Shamble.Engine.Core;

namespace Shamble.Game.Horde;

// The question a level shop asks before it takes the last of the price: would a level-up now absorb someone?
public partial class PlayerHordeMaster
{
    /// <summary>
    /// True when <see cref="levelup"/> called now would start an absorb that can finish: no absorb is under way with
    /// a living candidate (a second call would keep that candidate and give no second level), and a living follower
    /// of the leader's level is free of every merge.
    /// </summary>
    internal bool HasFreeLevelCandidate()
    {
        if (merginglevel && zombietokill is { IsAlive: true })
        {
            return false;
        }

        var level = statusjog?.level;
        foreach (var f in followers)
        {
            if (IsFreeOfLevel(f, level))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsFreeOfLevel(SceneObject f, int? level) =>
        f.IsAlive && f.GetComponent<ZumbiControl>() is { } z && z.status is { } s && s.level == level && s.Vida > 0f && !z.alreadymerging;
}
