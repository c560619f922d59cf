using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Scenes;

namespace Shamble.Game.Tests.Scenes;

/// <summary>Hosts with a code-built scene list whose every scene brings the mode's systems object, as the content does.</summary>
internal static class PhaseKit
{
    public const string SystemsTag = "GameSystems";

    /// <summary>The systems object: phase progress, scene loader, and the copy guard.</summary>
    public static SceneObject Systems(Host host, int inicialPhaseIndex = 1)
    {
        var o = host.CreateObject("GameSystems");
        o.Tag = SystemsTag;
        using (host.DeferMoments())
        {
            o.AddComponent<GameManager>().inicialPhaseIndex = inicialPhaseIndex;
            o.AddComponent<GameSceneManager>();
            o.AddComponent<DontDestroy>()._dontDestroyTarget = SystemsTag;
        }

        return o;
    }

    /// <summary>A host with <paramref name="scenes"/> scenes named "scene0" …; each gets the systems object and then <paramref name="fill"/>.</summary>
    public static Host Create(int scenes, Action<Host, Scene>? fill = null, int seed = 1)
    {
        var host = new Host(new HostOptions { Seed = seed });
        for (var i = 0; i < scenes; i++)
        {
            host.SceneList.Add("scene" + i, (h, s) =>
            {
                Systems(h);
                fill?.Invoke(h, s);
            });
        }

        return host;
    }

    public static GameManager Manager(Host host) => host.Singletons.Get<GameManager>()!;

    public static SceneObject Trigger(Host host, string name, Vector3 position, Vector3 size)
    {
        var o = host.CreateObject(name);
        o.Transform.Position = position;
        using (host.DeferMoments())
        {
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = size;
        }

        return o;
    }

    /// <summary>A kinematic body with a box collider, moved by setting its position.</summary>
    public static SceneObject Mover(Host host, string name, Vector3 position, string tag = "Untagged")
    {
        var o = host.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        using (host.DeferMoments())
        {
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<Rigidbody>().IsKinematic = true;
        }

        return o;
    }
}
