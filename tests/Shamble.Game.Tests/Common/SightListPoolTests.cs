using Shamble.Engine.Core;
using Shamble.Game.Common;

namespace Shamble.Game.Tests.Common;

public class SightListPoolTests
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
        var pool = SightListPool.Of(new Host(new HostOptions { Seed = 1 }));
        SightList.Entry[]? freeSlots = null;
        if (free >= 0)
        {
            freeSlots = new SightList.Entry[SightListPool.SmallestSize << free];
            pool.Return(freeSlots, new int[SightListPool.SmallestSize << free], free);
        }

        Assert.Equal(given, pool.Rent(asked, out var slots, out var ids));
        Assert.Equal(SightListPool.SmallestSize << given, slots.Length);
        Assert.Equal(slots.Length, ids.Length);
        Assert.Equal(made, !ReferenceEquals(slots, freeSlots));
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
        var pool = SightListPool.Of(host);
        pool.Rent(1, out var slots, out var ids);
        slots[3].Unit = host.CreateObject("u");
        ids[3] = 7;
        pool.Return(slots, ids, 1);

        Assert.False(pool.TryRent(0, out _, out _));
        Assert.False(pool.TryRent(2, out _, out _));
        Assert.True(pool.TryRent(1, out var again, out var againIds));
        Assert.Same(slots, again);
        Assert.Same(ids, againIds);
        Assert.Null(again[3].Unit);
        Assert.Equal(0, againIds[3]);
        Assert.False(pool.TryRent(1, out _, out _));
    }
}
