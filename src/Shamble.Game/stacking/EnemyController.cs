/*
 * Runs an enemy as a small state machine stepped by FixedUpdate. While _enemyIsStopped is set it
 * only looks for the player; otherwise it chases and keeps the attack rhythm, provided both sides
 * live and _canAttack holds. Events from GameManager and Health, and calls to EnableAttack and
 * DisableAttack, change these flags through StartEnemyMovement and StopEnemy, which also keep the
 * navigation agent in step.
 */
using System.Numerics;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Game.Scenes;

namespace Shamble.Game.Stacking;

/// <summary>
/// A sword-mode enemy's brain. It waits until the player comes within <c>_playerDetectionRadius</c>, then chases
/// the first player character over the navigation grid, running while it moves and facing the player once it has
/// caught up. A cut disarms and stops it (a stun re-arms it); the player's death, the phase's end and its own death
/// stop it for good. It deals no damage itself: its damaging volume does (<see cref="GiveSwordDamage"/>).
/// </summary>
public class EnemyController : Behaviour
{
    [DesignerSet]
    internal bool _showGizmos;

    [DesignerSet]
    internal Enemy? _enemy;

    internal NavMeshAgent? _agent;

    [DesignerSet]
    internal float _enemySpeed = 3.5f;

    [DesignerSet]
    internal float _enemyStopDistance = 1f;

    internal bool _enemyIsStopped = true;

    internal bool _enemyIsAlive = true;

    internal bool _playerIsAlive = true;

    /// <summary>
    /// Gates the chase as well as the attack check, because FixedUpdate runs both under the same
    /// condition.
    /// </summary>
    public bool _canAttack { get; private set; } = true;

    [DesignerSet]
    internal float _enemyAttackSize = 1f;

    [DesignerSet]
    internal Vector3 _attackOffset;

    [DesignerSet]
    internal int _playerLayer;

    [DesignerSet]
    internal float _attackRate = 1f;

    [DesignerSet]
    internal float _playerDetectionRadius = 8f;

    internal float _nextAttackTime;

    internal Character? _player;

    protected override void OnEnable()
    {
        Host.Log.Log("Enemy on enable");
        if (GameManager.Instance is { } gm)
        {
            gm.OnPlayerDeath += PlayerDied;
            // The end of a phase reuses the death path, so a won phase halts an enemy that still
            // has health.
            gm.OnPhaseEnd += EnemyDied;
        }

        if (_enemy?.enemyHealth is { } health)
        {
            health.Died += EnemyDied;
        }
    }

    protected override void OnDisable()
    {
        Host.Log.Log("Enemy on disable");
        if (GameManager.Instance is { } gm)
        {
            gm.OnPlayerDeath -= PlayerDied;
            gm.OnPhaseEnd -= EnemyDied;
        }

        if (_enemy?.enemyHealth is { IsAlive: true } health)
        {
            health.Died -= EnemyDied;
        }
    }

    protected override void Start()
    {
        // Read once: if no player character exists yet, _player stays null and MoveToTarget does
        // nothing.
        _player = Host.PlayerCharacters.First;
        _agent = GetComponent<NavMeshAgent>();
        if (_agent is not null)
        {
            _agent.IsStopped = true;
            _agent.StoppingDistance = _enemyStopDistance;
            _agent.Speed = _enemySpeed;
        }
    }

    protected override void FixedUpdate()
    {
        if (!_enemyIsAlive)
        {
            return;
        }

        // After DisableAttack with the player still in range, this check clears the stop on the
        // next step, but _canAttack keeps MoveToTarget from running, so the agent gets no new
        // destination.
        if (_enemyIsStopped)
        {
            if (_playerIsAlive && Host.Physics.CheckSphere(Transform.Position, _playerDetectionRadius, _playerLayer))
            {
                StartEnemyMovement();
            }

            return;
        }

        if (_enemyIsAlive && _playerIsAlive && _canAttack)
        {
            MoveToTarget();
            CheckAttackPlayer();
        }
    }

    private void StartEnemyMovement()
    {
        _enemyIsStopped = false;
        if (SceneObject.ActiveInHierarchy && _agent is not null)
        {
            _agent.IsStopped = false;
        }
    }

    private void MoveToTarget()
    {
        if (_player is not { IsAlive: true } || _agent is null)
        {
            return;
        }

        var target = _player.Transform.Position;
        // Set again on each chasing step, since the player keeps moving.
        _agent.SetDestination(target);
        var speed = _agent.Velocity.Length();
        if (speed > 0.01f)
        {
            _enemy?.enemyAnimation?.EnemyRunningAnimation(true);
        }
        else if (speed < 0.01f)
        {
            _enemy?.enemyAnimation?.EnemyRunningAnimation(false);
            // Takes the enemy's own height so that it turns without tilting: a target at (3, 2, 4)
            // seen from height 0 becomes (3, 0, 4).
            var look = new Vector3(target.X, Transform.Position.Y, target.Z);
            // A player directly above or below gives a point equal to the enemy's position, which
            // has no direction to face; the squared limit stands for a distance of 0.001.
            if (Vector3.DistanceSquared(look, Transform.Position) > 1e-6f)
            {
                Transform.LookAt(look);
            }
        }
    }

    // The attack itself only keeps its rhythm: the player is hurt by the enemy's damaging volume.
    private void CheckAttackPlayer()
    {
        if (Host.Time.Time < _nextAttackTime)
        {
            return;
        }

        if (Host.Physics.CheckSphere(Transform.Position + _attackOffset, _enemyAttackSize, _playerLayer))
        {
            // Only a player in reach starts the wait: found at time 10 with a rate of 1, the next
            // check comes at 11. A miss leaves the time alone, so the next step checks again.
            _nextAttackTime = Host.Time.Time + _attackRate;
        }
    }

    private void StopEnemy()
    {
        // On an inactive object nothing below runs, _enemyIsStopped included; the callers have
        // already set their own flag by then.
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        _enemy?.enemyAnimation?.EnemyRunningAnimation(false);
        _enemyIsStopped = true;
        if (_agent is not null)
        {
            // Replaces the path to the player with the current spot, so an agent released later
            // does not resume the old chase.
            _agent.SetDestination(Transform.Position);
            _agent.Velocity = Vector3.Zero;
            _agent.IsStopped = true;
        }
    }

    public void EnableAttack()
    {
        _canAttack = true;
        StartEnemyMovement();
    }

    public void DisableAttack()
    {
        _canAttack = false;
        StopEnemy();
    }

    public void PlayerDied()
    {
        _playerIsAlive = false;
        if (_enemyIsAlive)
        {
            StopEnemy();
        }
    }

    public void EnemyDied()
    {
        if (_enemyIsAlive)
        {
            // Set before StopEnemy, so FixedUpdate stays idle even if that returns early, and a
            // second call, such as the phase ending after a death, does nothing.
            _enemyIsAlive = false;
            StopEnemy();
        }
    }
}
