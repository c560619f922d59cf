using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;

namespace Shamble.Game.Common;

/// <summary>
/// The player of a punching match: it may punch a target of its own level or lower, and when punched it schedules
/// its death after <see cref="deathAnimationDuration"/>. The death and the punch itself have no effect here; the
/// scene's match components act on them.
/// </summary>
public class PlayerBully : Behaviour
{
    public float deathAnimationDuration;

    internal CharacterLevel? level;

    internal Rigidbody? rb;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        level = GetComponent<CharacterLevel>();
    }

    /// <summary>Whether its level is at least the target's (a tie wins).</summary>
    public bool TryPunchTarget(CharacterLevel target) => (level?.currentLevel ?? 0) >= target.currentLevel;

    public void GetPunched(Transform punchSource) => InvokeLater(nameof(TriggerDeath), deathAnimationDuration);

    private void TriggerDeath()
    {
    }

    private void PunchTarget(CharacterLevel punchTarget)
    {
    }
}
