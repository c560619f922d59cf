using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;


namespace Shamble.Game.Enemies;

/// <summary>
/// A bullet that flies straight ahead at <see cref="bulletSpeed"/>, deals <see cref="bulletDmg"/> to each zombie
/// it hits and half of it to the leader (rounded half to even), and is removed <see cref="timeToSelfDestruct"/>
/// seconds after its first hit, or 10 seconds after it was fired. Needs a rigid body and a solid collider.
/// </summary>
public class BulletScript : Behaviour
{
    /// <summary>Seconds a bullet that hits nothing lives.</summary>
    public const float Lifetime = 10f;

    public EventHook onCollisionFeel = new();
    public float bulletDmg;
    public float bulletSpeed;
    public float timeToSelfDestruct;

    private Rigidbody? rb;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        Host.Destroy(SceneObject, Lifetime);
    }

    protected override void Update()
    {
        // Whatever gravity or contacts did, it flies on straight.
        if (rb is not null)
        {
            rb.Velocity = Transform.Forward * bulletSpeed;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.CompareTag("Zombie"))
        {
            other.GetComponent<ZumbiControl>()?.TakeDmg(MathUtil.RoundToInt(bulletDmg));
        }

        if (other.CompareTag("Player"))
        {
            other.GetComponent<PlayerHordeMaster>()?.takedemage(MathUtil.RoundToInt(bulletDmg * 0.5f));
        }

        col();
    }

    /// <summary>The hit: plays the effect and schedules the removal. The bullet flies and hurts until then.</summary>
    public void col()
    {
        onCollisionFeel.Invoke();
        Host.Destroy(SceneObject, timeToSelfDestruct);
    }
}
