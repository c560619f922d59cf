/*
 * Checks that a host finds its arenas by item type, apart from every other host's, and that its
 * loss counter rises by exact steps as things are destroyed or losses noted.
 */
using Shamble.Engine.Core;

namespace Shamble.Engine.Tests.Core;

public class IdListsTests
{
    /// <summary>Each host has its own storage, and one arena per kind of item.</summary>
    [Fact]
    public void Arenas_are_per_host_and_per_item_type()
    {
        var a = new Host(new HostOptions { Seed = 1 });
        var b = new Host(new HostOptions { Seed = 1 });
        Assert.Same(a.IdLists.Arena<string>(), a.IdLists.Arena<string>());
        Assert.NotSame(a.IdLists.Arena<string>(), b.IdLists.Arena<string>());
        // Reserving through one lookup and reading through another shows that both reach the same
        // storage, while the other host and the other item type stay at 0.
        a.IdLists.Arena<string>().Reserve(64);
        Assert.Equal(64, a.IdLists.Arena<string>().Capacity);
        Assert.Equal(0, b.IdLists.Arena<string>().Capacity);
        Assert.Equal(0, a.IdLists.Arena<object>().Capacity);
    }

    /// <summary>Losses rise with every destroyed object (its children counted too) and component, and every loss noted.</summary>
    [Fact]
    public void Losses_count_destroyed_objects_and_components_and_noted_losses()
    {
        var host = new Host(new HostOptions { Seed = 1 });
        var parent = host.CreateObject("parent");
        var child = host.CreateObject("child");
        child.Transform.SetParent(parent.Transform);
        var mark = host.CreateObject("other").AddComponent<Mark>();
        // The count so far is the baseline, so the asserts below hold whatever the setup added to
        // it.
        var start = host.IdLists.Losses;

        host.Step(1f / 60f);
        Assert.Equal(start, host.IdLists.Losses);
        host.Destroy(parent);
        // Parent and child make two losses, counted inside Destroy itself, before any further
        // step; destroying the parent again adds none.
        Assert.Equal(start + 2, host.IdLists.Losses);
        host.Destroy(parent);
        Assert.Equal(start + 2, host.IdLists.Losses);
        host.Destroy(mark);
        Assert.Equal(start + 3, host.IdLists.Losses);
        host.IdLists.NoteLoss();
        Assert.Equal(start + 4, host.IdLists.Losses);
    }

    private sealed class Mark : Component
    {
    }
}
