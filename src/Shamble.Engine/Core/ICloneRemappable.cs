namespace Shamble.Engine.Core;

/// <summary>
/// A field value that holds references to scene objects or components and must be copied, with those
/// references remapped, when its component is cloned (event hooks, for example).
/// </summary>
public interface ICloneRemappable
{
    /// <summary>A copy whose object and component references went through <paramref name="remap"/>.</summary>
    object CloneRemapped(Func<object?, object?> remap);
}
