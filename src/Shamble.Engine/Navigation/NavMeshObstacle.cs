using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Navigation;

/// <summary>
/// An upright cylinder of <see cref="Radius"/> around <see cref="Center"/> that agents walk around while it is
/// enabled (local avoidance treats it as an immovable neighbour). With <see cref="Carve"/> it is also cut out of the
/// walkable area, so paths go around it; carving suits obstacles that stay put, not ones that move every frame.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public float Radius = 0.5f;
    public Vector3 Center;
    public bool Carve;

    internal int Slot = -1;
    internal Vector3 Position;
    internal Vector3 Velocity;
    internal bool Carved;
    internal Vector3 CarvedAt;
    internal float CarvedRadius;

    protected override void OnEnable() => Host.Navigation.AddObstacle(this);

    protected override void OnDisable() => Host.Navigation.RemoveObstacle(this);
}
