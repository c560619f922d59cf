using Shamble.Engine.Core;


namespace Shamble.Game.Enemies;

/// <summary>
/// A gunman's gun: <see cref="Fire"/> creates the projectile template at the muzzle when the cooldown has run out.
/// A new gun fires at once.
/// </summary>
public class FireWeapon : Behaviour
{
    public EventHook shootFeel = new();
    public SceneObject? bulletPreFab;

    /// <summary>The muzzle: projectiles start at its position with its rotation.</summary>
    public Transform? weaponPoint;

    /// <summary>Seconds of cooldown after each shot.</summary>
    public float fireRate;

    internal float timeBtwinShoots;

    protected override void Update()
    {
        if (timeBtwinShoots >= 0f)
        {
            timeBtwinShoots -= Host.Time.DeltaTime;
        }
    }

    public void Fire()
    {
        if (timeBtwinShoots > 0f)
        {
            return;
        }

        if (bulletPreFab is not null)
        {
            var muzzle = weaponPoint ?? Transform;
            Host.Instantiate(bulletPreFab, muzzle.Position, muzzle.Rotation);
        }

        shootFeel.Invoke();
        timeBtwinShoots = fireRate;
    }
}
