using Shamble.Engine;

namespace Shamble.Game;

/// <summary>What the game adds to the headless runner's summary (the leader, the horde, the wallet...).</summary>
public static class GameSummary
{
    /// <summary>Adds the game's entries for the running scene of <paramref name="host"/> to <paramref name="summary"/>.</summary>
    public static void AddTo(Host host, IDictionary<string, object?> summary)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(summary);
    }
}
