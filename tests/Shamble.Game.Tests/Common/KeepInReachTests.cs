using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Common;

namespace Shamble.Game.Tests.Common;

public class KeepInReachTests
{
    /// <summary>
    /// The rule picks what weighing every entry by its exact distance picks: the first strictly nearest once the
    /// target is out of reach, also among entries at equal distances, a hair apart (one step of a float), or on a
    /// grid where many distances tie, and whatever the reach.
    /// </summary>
    [Theory]
    [InlineData(1, "random", 0f)]
    [InlineData(2, "random", 3.5f)]
    [InlineData(3, "ring", 0f)]
    [InlineData(4, "hair", 0f)]
    [InlineData(5, "grid", 2f)]
    [InlineData(6, "grid", float.NegativeInfinity)]
    public void Chooses_as_weighing_every_entry_by_its_exact_distance(int seed, string layout, float reach)
    {
        var host = new Host(new HostOptions { Seed = 1 });
        var random = new Random(seed);
        var units = new SceneObject[64];
        for (var i = 0; i < units.Length; i++)
        {
            units[i] = host.CreateObject("u" + i);
        }

        for (var round = 0; round < 300; round++)
        {
            var from = new Vector3((float)random.NextDouble() * 4f, 0f, (float)random.NextDouble() * 4f);
            for (var i = 0; i < units.Length; i++)
            {
                units[i].Transform.Position = layout switch
                {
                    "ring" => from + (new Vector3(MathF.Cos(i), 0f, MathF.Sin(i)) * (1 + (i % 3))),
                    "hair" => from + new Vector3(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(5f) + random.Next(3)), 0f, 0f),
                    "grid" => new Vector3(random.Next(-4, 5), 0f, random.Next(-4, 5)),
                    _ => new Vector3((float)(random.NextDouble() * 20 - 10), 0f, (float)(random.NextDouble() * 20 - 10)),
                };
            }

            var list = new SightList();
            var entries = new List<SceneObject>();
            for (var k = 0; k < 1 + random.Next(40); k++)
            {
                var u = units[random.Next(units.Length)];
                if (list.Add(u))
                {
                    entries.Add(u);
                }
            }

            var current = random.Next(3) == 0 ? null : units[random.Next(units.Length)];
            Assert.Same(Reference(current, entries, from, reach), list.Choose(current, new KeepInReach(from, reach)));
            list.Close();
        }
    }

    /// <summary>The rule's shortcut stands on this: a distance is the root of the squared distance, bit for bit.</summary>
    [Fact]
    public void A_distance_is_the_root_of_the_squared_distance()
    {
        var random = new Random(7);
        for (var i = 0; i < 100_000; i++)
        {
            var a = new Vector3((float)(random.NextDouble() * 200 - 100), (float)(random.NextDouble() * 4), (float)(random.NextDouble() * 200 - 100));
            var b = new Vector3((float)(random.NextDouble() * 200 - 100), (float)(random.NextDouble() * 4), (float)(random.NextDouble() * 200 - 100));
            Assert.Equal(MathF.Sqrt(Vector3.DistanceSquared(a, b)), Vector3.Distance(a, b));
        }
    }

    private static SceneObject? Reference(SceneObject? current, List<SceneObject> entries, Vector3 from, float reach)
    {
        if (entries.Count == 0)
        {
            return null;
        }

        foreach (var e in entries)
        {
            if (current is null)
            {
                current = e;
            }
            else if (Vector3.Distance(current.Transform.Position, from) > reach
                && Vector3.Distance(e.Transform.Position, from) < Vector3.Distance(current.Transform.Position, from))
            {
                current = e;
            }
        }

        return current;
    }
}
