using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;


namespace Shamble.Game.Enemies;

/// <summary>
/// A shell that flies straight ahead and explodes at its first contact: every collider within
/// <see cref="explosionRadius"/> counts (a zombie with two colliders inside is hit twice); zombies take
/// <see cref="bulletDmg"/>, the leader a quarter of it (rounded half to even), objects tagged "CanDestroy" are
/// destroyed. Then the component removes itself, so the shell neither steers nor explodes again, and the shell
/// goes <see cref="timeToSelfDestruct"/> seconds later. Needs a rigid body and a solid collider.
/// </summary>
public class CanonBullet : Behaviour
{
    public EventHook onCollisionFeel = new();
    public float bulletDmg;
    public float explosionRadius;
    public float bulletSpeed;
    public float timeToSelfDestruct;

    private Rigidbody? rb;

    private readonly List<Collider> _hits = new();
    private bool _exploded;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (rb is not null)
        {
            rb.Velocity = Transform.Forward * bulletSpeed;
        }
    }

    protected override void OnCollisionEnter(Collision collision) => explode();

    /// <summary>The blast around the shell's position, on every layer.</summary>
    public void explode()
    {
        if (_exploded)
        {
            // Contacts of the same physics step arrive before the removal takes effect.
            return;
        }

        _exploded = true;
        Host.Physics.OverlapSphere(Transform.Position, explosionRadius, _hits);
        foreach (var c in _hits)
        {
            if (!c.IsAlive)
            {
                continue;
            }

            var o = c.SceneObject;
            if (o.CompareTag("Zombie"))
            {
                o.GetComponent<ZumbiControl>()?.TakeDmg(MathUtil.RoundToInt(bulletDmg));
            }
            else if (o.CompareTag("Player"))
            {
                o.GetComponent<PlayerHordeMaster>()?.takedemage(MathUtil.RoundToInt(bulletDmg * 0.25f));
            }
            else if (o.CompareTag("CanDestroy"))
            {
                Host.Destroy(o);
            }
        }

        _hits.Clear();
        col();
    }

    /// <summary>Plays the effect, schedules the shell's removal and removes this component at the end of the frame.</summary>
    public void col()
    {
        onCollisionFeel.Invoke();
        Host.Destroy(SceneObject, timeToSelfDestruct);
        Host.Destroy(this);
    }
}
