/*
 * Turns a free-form animator state name into one of a fixed set of poses. Classify folds the name
 * to lower case without separators, then walks the Words table from the top and returns the pose
 * of the first word found anywhere inside it. The table holds all the matching rules, so its order
 * decides names that contain several words. Nothing is stored between calls.
 */
namespace Shamble.Engine.Presentation;

/// <summary>What a composed character is doing, as the window poses it; read from animator state names.</summary>
public enum CharacterPose
{
    Idle,
    Walk,
    Attack,
    Destroy,
    PickUp,
    Throw,
    Place,
    Push,
    Dance,
    GetUp,
    Die,
    Hit,
    Win,
    Spin,
}

/// <summary>Maps state names to poses by the words they contain ("Walking" → Walk, "atackZombie" → Attack, "Die" → Die).</summary>
public static class CharacterPoses
{
    /// <summary>
    /// Order is priority: "swing" stands above "win" because it contains it, so "SwordSwing" gives
    /// Attack, not Win. Likewise "attack" stands above "hit", so "AttackHit" is an Attack. Words
    /// must be lower case and free of separators, since they are compared with the folded name.
    /// </summary>
    private static readonly (string Word, CharacterPose Pose)[] Words =
    {
        ("dying", CharacterPose.Die),
        ("death", CharacterPose.Die),
        ("dead", CharacterPose.Die),
        ("die", CharacterPose.Die),
        ("getup", CharacterPose.GetUp),
        ("standup", CharacterPose.GetUp),
        ("danc", CharacterPose.Dance),
        ("swing", CharacterPose.Attack),
        ("win", CharacterPose.Win),
        ("victory", CharacterPose.Win),
        ("celebrat", CharacterPose.Win),
        ("1st", CharacterPose.Win),
        ("2nd", CharacterPose.Win),
        ("3rd", CharacterPose.Win),
        ("special", CharacterPose.Spin),
        ("spin", CharacterPose.Spin),
        ("super", CharacterPose.Spin),
        ("damage", CharacterPose.Hit),
        ("hurt", CharacterPose.Hit),
        ("pick", CharacterPose.PickUp),
        ("grab", CharacterPose.PickUp),
        ("take", CharacterPose.PickUp),
        ("throw", CharacterPose.Throw),
        ("place", CharacterPose.Place),
        ("push", CharacterPose.Push),
        ("destroy", CharacterPose.Destroy),
        ("destruct", CharacterPose.Destroy),
        ("punch", CharacterPose.Destroy),
        ("smash", CharacterPose.Destroy),
        ("attack", CharacterPose.Attack),
        ("atack", CharacterPose.Attack),
        ("atk", CharacterPose.Attack),
        ("slash", CharacterPose.Attack),
        ("strike", CharacterPose.Attack),
        ("hit", CharacterPose.Hit),
        ("bump", CharacterPose.Hit),
        ("walk", CharacterPose.Walk),
        ("run", CharacterPose.Walk),
        ("mov", CharacterPose.Walk),
        ("jog", CharacterPose.Walk),
    };

    /// <summary>The pose for a state name: the first word of the table it contains, ignoring case, spaces and underscores; Idle otherwise.</summary>
    public static CharacterPose Classify(string? stateName)
    {
        if (string.IsNullOrEmpty(stateName))
        {
            return CharacterPose.Idle;
        }

        // The cap of 128 bounds stack use for long names; it counts kept characters, so skipped
        // separators do not use it up.
        Span<char> buffer = stackalloc char[Math.Min(stateName.Length, 128)];
        var n = 0;
        foreach (var ch in stateName)
        {
            if (n == buffer.Length)
            {
                break;
            }

            // Dropping separators lets one entry match several spellings: "Get_Up" and "get up"
            // both become "getup".
            if (ch is ' ' or '_' or '-' or '.')
            {
                continue;
            }

            buffer[n++] = char.ToLowerInvariant(ch);
        }

        var name = buffer[..n];
        foreach (var (word, pose) in Words)
        {
            if (name.IndexOf(word.AsSpan(), StringComparison.Ordinal) >= 0)
            {
                return pose;
            }
        }

        // CharacterRig passes over an upper layer whose pose is Idle, so an unrecognised name
        // there lets a lower layer decide.
        return CharacterPose.Idle;
    }
}
