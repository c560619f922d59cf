using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Engine.Navigation;

/// <summary>
/// Marks walkable ground for the navigation agents: the top face of a box. The box is the object's
/// <see cref="BoxCollider"/> when it has one (and <see cref="UseCollider"/> is set), otherwise <see cref="Size"/>
/// around <see cref="Center"/> in the object's frame. Only the object's turn about the up axis counts.
/// The walkable area is the union of all enabled surfaces minus what <see cref="NavBlocker"/>s cover; it is rebuilt
/// on first use after a surface or blocker is enabled, disabled or moved.
/// </summary>
public sealed class NavSurface : Behaviour
{
    public bool UseCollider = true;
    public Vector3 Center;
    public Vector3 Size = new(10f, 0.1f, 10f);

    internal Vector3 BuiltPosition;
    internal Quaternion BuiltRotation;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltCenter;
    internal Vector3 BuiltSize;

    /// <summary>The box this surface stands for: centre and size in the object's frame.</summary>
    internal void GetBox(out Vector3 center, out Vector3 size)
    {
        if (UseCollider && GetComponent<BoxCollider>() is { } box)
        {
            center = box.Center;
            size = box.Size;
        }
        else
        {
            center = Center;
            size = Size;
        }
    }

    protected override void OnEnable() => Host.Navigation.AddSurface(this);

    protected override void OnDisable() => Host.Navigation.RemoveSurface(this);
}
