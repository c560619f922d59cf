namespace Shamble.Engine.Core;

/// <summary>
/// Marks a non-public field whose value is authored in scene and template files.
/// Public fields are designer-set without it. Designer-set fields are what the scene
/// loader binds, what a clone copies, and what the scene writer saves.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class DesignerSetAttribute : Attribute
{
}

/// <summary>Keeps a public field out of scene files and clones: it is run-time state.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class RuntimeStateAttribute : Attribute
{
}
