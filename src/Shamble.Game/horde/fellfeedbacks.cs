/*
 * Holds one effect hook per moment of a character's life, each created with the object so it can
 * be invoked with nothing bound; ZumbiControl invokes the hooks directly, and the methods forward
 * to the same hooks.
 */
using Shamble.Engine.Core;


namespace Shamble.Game.Horde;

/// <summary>Effect hooks of a character, one per game moment; the designer binds feedback players to each.</summary>
public class fellfeedbacks : Behaviour
{
    public EventHook spawn = new();
    public EventHook dmgdone = new();
    public EventHook dmgtake = new();
    public EventHook die = new();
    public EventHook heal = new();
    public EventHook healBrain = new();
    public EventHook walk = new();
    public EventHook merge = new();
    public EventHook mergeAux = new();
    public EventHook mergeSpawn = new();
    public EventHook lvlup = new();

    public void Spawn() => spawn.Invoke();

    public void Dmgdone() => dmgdone.Invoke();

    public void Dmgtake() => dmgtake.Invoke();

    public void Die() => die.Invoke();

    public void Heal() => heal.Invoke();

    public void HealBrain() => healBrain.Invoke();

    public void Walk() => walk.Invoke();

    public void Merge() => merge.Invoke();

    public void MergeAux() => mergeAux.Invoke();

    /// <summary>
    /// Fires mergeSpawn, the hook of the newly created zombie, not merge, which belongs to the
    /// leading partner.
    /// </summary>
    public void SpawnMerge() => mergeSpawn.Invoke();

    public void Lvlup() => lvlup.Invoke();
}
