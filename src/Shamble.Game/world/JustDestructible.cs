using Shamble.Engine.Core;
using Shamble.Game.Horde;

namespace Shamble.Game.World;

/// <summary>
/// A plain breakable with no gate and no display. Nothing in the code hits it: designers bind
/// <see cref="TakeDmg"/> with a fixed amount to event hooks. It is removed <see cref="timeToGone"/> seconds after it breaks.
/// </summary>
public class JustDestructible : Behaviour
{
    public EventHook onBrokeFeel = new();

    /// <summary>Played on every hit, the breaking one included.</summary>
    public EventHook onTakeDmgFeel = new();

    internal Status? stat;

    public float timeToGone;

    internal bool broken;

    protected override void Start() => stat = GetComponent<Status>();

    public void TakeDmg(float dmg)
    {
        onTakeDmgFeel.Invoke();
        if (stat is null)
        {
            return;
        }

        stat.Vida -= dmg;
        if (stat.Vida <= 0f)
        {
            broke();
        }
    }

    public void broke()
    {
        if (broken)
        {
            return;
        }

        broken = true;
        onBrokeFeel.Invoke();
        Host.Destroy(SceneObject, timeToGone);
    }
}
