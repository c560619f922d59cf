using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Common;

/// <summary>
/// Moves its rigid body from waypoint to waypoint in a loop, pausing <see cref="waitTime"/> seconds on each
/// arrival. In smooth mode it moves faster the farther it is from the waypoint. The next waypoint is chosen on
/// arrival, so during a pause the direction and distance already measure toward it.
/// </summary>
public class PatrolObject : Behaviour
{
    internal Rigidbody? rb;

    public float speed;

    public float minSpeed;

    public float waitTime;

    public bool useSmoothMovement;

    public float distanceSpeedMultiplier;

    public float minDistanceToTarget;

    public Transform?[] patrolTargets = Array.Empty<Transform?>();

    internal int currentPatrolTarget;

    internal Vector3 movementDirection;

    internal float targetDistance;

    internal bool isWating;

    internal bool startedWaitng;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (patrolTargets.Length == 0 || currentPatrolTarget >= patrolTargets.Length || patrolTargets[currentPatrolTarget] is not { } target || !target.SceneObject.IsAlive)
        {
            Host.Log.LogOnce("patrol-no-target-" + SceneObject.Id, $"PatrolObject on '{SceneObject.Name}' has no waypoint {currentPatrolTarget}: it stays where it is.");
            return;
        }

        var dt = Host.Time.FixedDeltaTime;
        var position = rb?.Position ?? Transform.Position;
        var v = target.Position - position;
        var length = v.Length();
        movementDirection = length > 0f ? v / length : Vector3.Zero;
        targetDistance = MathF.Max(length, minDistanceToTarget);

        if (targetDistance <= minDistanceToTarget)
        {
            isWating = true;
            currentPatrolTarget = (currentPatrolTarget + 1) % patrolTargets.Length;
        }

        if (!isWating)
        {
            var s = useSmoothMovement ? minSpeed + speed + (targetDistance * distanceSpeedMultiplier) : speed;
            var next = position + (movementDirection * s * dt);
            if (rb is not null)
            {
                rb.Position = next;
            }
            else
            {
                Transform.Position = next;
            }
        }
        else if (!startedWaitng)
        {
            startedWaitng = true;
            InvokeLater(nameof(ResetTimer), waitTime);
        }
    }

    private void ResetTimer()
    {
        isWating = false;
        startedWaitng = false;
    }
}
