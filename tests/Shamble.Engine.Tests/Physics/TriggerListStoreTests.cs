using Shamble.Engine.Physics;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// The neighbour-list storage against a plain list per volume: lists rewritten shorter and longer (in place or moved
/// to the end), merged with new members at the front, middle and back (with and without room), and packed, must
/// always read back exactly as written, sorted, with the right total.
/// </summary>
public class TriggerListStoreTests
{
    [Theory]
    [InlineData(1, 1, 40)]
    [InlineData(2, 5, 200)]
    [InlineData(3, 40, 500)]
    [InlineData(4, 200, 60)]
    public void Lists_read_back_as_written_through_rewrites_merges_and_packing(int seed, int lists, int candidates)
    {
        var random = new Random(seed);
        var store = new TriggerListStore();
        var model = new List<int>[lists];
        store.Reset(lists);
        for (var k = 0; k < lists; k++)
        {
            model[k] = new List<int>();
        }

        for (var round = 0; round < 400; round++)
        {
            var k = random.Next(lists);
            switch (random.Next(3))
            {
                case 0:
                    // A rewrite: any length up to every candidate, so lists both shrink in place and move.
                    var list = RandomSorted(random, candidates, random.Next(candidates + 1), exclude: null);
                    var at = store.BeginWrite(candidates);
                    list.CopyTo(store.Items, at);
                    store.Commit(k, list.Count);
                    model[k] = list;
                    break;
                case 1:
                    var adds = RandomSorted(random, candidates, random.Next(1, 6), exclude: model[k]);
                    if (adds.Count > 0)
                    {
                        store.Insert(k, adds.ToArray());
                        model[k].AddRange(adds);
                        model[k].Sort();
                    }

                    break;
                default:
                    store.PackIfSparse();
                    break;
            }

            var total = 0;
            for (var i = 0; i < lists; i++)
            {
                Assert.Equal(model[i], store.List(i).ToArray());
                total += model[i].Count;
            }

            Assert.Equal(total, store.TotalLength);
        }
    }

    private static List<int> RandomSorted(Random random, int candidates, int count, List<int>? exclude)
    {
        var set = new SortedSet<int>();
        for (var tries = 0; set.Count < count && tries < count * 4; tries++)
        {
            var j = random.Next(candidates);
            if (exclude is null || !exclude.Contains(j))
            {
                set.Add(j);
            }
        }

        return new List<int>(set);
    }
}
