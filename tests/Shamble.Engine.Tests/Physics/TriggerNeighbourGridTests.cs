using System.Numerics;
using Shamble.Engine.Physics;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// The neighbour lists against every candidate tested directly: each trigger volume's list holds exactly the
/// candidates within the margin, on layers it meets and allowed by the pair rules, once each, in id order — with
/// cells smaller and larger than the shapes, shapes spanning many cells, an outlier that caps the cell count (so
/// layers share cell slots), many layers, and a packed field whose long lists are sorted by bits.
/// </summary>
public class TriggerNeighbourGridTests
{
    private const float Margin = 3f;

    [Theory]
    [InlineData(8f, false, 4, 80f)]
    [InlineData(1f, false, 4, 80f)]
    [InlineData(0.25f, false, 4, 80f)]
    [InlineData(4f, true, 4, 80f)]
    [InlineData(4f, false, 24, 24f)]
    [InlineData(2f, true, 24, 24f)]
    public void Each_list_holds_exactly_the_allowed_candidates_within_the_margin_in_id_order(float cellSize, bool farOutlier, int layers, float field)
    {
        var random = new Random(3);
        var masks = new uint[32];
        Array.Fill(masks, uint.MaxValue);
        masks[1] &= ~(1u << 2);
        masks[2] &= ~(1u << 1);
        masks[3] &= ~(1u << 3);
        masks[9] = (1u << 4) | (1u << 17) | (1u << 23);

        var cands = new List<TriggerCandidate>();
        var id = 0;
        for (var i = 0; i < 400; i++)
        {
            var half = new Vector3(0.1f + ((float)random.NextDouble() * 3f), 0.1f + (float)random.NextDouble(), 0.1f + ((float)random.NextDouble() * 3f));
            var center = new Vector3(((float)random.NextDouble() - 0.5f) * field, ((float)random.NextDouble() * 6f) - 3f, ((float)random.NextDouble() - 0.5f) * field);

            // A few long walls across the middle, inside the field, so the edge cells hold small shapes only.
            var wide = i % 50 == 7;
            if (wide)
            {
                half = i % 100 == 7 ? new Vector3(30f, 1f, 3f) : new Vector3(3f, 1f, 30f);
                center = new Vector3(center.X * 0.25f, center.Y, center.Z * 0.25f);
            }

            var layer = random.Next(layers);
            id += 1 + random.Next(3);
            cands.Add(new TriggerCandidate
            {
                Min = center - half,
                Max = center + half,
                Layer = layer,
                LayerBit = 1u << layer,
                Id = id,
                BodyKey = random.Next(3) == 0 ? 0 : 1 + random.Next(30),
                ObjectId = 1000 + (i / 2), // pairs of neighbours in the list share an object
                IsTrigger = random.Next(3) == 0 || wide,
            });
        }

        if (farOutlier)
        {
            cands.Add(new TriggerCandidate { Min = new Vector3(5000f), Max = new Vector3(5001f), Layer = 0, LayerBit = 1, Id = ++id, BodyKey = 1, ObjectId = 9999, IsTrigger = true });
        }

        var triggers = new List<int>();
        for (var i = 0; i < cands.Count; i++)
        {
            if (cands[i].IsTrigger)
            {
                triggers.Add(i);
            }
        }

        var array = cands.ToArray();
        var grid = new TriggerNeighbourGrid();
        grid.Build(array, triggers.ToArray(), masks, cellSize, Margin);

        var large = 0;
        foreach (var c in array)
        {
            large += c.Large ? 1 : 0;
        }

        Assert.True(cellSize > 1f || large > 0, "small cells leave some candidates spanning many cells");
        var listed = 0;
        var longest = 0;
        for (var k = 0; k < triggers.Count; k++)
        {
            var t = array[triggers[k]];
            var expected = new List<int>();
            for (var j = 0; j < array.Length; j++)
            {
                var c = array[j];
                if ((masks[t.Layer] & c.LayerBit) != 0 && Within(t, c) && TriggerCandidate.MayPair(t, c))
                {
                    expected.Add(c.Id);
                }
            }

            var actual = new List<int>();
            for (var s = grid.Start[k]; s < grid.Start[k + 1]; s++)
            {
                actual.Add(array[grid.Items[s]].Id);
            }

            Assert.Equal(expected, actual);
            listed += actual.Count;
            longest = Math.Max(longest, actual.Count);
        }

        Assert.True(listed > triggers.Count, "the lists are not trivially empty");
        Assert.True(field > 30f || longest > 100, "a packed field makes long lists");
    }

    private static bool Within(in TriggerCandidate t, in TriggerCandidate c) =>
        t.Min.X - Margin <= c.Max.X && t.Max.X + Margin >= c.Min.X
        && t.Min.Y - Margin <= c.Max.Y && t.Max.Y + Margin >= c.Min.Y
        && t.Min.Z - Margin <= c.Max.Z && t.Max.Z + Margin >= c.Min.Z;
}
