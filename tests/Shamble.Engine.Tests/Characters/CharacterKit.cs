using System.Numerics;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Engine.Tests.Physics;

namespace Shamble.Engine.Tests.Characters;

/// <summary>Builders for characters of the top-down kit on a flat ground.</summary>
internal static class CharacterKit
{
    public static SceneObject Ground(Host host, float size = 40f) =>
        PhysicsKit.Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>A walking character: controller (feet at the pivot), movement, health, marker.</summary>
    public static CharacterMovement Walker(Host host, string name, Vector3 position, CharacterType type = CharacterType.AI, int layer = 0)
    {
        var o = host.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        using (host.DeferMoments())
        {
            o.AddComponent<CharacterController>().Center = new Vector3(0f, 1f, 0f);
            o.AddComponent<Character>().Type = type;
            o.AddComponent<Health>();
            return o.AddComponent<CharacterMovement>();
        }
    }
}
