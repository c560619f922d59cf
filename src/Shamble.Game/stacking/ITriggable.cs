namespace Shamble.Game.Stacking;

/// <summary>Something an <see cref="InteractButton"/> sets off.</summary>
public interface ITriggable
{
    void TriggerAction();
}
