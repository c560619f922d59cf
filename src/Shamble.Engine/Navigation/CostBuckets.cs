namespace Shamble.Engine.Navigation;

/// <summary>
/// The queue of a <see cref="FlowField"/>: cells by cost, lowest first. Step costs are 10 and 14, so every queued
/// cost lies within 14 of the lowest and a ring of 16 buckets (one per cost, modulo 16) holds them all.
/// </summary>
internal sealed class CostBuckets
{
    private const int Ring = 16;
    private readonly int[][] _buckets = new int[Ring][];
    private readonly int[] _counts = new int[Ring];
    private int _queued;
    private int _lowest;

    public CostBuckets()
    {
        for (var i = 0; i < Ring; i++)
        {
            _buckets[i] = new int[64];
        }
    }

    public int Count => _queued;

    public void Clear()
    {
        Array.Clear(_counts);
        _queued = 0;
        _lowest = 0;
    }

    /// <summary>Queues <paramref name="cell"/> at <paramref name="cost"/>, which must not be below the lowest queued cost.</summary>
    public void Enqueue(int cell, int cost)
    {
        var b = cost & (Ring - 1);
        var n = _counts[b];
        if (n == _buckets[b].Length)
        {
            Array.Resize(ref _buckets[b], n * 2);
        }

        _buckets[b][n] = cell;
        _counts[b] = n + 1;
        _queued++;
    }

    /// <summary>The lowest queued cost (call only while <see cref="Count"/> is above zero).</summary>
    public int PeekCost()
    {
        Advance();
        return _lowest;
    }

    /// <summary>A cell of the lowest queued cost (call only while <see cref="Count"/> is above zero).</summary>
    public int Dequeue(out int cost)
    {
        Advance();
        var b = _lowest & (Ring - 1);
        cost = _lowest;
        _queued--;
        return _buckets[b][--_counts[b]];
    }

    private void Advance()
    {
        if (_queued == 0)
        {
            return;
        }

        while (_counts[_lowest & (Ring - 1)] == 0)
        {
            _lowest++;
        }
    }
}
