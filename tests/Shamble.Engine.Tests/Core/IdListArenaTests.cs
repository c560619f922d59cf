using Shamble.Engine.Core;

namespace Shamble.Engine.Tests.Core;

public class IdListArenaTests
{
    /// <summary>
    /// Lists of one arena growing, shrinking, emptying, closing and opening at random against plain lists: after every
    /// step each list's slots hold what its plain list holds, and every slot no list fills is clear. Small storage
    /// makes the lists pack often; a bound of 0 lets the storage grow only by what packing cannot free.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 16)]
    [InlineData(2, 8, 64)]
    [InlineData(3, 20, 256)]
    public void Lists_keep_their_entries_through_moves_and_packings(int seed, int lists, int reserve)
    {
        var arena = new Host(new HostOptions { Seed = 1 }).IdLists.Arena<string?>();
        arena.Reserve(reserve);
        var random = new Random(seed);
        var handles = new int[lists];
        var models = new List<int>[lists];
        for (var l = 0; l < lists; l++)
        {
            handles[l] = arena.Open();
            models[l] = new List<int>();
        }

        var next = 1;
        for (var step = 0; step < 4000; step++)
        {
            var l = random.Next(lists);
            var h = handles[l];
            var model = models[l];
            switch (random.Next(10))
            {
                case < 6:
                    {
                        // Appends one to a dozen entries, growing first when the room is full.
                        var count = 1 + random.Next(12);
                        arena.Grow(h, model.Count, model.Count + count, 0);
                        Assert.True(arena.Room(h) >= model.Count + count);
                        for (var i = 0; i < count; i++, next++)
                        {
                            var at = arena.Offset(h) + model.Count;
                            arena.Items[at] = "e" + next;
                            arena.Ids[at] = next;
                            model.Add(next);
                        }

                        break;
                    }

                case < 8:
                    {
                        // Drops the newer half and cuts the room to what is left.
                        var keep = model.Count / 2;
                        var at = arena.Offset(h);
                        Array.Clear(arena.Items, at + keep, model.Count - keep);
                        Array.Clear(arena.Ids, at + keep, model.Count - keep);
                        model.RemoveRange(keep, model.Count - keep);
                        arena.Shrink(h, keep);
                        break;
                    }

                default:
                    arena.Close(h);
                    model.Clear();
                    handles[l] = arena.Open();
                    break;
            }

            var owned = new bool[arena.Capacity];
            for (var k = 0; k < lists; k++)
            {
                var at = arena.Offset(handles[k]);
                for (var i = 0; i < models[k].Count; i++)
                {
                    Assert.Equal(models[k][i], arena.Ids[at + i]);
                    Assert.Equal("e" + models[k][i], arena.Items[at + i]);
                    Assert.False(owned[at + i], "two lists share a slot");
                    owned[at + i] = true;
                }

                for (var i = models[k].Count; i < arena.Room(handles[k]); i++)
                {
                    Assert.False(owned[at + i], "two rooms overlap");
                    owned[at + i] = true;
                }
            }

            for (var s = 0; s < arena.Capacity; s++)
            {
                if (!owned[s])
                {
                    Assert.True(arena.Ids[s] == 0 && arena.Items[s] is null, $"slot {s} belongs to no list but is not clear");
                }
            }
        }

        Assert.True(arena.Packings > 0, "the storage was small enough to make the lists pack");
    }

    /// <summary>
    /// Storage reserved for what the lists hold together serves their growing, moving and packing without
    /// allocating; only when packing frees too little does it grow, to the bound if that is more than twice the need.
    /// </summary>
    [Theory]
    [InlineData(0, 1200)]
    [InlineData(5000, 5000)]
    public void Reserved_storage_serves_the_lists_and_grows_only_past_what_packing_frees(int bound, int grown)
    {
        var arena = new Host(new HostOptions { Seed = 1 }).IdLists.Arena<object?>();
        arena.Reserve(400);
        var handles = new int[10];
        for (var l = 0; l < handles.Length; l++)
        {
            handles[l] = arena.Open();
        }

        // Ten lists taking turns to grow to 16 entries, emptying and growing again, never more than 200 at once.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 20; round++)
        {
            for (var l = 0; l < handles.Length; l++)
            {
                for (var used = 0; used < 16; used++)
                {
                    arena.Grow(handles[l], used, used + 1, bound);
                    arena.Ids[arena.Offset(handles[l]) + used] = used + 1;
                }
            }

            for (var l = 0; l < handles.Length; l++)
            {
                arena.Shrink(handles[l], 0);
            }
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(400, arena.Capacity);
        Assert.True(arena.Packings > 0);

        // One list that alone needs more than the storage holds.
        arena.Grow(handles[0], 0, 300, bound);
        Assert.Equal(grown, arena.Capacity);
        Assert.True(arena.Room(handles[0]) >= 300);
    }

    /// <summary>A closed handle is opened again for the next list, without storage, and its slots are clear.</summary>
    [Fact]
    public void A_closed_handle_comes_back_empty_and_its_slots_cleared()
    {
        var arena = new Host(new HostOptions { Seed = 1 }).IdLists.Arena<string?>();
        var a = arena.Open();
        var b = arena.Open();
        arena.Grow(a, 0, 3, 64);
        var at = arena.Offset(a);
        arena.Items[at] = "x";
        arena.Ids[at] = 9;
        arena.Close(a);

        Assert.Null(arena.Items[at]);
        Assert.Equal(0, arena.Ids[at]);
        Assert.Equal(a, arena.Open());
        Assert.Equal(0, arena.Room(a));
        Assert.NotEqual(a, arena.Open());
        Assert.NotEqual(a, b);
    }
}
