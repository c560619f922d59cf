using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.UI;

namespace Shamble.Game.World;

/// <summary>
/// A heavy body (crate, log; tagged "pushable") that stays locked in place until <see cref="zombiesNeeded"/>
/// zombies stand inside its trigger volume, then moves freely under their shove. Pushed farther than
/// <see cref="distanceMax"/> from its starting point it locks for good; fallen more than 2 below its starting
/// height after it was released once, it counts as dropped (into water or a pit) and stops being a pushable.
/// Either way the body stays in the scene, tagged "Untagged".
/// </summary>
public class Pushable : Behaviour
{
    /// <summary>Lock: horizontal position and every rotation frozen, the fall left free (122 as a bit set).</summary>
    internal const RigidbodyConstraints Lock =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;

    private static readonly WaitForSeconds StartDelay = new(1.5f);

    /// <summary>Zombies inside the trigger volume, each once.</summary>
    internal readonly List<SceneObject> pushing = new();

    /// <summary>Played on every frame the released body moves faster than 0.1 toward positive x or positive z.</summary>
    public EventHook pushingFeel = new();

    /// <summary>Played on every frame it is locked, and when it drops.</summary>
    public EventHook pushingStop = new();

    /// <summary>Played once when it drops.</summary>
    public EventHook dropOnWater = new();

    public EventHook uiEnter = new();

    public EventHook uiExit = new();

    public int zombiesNeeded;

    /// <summary>Shows "present/required"; its parent object is the pushable's display.</summary>
    public UIText? zombiesNeededText;

    /// <summary>Required zombies present; its maximum is <see cref="zombiesNeeded"/>.</summary>
    public UISlider? zombiesNeededSlider;

    /// <summary>Required zombies still missing; 0 or less releases the body.</summary>
    internal int zombiesNeededAux;

    internal Rigidbody? rb;

    internal SceneObject? player;

    /// <summary>Horizontal distance from the starting point at which it locks for good.</summary>
    public float distanceMax;

    internal Vector3 spawn;

    /// <summary>Released at least once, so a fall counts as a drop.</summary>
    internal bool canDrown;

    /// <summary>Active: the per-frame logic runs.</summary>
    internal bool canGo;

    /// <summary>The run has ended (by distance or by a drop); the component is on its way out.</summary>
    internal bool ended;

    protected override void Start() => StartRoutine(starts());

    /// <summary>Activates the pushable after 1.5 s, once the level has settled.</summary>
    public IEnumerator starts()
    {
        yield return StartDelay;
        spawn = Transform.Position;
        if (zombiesNeededSlider is not null)
        {
            zombiesNeededSlider.MaxValue = zombiesNeeded;
        }

        player = Host.FindWithTag("Player");
        zombiesNeededAux = zombiesNeeded;
        rb = GetComponent<Rigidbody>();
        attUI(true);
        canGo = true;
    }

    /// <summary>Refreshes the count and the slider, then plays <see cref="uiEnter"/> or <see cref="uiExit"/>.</summary>
    public void attUI(bool enter)
    {
        CountDisplay.ShowZombies(zombiesNeededText, zombiesNeededSlider, zombiesNeeded, zombiesNeededAux, enter, uiEnter, uiExit);
    }

    protected override void Update()
    {
        if (!canGo || ended)
        {
            return;
        }

        becomePhysical();
        becomeKinematic();
        if (!ended && canDrown && Transform.Position.Y < spawn.Y - 2f)
        {
            pushingStop.Invoke();
            dropOnWater.Invoke();
            DropDisplay();
            SceneObject.Tag = "Untagged";
            ended = true;
            WorldObjectEnd.Record(SceneObject, WorldObjectEnd.Dropped);
            Host.Destroy(this);
        }
    }

    public void becomePhysical()
    {
        if (zombiesNeededAux > 0)
        {
            freeze(true);
            return;
        }

        freeze(false);
        if (rb is not null)
        {
            var v = rb.Velocity;
            if (v.X > 0.1f || v.Z > 0.1f)
            {
                pushingFeel.Invoke();
            }
        }
    }

    public void becomeKinematic()
    {
        var here = Transform.Position;
        var flat = new Vector3(here.X, spawn.Y, here.Z);
        if (Vector3.Distance(flat, spawn) <= distanceMax)
        {
            return;
        }

        freeze(true);
        DropDisplay();
        SceneObject.Tag = "Untagged";
        if (!ended)
        {
            WorldObjectEnd.Record(SceneObject, WorldObjectEnd.EndedByDistance);
        }

        ended = true;
        InvokeLater(nameof(RemoveSelf), 1.5f);
    }

    public void freeze(bool state)
    {
        if (state)
        {
            if (rb is not null)
            {
                rb.Constraints = Lock;
            }

            pushingStop.Invoke();
        }
        else
        {
            if (rb is not null)
            {
                rb.Constraints = RigidbodyConstraints.None;
                rb.WakeUp();
            }

            canDrown = true;
        }
    }

    /// <summary>Removes the component once a shove has taken the body past its reach.</summary>
    public void RemoveSelf() => Host.Destroy(this);

    private void DropDisplay()
    {
        if (zombiesNeededText?.Transform.Parent is { } display)
        {
            Host.Destroy(display.SceneObject, 2f);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Zombie") || pushing.Contains(other.SceneObject))
        {
            return;
        }

        pushing.Add(other.SceneObject);
        zombiesNeededAux = zombiesNeeded - pushing.Count;
        attUI(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Zombie") || !pushing.Remove(other.SceneObject))
        {
            return;
        }

        zombiesNeededAux = zombiesNeeded - pushing.Count;
        attUI(false);
    }
}
