using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Common;

namespace Shamble.Game.Enemies;

/// <summary>
/// A gunman's choice. With a single unit in sight it goes for the leader, whatever it saw. With more it shoots
/// zombies, never the leader: a leader target is dropped, the first zombie is taken while there is no target,
/// and a strictly nearer zombie takes over once the target is out of reach.
/// </summary>
internal readonly struct GunmanTargetRule : ITargetRule
{
    private readonly Vector3 _from;
    private readonly float _reach;
    private readonly SceneObject? _leader;
    private readonly int _inSight;

    public GunmanTargetRule(Vector3 from, float reach, SceneObject? leader, int inSight)
    {
        _from = from;
        _reach = reach;
        _leader = leader;
        _inSight = inSight;
    }

    public readonly bool Keeps(SceneObject current) => false;

    public SceneObject? Consider(SceneObject? current, SceneObject entry)
    {
        if (_inSight < 2)
        {
            return _leader is { IsAlive: true } ? _leader : null;
        }

        if (current is null)
        {
            return entry.CompareTag("Player") ? null : entry;
        }

        if (current.CompareTag("Player"))
        {
            return null;
        }

        var d = Vector3.Distance(current.Transform.Position, _from);
        return d > _reach && Vector3.Distance(entry.Transform.Position, _from) < d && !entry.CompareTag("Player") ? entry : current;
    }
}
