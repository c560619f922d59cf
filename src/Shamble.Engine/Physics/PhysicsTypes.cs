using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>Axes a <see cref="Rigidbody"/> may not move along or turn about (world axes). The values are the usual bit set: 122 locks x and z position and every rotation.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass counts).</summary>
    Force,

    /// <summary>An acceleration in m/s², applied over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>An impulse in N·s, applied at once (mass counts).</summary>
    Impulse,

    /// <summary>A change of velocity in m/s, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Trigger volumes are hit like solid colliders.</summary>
    Collide,

    /// <summary>Trigger volumes are skipped.</summary>
    Ignore,
}

/// <summary>Where a <see cref="CharacterController.Move"/> touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>The first collider a ray met (<see cref="PhysicsWorld.Raycast"/>).</summary>
public struct RaycastHit
{
    public Collider Collider { readonly get; internal set; }

    /// <summary>World point where the ray entered the collider.</summary>
    public Vector3 Point { readonly get; internal set; }

    /// <summary>Surface normal at <see cref="Point"/>, facing the ray.</summary>
    public Vector3 Normal { readonly get; internal set; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { readonly get; internal set; }

    public readonly Transform Transform => Collider.Transform;

    public readonly SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The rigidbody the collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Center { get; }

    /// <summary>Half the size.</summary>
    public Vector3 Extents { get; }

    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 point) =>
        MathF.Abs(point.X - Center.X) <= Extents.X &&
        MathF.Abs(point.Y - Center.Y) <= Extents.Y &&
        MathF.Abs(point.Z - Center.Z) <= Extents.Z;

    public bool Intersects(Bounds other) =>
        MathF.Abs(other.Center.X - Center.X) <= Extents.X + other.Extents.X &&
        MathF.Abs(other.Center.Y - Center.Y) <= Extents.Y + other.Extents.Y &&
        MathF.Abs(other.Center.Z - Center.Z) <= Extents.Z + other.Extents.Z;

    public override string ToString() => $"Bounds(center {Center}, extents {Extents})";
}

/// <summary>Layer mask constants and helpers (a mask is an int with bit n for layer n). Holds no state.</summary>
public static class LayerMask
{
    /// <summary>A layer mask with all 32 layers.</summary>
    public const int AllLayers = ~0;

    /// <summary>The layer ray casts skip unless asked for it by mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>The mask holding each of <paramref name="layers"/>.</summary>
    public static int GetMask(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            if ((uint)layer > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), layer, "A layer is 0..31.");
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>Whether <paramref name="mask"/> holds <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;

    /// <summary>The mask of the single layer <paramref name="layer"/>.</summary>
    public static int Of(int layer) => (uint)layer <= 31 ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
}
