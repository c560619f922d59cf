using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.World;

namespace Shamble.Game.Horde;

/// <summary>
/// Carrying, for zombies of level 4 and above: walking to a brick ("Pickable") in sight and picking it up, throwing
/// it at an "Enemy" target, or laying it on a bridge site ("Bridge") in sight. The *Anim operations are the grab
/// and release frames of the pick-up, throw and place animations.
/// </summary>
public partial class ZumbiControl
{
    /// <summary>Radius searched for another brick when the one walked to was taken first.</summary>
    internal const float PickSearchRadius = 4f;

    private readonly List<Collider> _pickSearch = new();

    /// <summary>
    /// Every frame of a following carrier: walks to <see cref="targeting"/> and starts the pick-up. Not while a brick
    /// is in hand: during the place and throw animations <see cref="iHaveSomething"/> is false until the release
    /// frame, and a pick-up started then would cut the release off and leave the carrier re-triggering both forever.
    /// </summary>
    public void takeObject()
    {
        if (enemysviewed.Count != 0 || currentPush is not null || iHaveSomething || holding is not null || targeting is not { SceneObject.IsAlive: true } t || agente is null)
        {
            return;
        }

        var p = t.Position;
        var here = Transform.Position;
        agente.Destination = p;
        setOrientation(new Vector3(p.X, here.Y, p.Z));
        if (FlatDistance(here, p) <= agente.StoppingDistance)
        {
            anima?.PickUpTrig();
            iHaveSomething = true;
            agente.IsStopped = true;
        }
    }

    /// <summary>Grab frame of the pick-up animation: the brick goes into the hand, unless another zombie took it first.</summary>
    public void takeObjectAnim()
    {
        if (targeting is not { SceneObject.IsAlive: true } t)
        {
            targeting = null;
            iHaveSomething = false;
        }
        else if (t.SceneObject.CompareTag("Pickable"))
        {
            if (t.SceneObject.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = true;
            }

            if (myHand is not null)
            {
                t.Position = myHand.Position;
                t.SetParent(myHand, true);
            }

            holding = t.SceneObject;
            t.SceneObject.GetComponent<BrickScript>()?.onCatchFeelMethod();
            t.SceneObject.Tag = "Untagged";
            targeting = null;
            if (agente is not null)
            {
                agente.AvoidancePriority = 40;
            }
        }
        else
        {
            targeting = null;
            iHaveSomething = false;
            _pickSearch.Clear();
            Host.Physics.OverlapSphere(Transform.Position, PickSearchRadius, _pickSearch);
            foreach (var c in _pickSearch)
            {
                if (c.CompareTag("Pickable"))
                {
                    targeting = c.Transform;
                    break;
                }
            }
        }

        if (bridgeIn is not null && !(bridgeIn.SceneObject.IsAlive && bridgeIn.SceneObject.CompareTag("Bridge")))
        {
            bridgeIn = null;
        }

        Release();
    }

    /// <summary>Starts the throw of the held object.</summary>
    public void throwObject()
    {
        if (iHaveSomething)
        {
            anima?.ThrowTrig();
            iHaveSomething = false;
        }
    }

    /// <summary>Release frame of the throw animation: the brick flies toward the target, or stays in hand if the target is gone.</summary>
    public void ThrowObjectAnim()
    {
        if (enemyviewed is not { IsAlive: true } target)
        {
            iHaveSomething = true;
        }
        else if (holding is { IsAlive: true } held)
        {
            held.Transform.SetParent(null, true);
            var d = target.Transform.Position - Transform.Position;
            held.GetComponent<BrickScript>()?.GetTrowed(d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero);
            holding = null;
            if (agente is not null)
            {
                agente.AvoidancePriority = 46;
            }
        }

        Release();
    }

    /// <summary>Every frame of a following carrier: walks a held brick to the bridge site in sight and starts laying it.</summary>
    public void placeObject()
    {
        if (enemysviewed.Count != 0 || !iHaveSomething || holding is null || bridgeIn is not { SceneObject.IsAlive: true } site || agente is null)
        {
            return;
        }

        var p = site.Position;
        var here = Transform.Position;
        agente.Destination = p;
        setOrientation(new Vector3(p.X, here.Y, p.Z));
        if (FlatDistance(here, p) <= agente.StoppingDistance + 2f)
        {
            anima?.PlaceUpTrig();
            iHaveSomething = false;
            agente.IsStopped = true;
        }
    }

    /// <summary>Release frame of the place animation: the bridge site gets the brick, unless it was completed meanwhile.</summary>
    public void PlaceObjectAnim()
    {
        if (holding is not { IsAlive: true } held || bridgeIn is not { SceneObject.IsAlive: true } site)
        {
            return;
        }

        if (site.SceneObject.CompareTag("Bridge"))
        {
            site.SceneObject.GetComponent<BridgeConstruct>()?.BrickAdded();
            Host.Destroy(held);
            holding = null;
        }
        else
        {
            bridgeIn = null;
            iHaveSomething = true;
        }

        Release();
    }

    /// <summary>The holding branch of the attack: aim at an "Enemy" and throw after 0.1 s, or strike a wall in reach.</summary>
    private void AimWhileHolding(SceneObject target, float d, float s, bool alive, Vector3 turnTo)
    {
        if (agente is null)
        {
            return;
        }

        if (d < s + 8f && target.CompareTag("Enemy"))
        {
            agente.IsStopped = true;
            setOrientation(turnTo);
            timerToAim += Host.Time.DeltaTime;
            if (timerToAim >= 0.1f)
            {
                throwObject();
                timerToAim = 0f;
            }
        }

        if (target.GetComponent<Destructible>() is not null && d <= s + 3f && alive)
        {
            setOrientation(turnTo);
            anima?.DestroyTrig();
            agente.IsStopped = true;
        }
    }

    /// <summary>
    /// Distance on the ground: the agent stops within its stopping distance measured on the ground, so a brick lying
    /// on top of others (or a site above the walkway) must not be measured out of reach through its height.
    /// </summary>
    internal static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private void Release()
    {
        if (agente is not null)
        {
            agente.IsStopped = false;
        }
    }
}
