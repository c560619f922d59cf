using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Enemies;

namespace Shamble.Game.World;

/// <summary>
/// A brick (tagged "Pickable" while it lies ready): carried by a zombie, laid on a bridge site or thrown. A thrown
/// brick moves to layer 28, damages the "Enemy" it hits by <see cref="bulletDmg"/> (rounded, halves to even) and is
/// removed <see cref="timeToSelfDestruct"/> seconds after its first hit.
/// </summary>
public class BrickScript : Behaviour
{
    /// <summary>Layer of a thrown brick.</summary>
    internal const int ThrownLayer = 28;

    /// <summary>Played on every contact of a thrown brick.</summary>
    public EventHook onCollisionFeel = new();

    /// <summary>Played when a zombie picks the brick up.</summary>
    public EventHook onCatchedFeel = new();

    public float bulletDmg;

    /// <summary>Strength of the throw impulse.</summary>
    public float brickSpeed;

    public float timeToSelfDestruct;

    internal Rigidbody? rb;

    /// <summary>Thrown.</summary>
    internal bool broken;

    private bool _removalScheduled;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    /// <summary>Throws the brick along <paramref name="dir"/>.</summary>
    public void GetTrowed(Vector3 dir)
    {
        SceneObject.Layer = ThrownLayer;
        SceneObject.Tag = "Untagged";
        rb ??= GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.IsKinematic = false;
            rb.AddForce(dir * brickSpeed, ForceMode.Impulse);
        }

        broken = true;
    }

    public void onCatchFeelMethod() => onCatchedFeel.Invoke();

    /// <summary>Damage a thrown brick deals: <see cref="bulletDmg"/> to the nearest whole number, halves to the even one.</summary>
    internal int Damage => (int)MathF.Round(bulletDmg, MidpointRounding.ToEven);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!broken)
        {
            return;
        }

        var other = collision.SceneObject;
        if (other.CompareTag("Enemy"))
        {
            var d = Damage;
            other.GetComponent<ControlaInimigo>()?.TomarDano(d);
            other.GetComponent<Cage>()?.TakeDmg(d);
            other.GetComponent<BossScript>()?.TakeDmg(d);
        }

        col();
    }

    /// <summary>The hit: plays the collision effect and schedules the brick's removal once.</summary>
    public void col()
    {
        onCollisionFeel.Invoke();
        if (!_removalScheduled)
        {
            _removalScheduled = true;
            Host.Destroy(SceneObject, timeToSelfDestruct);
        }
    }
}
