namespace Shamble.Engine.Navigation;

/// <summary>
/// When an agent next re-checks its way (<see cref="NavMeshAgent"/>'s next refresh frame): every
/// <see cref="Period"/> frames, staggered by the agent's slot, so a whole horde given one destination in one frame
/// spreads its planning over <see cref="Period"/> frames.
/// </summary>
internal static class ReplanSchedule
{
    public const int Period = 8;

    /// <summary>A newly registered agent: within the next period, by its slot.</summary>
    public static int First(int frame, int slot) => frame + (slot % Period);

    /// <summary>After a new destination: soon, still staggered, and never later than already due.</summary>
    public static int Soon(int frame, int slot, int due) => Math.Min(due, frame + 1 + (slot % Period));

    /// <summary>After a re-check.</summary>
    public static int Next(int frame) => frame + Period;

    /// <summary>After a re-check that found the shared field not yet grown as far as the agent.</summary>
    public static int Retry(int frame) => frame + 2;
}
