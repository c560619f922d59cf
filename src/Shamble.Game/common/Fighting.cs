using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Horde;

namespace Shamble.Game.Common;

/// <summary>What every fighter of the horde mode does the same way: keeping its sight list clean and turning toward a point.</summary>
public static class Fighting
{
    /// <summary>Drops entries that no longer exist, then entries whose life ran out.</summary>
    public static void PurgeTargets(List<SceneObject> list)
    {
        list.RemoveAll(static o => !o.IsAlive);
        list.RemoveAll(static o => o.GetComponent<Status>() is { Vida: <= 0f });
    }

    /// <summary>
    /// Turns <paramref name="transform"/> toward <paramref name="target"/>: an interpolation from its rotation toward
    /// the look rotation by frame time × <paramref name="factor"/>, clamped to [0, 1].
    /// </summary>
    public static void TurnToward(Transform transform, Vector3 target, float frameTime, float factor)
    {
        var look = target - transform.Position;
        if (look.LengthSquared() < 1e-12f)
        {
            return;
        }

        var desired = MathUtil.LookRotation(look, Vector3.UnitY);
        var t = Math.Clamp(frameTime * factor, 0f, 1f);
        transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(transform.Rotation, desired, t));
    }
}
