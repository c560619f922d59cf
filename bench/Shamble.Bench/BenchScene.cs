using Shamble.Engine.Core;
using Shamble.Game.Enemies;

namespace Shamble.Bench;

/// <summary>What the horde benchmarks do to a shipped scene so that a run measures the same work throughout.</summary>
internal static class BenchScene
{
    /// <summary>A life, fire rate or wait long enough that nothing dies or fires during a run.</summary>
    public const float Immortal = 1e9f;

    /// <summary>Guns never fire and the human spawners stop, so the crowd is only what the run places.</summary>
    public static void Silence(Host host)
    {
        foreach (var gun in host.FindObjectsOfType<FireWeapon>())
        {
            gun.fireRate = Immortal;
            gun.timeBtwinShoots = Immortal;
        }

        foreach (var spawner in host.FindObjectsOfType<GeradorInimigo>())
        {
            spawner.Enabled = false;
        }

        foreach (var spawner in host.FindObjectsOfType<GeradorV2>())
        {
            spawner.Enabled = false;
        }
    }
}
