using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;

namespace Shamble.Game.Economy;

/// <summary>
/// A pickup of money or logs. The leader's touch credits it at once (money also heals the leader by 5 % of its
/// current life); from then on it flies to its target with gravity off and vanishes within 1 unit of it.
/// A payment pickup launched by a purchase zone has <see cref="tofollow"/> set from the start and gives nothing.
/// Needs a rigid body and a trigger collider.
/// </summary>
public class MoneyCollectible : Behaviour
{
    public bool isMoney;
    public int moneyToGive;
    public EventHook onTrailOn = new();
    public EventHook onDropFeel = new();
    public float followSpeed = 1f;
    public SceneObject? turnOffWhenFollowingPlayer;

    private Rigidbody? rb;

    internal SceneObject? tofollow;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    /// <summary>Plays the trail and drop effects; called by whoever drops or launches the pickup.</summary>
    public void settrail()
    {
        onTrailOn.Invoke();
        onDropFeel.Invoke();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        if (rb is not null)
        {
            rb.IsKinematic = false;
        }

        if (tofollow is not null)
        {
            // Already taken, or launched toward a zone: credited once, never again.
            return;
        }

        var leader = other.SceneObject;
        tofollow = leader;
        if (isMoney)
        {
            leader.GetComponent<PlayerMoney>()?.AddMoney(moneyToGive);
            var life = leader.GetComponent<Status>()?.Vida ?? 0f;
            leader.GetComponent<PlayerHordeMaster>()?.Heal(MathUtil.RoundToInt(life * 0.05f));
        }
        else
        {
            leader.GetComponent<PlayerMoney>()?.AddLog(moneyToGive);
        }

        onTrailOn.Invoke();
    }

    protected override void FixedUpdate()
    {
        if (tofollow is not { IsAlive: true } target)
        {
            return;
        }

        var here = Transform.Position;
        var to = target.Transform.Position - here;
        var distance = to.Length();
        var d = distance > 0f ? to / distance : Vector3.Zero;
        if (rb is not null)
        {
            rb.Velocity = d * followSpeed * Host.Time.FixedDeltaTime;
            rb.UseGravity = false;
        }

        turnOffWhenFollowingPlayer?.SetActive(false);
        if (distance < 1f)
        {
            Host.Destroy(SceneObject);
        }
    }
}
