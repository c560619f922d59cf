using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.UI;
using Shamble.Game.Horde;

namespace Shamble.Game.World;

/// <summary>
/// A prison (tagged "Enemy") holding zombies. When its life runs out it plays its break animation, releases the
/// zombie templates it holds at its own position (with <see cref="car"/>, they rise and join the horde) and is
/// removed <see cref="timeToGone"/> seconds later.
/// </summary>
public class Cage : Behaviour
{
    /// <summary>Released zombies play their stand-up routine ("Humanbited") before they join.</summary>
    public bool car;

    /// <summary>Receives the trigger "Destruct" when the cage breaks.</summary>
    public Animator? anim;

    public SceneObject?[] zombiesInside = Array.Empty<SceneObject?>();

    public UISlider? lifebar;

    /// <summary>Played on every hit the cage survives.</summary>
    public EventHook onDmgFeel = new();

    public EventHook onBrokeFeel = new();

    public float timeToGone;

    internal Status? stat;

    internal bool broken;

    protected override void Start()
    {
        stat = GetComponent<Status>();
        if (stat is not null && lifebar is not null)
        {
            lifebar.MaxValue = stat.Vida;
            lifebar.Value = stat.Vida;
        }
    }

    /// <summary>A blow of the leader or a zombie, or a thrown brick.</summary>
    public void TakeDmg(float dmg)
    {
        if (stat is null)
        {
            return;
        }

        stat.Vida -= dmg;
        if (lifebar is not null)
        {
            lifebar.Value = stat.Vida;
        }

        if (stat.Vida > 0f)
        {
            onDmgFeel.Invoke();
        }
        else
        {
            broke();
        }
    }

    /// <summary>Breaks the cage and releases its zombies, once: a broken cage stays for a while and may still be hit.</summary>
    public void broke()
    {
        if (broken)
        {
            return;
        }

        broken = true;
        anim?.SetTrigger("Destruct");
        onBrokeFeel.Invoke();
        var here = Transform.Position;
        var rotation = Transform.Rotation;
        foreach (var template in zombiesInside)
        {
            if (template is null)
            {
                Host.Log.LogOnce("cage-empty-slot-" + SceneObject.Name, $"Cage '{SceneObject.Name}' has an empty slot in zombiesInside; that slot releases nothing.");
                continue;
            }

            var zombie = Host.Instantiate(template, here, rotation);
            if (car)
            {
                zombie.GetComponent<ZumbiControl>()?.StartRoutine("Humanbited");
            }
        }

        Host.Destroy(SceneObject, timeToGone);
    }
}
