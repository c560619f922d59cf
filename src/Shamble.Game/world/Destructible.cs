using System.Globalization;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;
using Shamble.Game.Horde;

namespace Shamble.Game.World;

/// <summary>
/// A barrier (wall, gate; tagged "Destruct") that takes damage only while at least <see cref="zombiesNeeded"/>
/// zombies of level 2 or more stand inside its trigger volume. Its display shows the required zombies present
/// over the number required ("1/2") and its remaining life; it is removed <see cref="timeToGone"/> seconds after
/// it breaks.
/// </summary>
public class Destructible : Behaviour
{
    /// <summary>Zombies of level 2 or more inside the volume, each once, in order of entry.</summary>
    internal readonly List<SceneObject> destroying = new();

    public UISlider? lifebar;

    /// <summary>Shows "present/required".</summary>
    public UIText? txt;

    /// <summary>Required zombies present; its maximum is <see cref="zombiesNeeded"/>.</summary>
    public UISlider? slider;

    public EventHook onDmgFeel = new();
    public EventHook onBrokeFeel = new();
    public EventHook uiEnter = new();
    public EventHook uiExit = new();

    public float timeToGone;

    public int zombiesNeeded;

    /// <summary>Required zombies still missing; 0 or less opens the barrier to damage.</summary>
    internal int zombiesNeededAux;

    internal Status? stat;

    private SceneObject? player;

    internal bool broken;

    protected override void Start()
    {
        player = Host.FindWithTag("Player");
        zombiesNeededAux = zombiesNeeded;
        if (txt is not null)
        {
            txt.Text = zombiesNeededAux.ToString(CultureInfo.InvariantCulture);
        }

        if (slider is not null)
        {
            slider.MaxValue = zombiesNeeded;
        }

        stat = GetComponent<Status>();
        if (stat is not null && lifebar is not null)
        {
            lifebar.MaxValue = stat.Vida;
            lifebar.Value = stat.Vida;
        }

        attUI(true);
    }

    /// <summary>Refreshes the count and the slider, then plays <see cref="uiEnter"/> or <see cref="uiExit"/>.</summary>
    public void attUI(bool enter)
    {
        CountDisplay.ShowZombies(txt, slider, zombiesNeeded, zombiesNeededAux, enter, uiEnter, uiExit);
    }

    /// <summary>A blow of the leader or a zombie; ignored while too few strong zombies stand inside.</summary>
    public void TakeDmg(float dmg)
    {
        if (zombiesNeededAux > 0 || stat is null)
        {
            return;
        }

        stat.Vida -= dmg;
        if (lifebar is not null)
        {
            lifebar.Value = stat.Vida;
        }

        onDmgFeel.Invoke();
        if (stat.Vida <= 0f)
        {
            broke();
        }
    }

    public void broke()
    {
        // Blows already in the air when the barrier breaks must not replay the break or reschedule the removal.
        if (broken)
        {
            return;
        }

        broken = true;
        onBrokeFeel.Invoke();
        Host.Destroy(SceneObject, timeToGone);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other))
        {
            return;
        }

        var o = other.SceneObject;
        if (destroying.Contains(o))
        {
            return;
        }

        destroying.Add(o);
        zombiesNeededAux = zombiesNeeded - destroying.Count;
        attUI(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Counts(other) || !destroying.Remove(other.SceneObject))
        {
            return;
        }

        zombiesNeededAux = zombiesNeeded - destroying.Count;
        attUI(false);
    }

    private static bool Counts(Collider other) =>
        other.CompareTag("Zombie") && other.SceneObject.GetComponent<Status>() is { level: > 1 };
}
