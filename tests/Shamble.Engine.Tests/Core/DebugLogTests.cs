using Shamble.Engine.Core;

namespace Shamble.Engine.Tests.Core;

public class DebugLogTests
{
    /// <summary>
    /// The log keeps the newest lines up to its capacity, oldest first, through any number of turns of its ring;
    /// lowering the capacity keeps the newest, raising it keeps all and makes room for more.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 10, 0)]
    [InlineData(4, 11, 2)]
    [InlineData(4, 11, 6)]
    [InlineData(1, 5, 0)]
    public void Keeps_the_newest_lines_in_order(int capacity, int written, int resizedTo)
    {
        var log = new DebugLog { Capacity = capacity };
        var all = new List<string>();
        for (var i = 0; i < written; i++)
        {
            var line = "line " + i;
            log.Log(line);
            all.Add(line);
        }

        Assert.Equal(all.TakeLast(capacity), log.Lines);
        Assert.Equal(written, log.TotalWritten);
        if (resizedTo > 0)
        {
            log.Capacity = resizedTo;
            Assert.Equal(all.TakeLast(Math.Min(capacity, resizedTo)), log.Lines);
            log.Log("after");
            all.Add("after");
            var kept = Math.Min(Math.Min(capacity, resizedTo) + 1, resizedTo);
            Assert.Equal(all.TakeLast(kept), log.Lines);
        }

        Assert.Equal(log.Lines.TakeLast(2), log.Last(2));
        Assert.True(log.Contains(all[^1]));
        Assert.Equal(written <= capacity, log.Contains(all[0]));
    }

    [Fact]
    public void A_log_of_no_capacity_keeps_nothing_but_counts_and_passes_every_line_on()
    {
        var log = new DebugLog { Capacity = 0 };
        var heard = new List<string>();
        log.LineWritten += heard.Add;
        log.Log("a");
        log.Log("b");
        Assert.Empty(log.Lines);
        Assert.Equal(2, log.TotalWritten);
        Assert.Equal(new[] { "a", "b" }, heard);
    }

    /// <summary>After the first line, writing allocates nothing, also once the ring is full and turns.</summary>
    [Fact]
    public void Writing_allocates_nothing_after_the_first_line()
    {
        var log = new DebugLog { Capacity = 100 };
        log.Log("first");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            log.Log("soquei :3");
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(100, log.Lines.Count);
        log.Clear();
        Assert.Empty(log.Lines);
        log.Log("again");
        Assert.Equal(new[] { "again" }, log.Lines);
    }
}
