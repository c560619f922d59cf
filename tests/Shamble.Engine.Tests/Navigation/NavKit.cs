using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Tests.Physics;

namespace Shamble.Engine.Tests.Navigation;

internal static class NavKit
{
    /// <summary>A 40 m square of walkable ground (a solid box with a surface), top at y = 0.</summary>
    public static SceneObject Ground(Host host, float size = 40f)
    {
        var o = PhysicsKit.Box(host, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));
        o.AddComponent<NavSurface>();
        return o;
    }

    /// <summary>A solid static box that agents path around.</summary>
    public static SceneObject Wall(Host host, Vector3 center, Vector3 size)
    {
        var o = PhysicsKit.Box(host, "wall", center, size);
        o.AddComponent<NavBlocker>();
        return o;
    }

    public static NavMeshAgent Agent(Host host, string name, Vector3 position, Action<NavMeshAgent>? configure = null)
    {
        var o = host.CreateObject(name);
        o.Transform.Position = position;
        using (host.DeferMoments())
        {
            var agent = o.AddComponent<NavMeshAgent>();
            configure?.Invoke(agent);
            return agent;
        }
    }

    /// <summary>Steps frames, calling <paramref name="each"/> after every one.</summary>
    public static void Run(Host host, float seconds, Action? each = null)
    {
        var frames = (int)MathF.Round(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            host.Step(PhysicsKit.Frame);
            each?.Invoke();
        }
    }

    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
