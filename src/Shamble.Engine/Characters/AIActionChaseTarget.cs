using Shamble.Engine.Core;
using Shamble.Engine.Navigation;

namespace Shamble.Engine.Characters;

/// <summary>
/// The chase action of the top-down kit: walks the <see cref="NavMeshAgent"/> on its object toward the target of the
/// <see cref="AIBrain"/> on its object, refreshing the destination every <see cref="RepathInterval"/> seconds of game
/// time, and holds the agent within <see cref="MinimumDistance"/> of the target. Without a target (or while the brain
/// is not thinking) the agent is stopped where it is.
/// </summary>
public sealed class AIActionChaseTarget : Behaviour
{
    /// <summary>Seconds between destination updates (0: every frame).</summary>
    public float RepathInterval = 0.25f;

    /// <summary>The agent stops this close to the target.</summary>
    public float MinimumDistance = 1f;

    private AIBrain? _brain;
    private NavMeshAgent? _agent;
    private double _nextRepath = double.NegativeInfinity;

    /// <summary>The agent is walking toward a target.</summary>
    public bool IsChasing { get; private set; }

    protected override void Start()
    {
        _brain = GetComponent<AIBrain>();
        _agent = GetComponent<NavMeshAgent>();
    }

    protected override void Update()
    {
        if (_agent is not { IsAlive: true } agent)
        {
            return;
        }

        var target = _brain is { IsAlive: true } b ? b.ActiveTarget : null;
        if (target is null)
        {
            if (IsChasing)
            {
                IsChasing = false;
                agent.IsStopped = true;
                agent.Velocity = System.Numerics.Vector3.Zero;
            }

            return;
        }

        var now = Host.Time.TimeExact;
        if (!IsChasing || now >= _nextRepath)
        {
            agent.StoppingDistance = MinimumDistance;
            agent.SetDestination(target.Position);
            _nextRepath = now + RepathInterval;
        }

        if (!IsChasing)
        {
            IsChasing = true;
            agent.IsStopped = false;
        }
    }

    protected override void OnDisable()
    {
        if (IsChasing && _agent is { IsAlive: true } agent)
        {
            agent.IsStopped = true;
        }

        IsChasing = false;
    }
}
