using Shamble.Engine.Core;

namespace Shamble.Engine.Tests.Core;

public class IdListsTests
{
    /// <summary>
    /// A rent takes free storage of its size first, then of the next size up, and only then makes new storage; a
    /// rent of exactly one size never takes another. Free storage of two sizes up is left for larger lists.
    /// </summary>
    [Theory]
    [InlineData(2, -1, 2, true)]
    [InlineData(2, 2, 2, false)]
    [InlineData(2, 1, 2, true)]
    [InlineData(2, 3, 3, false)]
    [InlineData(2, 4, 2, true)]
    [InlineData(0, 1, 1, false)]
    public void A_rent_takes_free_storage_of_its_size_or_the_next_before_making_new(int asked, int free, int given, bool made)
    {
        var pool = new Host(new HostOptions { Seed = 1 }).IdLists.Pool<string?>();
        string?[]? freeItems = null;
        if (free >= 0)
        {
            freeItems = new string?[IdListPool<string?>.Length(free)];
            pool.Return(freeItems, new int[IdListPool<string?>.Length(free)], free);
        }

        Assert.Equal(given, pool.Rent(asked, out var items, out var ids));
        Assert.Equal(IdListPool<string?>.SmallestSize << given, items.Length);
        Assert.Equal(items.Length, ids.Length);
        Assert.Equal(made, !ReferenceEquals(items, freeItems));
        if (free >= 0)
        {
            // Storage not taken is still free.
            Assert.Equal(made, pool.TryRent(free, out _, out _));
        }
    }

    [Fact]
    public void Storage_given_back_is_handed_out_again_cleared_and_only_in_its_own_size()
    {
        var host = new Host(new HostOptions { Seed = 1 });
        var pool = host.IdLists.Pool<SceneObject?>();
        pool.Rent(1, out var items, out var ids);
        items[3] = host.CreateObject("u");
        ids[3] = 7;
        pool.Return(items, ids, 1);

        Assert.False(pool.TryRent(0, out _, out _));
        Assert.False(pool.TryRent(2, out _, out _));
        Assert.True(pool.TryRent(1, out var again, out var againIds));
        Assert.Same(items, again);
        Assert.Same(ids, againIds);
        Assert.Null(again[3]);
        Assert.Equal(0, againIds[3]);
        Assert.False(pool.TryRent(1, out _, out _));
    }

    /// <summary>Storage the pool made goes back on its shelf without allocating, however many pieces are out at once.</summary>
    [Fact]
    public void Giving_back_what_the_pool_made_allocates_nothing()
    {
        var pool = new Host(new HostOptions { Seed = 1 }).IdLists.Pool<object?>();
        var items = new object?[40][];
        var ids = new int[40][];
        for (var i = 0; i < items.Length; i++)
        {
            pool.Rent(3, out items[i], out ids[i]);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < items.Length; i++)
        {
            pool.Return(items[i], ids[i], 3);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        for (var i = 0; i < items.Length; i++)
        {
            Assert.True(pool.TryRent(3, out _, out _), $"piece {i} of 40 is free again");
        }

        Assert.False(pool.TryRent(3, out _, out _));
    }

    /// <summary>Each host has its own storage, and one pool per kind of item.</summary>
    [Fact]
    public void Pools_are_per_host_and_per_item_type()
    {
        var a = new Host(new HostOptions { Seed = 1 });
        var b = new Host(new HostOptions { Seed = 1 });
        Assert.Same(a.IdLists.Pool<string>(), a.IdLists.Pool<string>());
        Assert.NotSame(a.IdLists.Pool<string>(), b.IdLists.Pool<string>());
        a.IdLists.Pool<string>().Return(new string[8], new int[8], 0);
        Assert.False(b.IdLists.Pool<string>().TryRent(0, out _, out _));
        Assert.True(a.IdLists.Pool<string>().TryRent(0, out _, out _));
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
        var start = host.IdLists.Losses;

        host.Step(1f / 60f);
        Assert.Equal(start, host.IdLists.Losses);
        host.Destroy(parent);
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
