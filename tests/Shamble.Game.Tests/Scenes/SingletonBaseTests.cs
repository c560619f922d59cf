/*
 * Checks how SingletonBase settles on one instance and where it records it, using an empty
 * component so that no game logic interferes. One test adds the component twice with its creation
 * step running at once; the other holds that step back and compares the host's registry before and
 * after it runs.
 */
using Shamble.Engine.Core;
using Shamble.Game.Scenes;


namespace Shamble.Game.Tests.Scenes;

public class SingletonBaseTests
{
    private sealed class Manager : SingletonBase<Manager>
    {
    }

    [Fact]
    public void Second_instance_destroys_its_own_object_and_the_first_stays()
    {
        var host = new Host();
        using var current = host.MakeCurrent();
        var first = host.CreateObject("first").AddComponent<Manager>();
        var second = host.CreateObject("second").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        Assert.False(second.SceneObject.IsAlive);
        Assert.True(first.SceneObject.IsAlive);
    }

    [Fact]
    public void Instance_before_registration_finds_the_component_in_the_scene()
    {
        var host = new Host();
        using var current = host.MakeCurrent();
        using (host.DeferMoments())
        {
            var m = host.CreateObject("m").AddComponent<Manager>(); // creation step not run yet
            Assert.Null(host.Singletons.Get<Manager>());
            Assert.Same(m, Manager.Instance);
            Assert.Null(host.Singletons.Get<Manager>()); // found, not registered
        }

        Assert.NotNull(host.Singletons.Get<Manager>());
        // A fresh host has no entry, so registration belongs to one host and is not shared across
        // the process.
        Assert.Null(new Host().Singletons.Get<Manager>());
    }
}
