using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>What every fighter of the horde mode does the same way besides seeing (<see cref="SightList"/>): turning toward a point.</summary>
public static class Fighting
{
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
