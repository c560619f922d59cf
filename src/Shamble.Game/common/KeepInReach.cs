using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>
/// The melee choice of zombies, humans and bosses: an entry becomes the target when there is no living target,
/// or when the target is farther than the reach from <c>from</c> and the entry strictly nearer. A target within
/// reach is kept whatever comes nearer; at equal distances the earlier entry stays.
/// <para>The distance of the target so far is kept between entries (nothing moves during one choice), so each entry
/// costs one distance.</para>
/// </summary>
internal struct KeepInReach : ITargetRule
{
    private readonly Vector3 _from;
    private readonly float _reach;
    private SceneObject? _measured;
    private float _distance;

    public KeepInReach(Vector3 from, float reach)
    {
        _from = from;
        _reach = reach;
        _measured = null;
        _distance = 0f;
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
            _distance = Vector3.Distance(current.Transform.Position, _from);
        }

        if (!(_distance > _reach))
        {
            return current;
        }

        var e = Vector3.Distance(entry.Transform.Position, _from);
        if (e < _distance)
        {
            _measured = entry;
            _distance = e;
            return entry;
        }

        return current;
    }
}
