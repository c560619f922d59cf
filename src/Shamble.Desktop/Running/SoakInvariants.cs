using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Game;

namespace Shamble.Desktop.Running;

/// <summary>
/// What must hold after every frame of a soak, in any scene: no behaviour exception, every live object's position,
/// velocity and life finite, the number of live objects bounded; and the game's own invariants where the scene has
/// a leader (<see cref="GameSoak.Check"/>).
/// </summary>
public sealed class SoakInvariants
{
    /// <summary>More live objects than this means something piles up without a cap.</summary>
    public const int MaxLiveObjects = 20_000;

    private int _exceptions;

    public SoakInvariants(int exceptionsAtStart) => _exceptions = exceptionsAtStart;

    /// <summary>Live objects after the last check.</summary>
    public int LiveObjects { get; private set; }

    /// <summary>The first broken invariant, or null.</summary>
    public string? Check(GameSession session)
    {
        var host = session.Host;
        if (session.Exceptions != _exceptions)
        {
            _exceptions = session.Exceptions;
            return "a behaviour threw an exception (see the log above)";
        }

        var live = 0;
        foreach (var o in host.Objects)
        {
            live++;
            if (!Finite(o.Transform.Position))
            {
                return $"{o} has the position {o.Transform.Position}";
            }

            if (VelocityProblem(o) is { } v)
            {
                return v;
            }

            if (GameSoak.LifeOf(o) is { } life && !float.IsFinite(life))
            {
                return $"{o} has the life {life}";
            }
        }

        LiveObjects = live;
        if (live > MaxLiveObjects)
        {
            return $"{live} live objects, more than {MaxLiveObjects}: something piles up without a cap";
        }

        return GameSoak.Check(host);
    }

    private static string? VelocityProblem(SceneObject o)
    {
        if (o.GetComponent<Rigidbody>() is { } body && !Finite(body.Velocity))
        {
            return $"{o} has the velocity {body.Velocity}";
        }

        if (o.GetComponent<CharacterController>() is { } controller && !Finite(controller.Velocity))
        {
            return $"{o} has the velocity {controller.Velocity}";
        }

        if (o.GetComponent<NavMeshAgent>() is { } agent && !Finite(agent.Velocity))
        {
            return $"{o} has the agent velocity {agent.Velocity}";
        }

        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
