using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>
/// The melee choice of zombies, humans and bosses: an entry becomes the target when there is no living target,
/// or when the target is farther than the reach from <c>from</c> and the entry strictly nearer. A target within
/// reach is kept whatever comes nearer; at equal distances the earlier entry stays.
/// <para>The distance of the target so far is kept between entries (nothing moves during one choice), with its square;
/// an entry is measured by its squared distance, and only one nearer by that is measured exactly (a distance is the
/// root of the squared one, so an entry no nearer by the square is no nearer at all).</para>
/// </summary>
internal struct KeepInReach : ITargetRule
{
    private readonly Vector3 _from;
    private readonly float _reach;
    private SceneObject? _measured;
    private float _distance;
    private float _squared;

    public KeepInReach(Vector3 from, float reach)
    {
        _from = from;
        _reach = reach;
        _measured = null;
        _distance = 0f;
        _squared = 0f;
    }

    /// <summary>No reach at all: any strictly nearer entry takes over (the leader's choice).</summary>
    public static KeepInReach AnyNearer(Vector3 from) => new(from, float.NegativeInfinity);

    /// <summary>A living target within reach is kept whatever comes nearer.</summary>
    public bool Keeps(SceneObject current) => !(Vector3.Distance(current.Transform.Position, _from) > _reach);

    public SceneObject? Consider(SceneObject? current, SceneObject entry)
    {
        if (current is not { IsAlive: true })
        {
            return entry;
        }

        if (current != _measured)
        {
            _measured = current;
            var at = current.Transform.Position;
            _squared = Vector3.DistanceSquared(at, _from);
            _distance = MathF.Sqrt(_squared);
        }

        if (!(_distance > _reach))
        {
            return current;
        }

        var p = entry.Transform.Position;
        var squared = Vector3.DistanceSquared(p, _from);
        if (!(squared < _squared))
        {
            return current;
        }

        var e = MathF.Sqrt(squared);
        if (e < _distance)
        {
            _measured = entry;
            _distance = e;
            _squared = squared;
            return entry;
        }

        return current;
    }
}
