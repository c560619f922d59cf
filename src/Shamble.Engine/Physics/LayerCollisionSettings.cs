using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// Scene-authored entries of the physics layer matrix: each pair of layers in <see cref="IgnoredPairs"/> stops
/// meeting (no contacts, no trigger calls) when the component is created. Put one in a scene that needs it.
/// </summary>
public sealed class LayerCollisionSettings : Component
{
    /// <summary>Pairs of layers (x, y), each 0 … 31, whose colliders ignore each other.</summary>
    public Vector2[] IgnoredPairs = Array.Empty<Vector2>();

    protected override void Awake()
    {
        foreach (var pair in IgnoredPairs)
        {
            int a = (int)pair.X, b = (int)pair.Y;
            if (a < 0 || a > 31 || b < 0 || b > 31 || a != pair.X || b != pair.Y)
            {
                Host.Log.Log($"LayerCollisionSettings on '{Name}': ({pair.X}, {pair.Y}) is not a pair of layers 0..31; skipped.");
                continue;
            }

            Host.Physics.IgnoreLayerCollision(a, b, true);
        }
    }
}
