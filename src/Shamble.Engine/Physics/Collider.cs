namespace Shamble.Engine;

/// <summary>A collision shape on a scene object, solid or a trigger volume. The physics world registers it while enabled.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume reports overlaps instead of colliding.</summary>
    public bool IsTrigger;
}
