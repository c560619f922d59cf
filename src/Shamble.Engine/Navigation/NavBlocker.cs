using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Navigation;

/// <summary>
/// Cuts the footprint of the solid colliders on its object (and, with <see cref="IncludeChildren"/>, its
/// descendants) out of the walkable area, grown by <see cref="NavigationWorld.AgentClearance"/>, so agents path
/// around it. Meant for static solid geometry (walls, buildings, rocks); for things that move or switch on and
/// off use a <see cref="NavMeshObstacle"/>. Parts lying wholly below a surface or above head height do not block.
/// </summary>
public sealed class NavBlocker : Behaviour
{
    public bool IncludeChildren = true;

    internal Vector3 BuiltPosition;
    internal Quaternion BuiltRotation;
    internal Vector3 BuiltScale;
    internal int BuiltColliders;

    protected override void OnEnable() => Host.Navigation.AddBlocker(this);

    protected override void OnDisable() => Host.Navigation.RemoveBlocker(this);
}
