using Shamble.Engine.Navigation;

namespace Shamble.Engine.Tests.Navigation;

/// <summary>The open list gives its entries back lowest key first (ties: lowest cell), however pushes and pops interleave.</summary>
public class OpenListTests
{
    // "sweep": keys mostly rising, as a search's are; "shuffled": keys all over; "ties": a few keys, many cells per
    // key (order by cell); "drain": everything pushed, then every entry taken; "pairs": the list kept at one or two
    // entries, the short heaps where the hole reaches the bottom at once.
    [Theory]
    [InlineData("sweep")]
    [InlineData("shuffled")]
    [InlineData("ties")]
    [InlineData("drain")]
    [InlineData("pairs")]
    public void Entries_come_back_in_key_then_cell_order(string pattern)
    {
        var list = new OpenList();
        var reference = new SortedSet<(int Key, int Cell)>();
        var state = 5u;
        var popped = 0;
        for (var step = 0; step < 20_000; step++)
        {
            state = (state * 1664525u) + 1013904223u;
            var r = (int)(state >> 9);
            var push = pattern switch
            {
                "drain" => step < 10_000,
                "pairs" => list.Count < 2 && r % 3 != 0,
                _ => r % 5 < 3 || list.Count == 0,
            };

            if (push)
            {
                var key = pattern switch
                {
                    "sweep" => (step / 4) + (r % 40),
                    "ties" => r % 6,
                    _ => r % 100_000,
                };
                var cell = (r >> 3) % 1_000_000;
                if (reference.Add((key, cell)))
                {
                    list.Push(cell, key);
                }

                continue;
            }

            if (list.Count == 0)
            {
                continue;
            }

            list.Pop(out var got, out var gotKey);
            var expected = reference.Min;
            reference.Remove(expected);
            Assert.Equal(expected, (gotKey, got));
            Assert.Equal(reference.Count, list.Count);
            popped++;
        }

        Assert.True(popped > 1_000, $"the pattern takes entries out ({popped})");
    }
}
