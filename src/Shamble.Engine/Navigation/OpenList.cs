namespace Shamble.Engine.Navigation;

/// <summary>The open list of <see cref="AStarSearch"/>: a binary min-heap of cells by key, packed as longs (key in the high half).</summary>
internal sealed class OpenList
{
    private long[] _items = new long[256];
    private int _count;

    public int Count => _count;

    public void Clear() => _count = 0;

    /// <summary>Makes room for <paramref name="entries"/> entries.</summary>
    public void EnsureCapacity(int entries)
    {
        if (_items.Length < entries)
        {
            Array.Resize(ref _items, entries);
        }
    }

    public void Push(int cell, int key)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        var heap = _items;
        var item = ((long)key << 32) | (uint)cell;
        var i = _count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (heap[parent] <= item)
            {
                break;
            }

            heap[i] = heap[parent];
            i = parent;
        }

        heap[i] = item;
    }

    /// <summary>Takes the entry of the lowest key (ties: the lowest cell); call only while <see cref="Count"/> is above zero.</summary>
    /// <remarks>
    /// The hole left at the top goes down to the bottom along the smaller children, picked without a branch, and
    /// the last entry is then put in it and moved up to its place: a step down costs one comparison instead of two
    /// guesses the processor gets wrong half the time. The entries are distinct (a cell comes back only at a lower
    /// cost, so a different key), so whatever the arrangement of the heap, the lowest is taken: the same order.
    /// </remarks>
    public void Pop(out int cell, out int key)
    {
        var heap = _items;
        var top = heap[0];
        cell = (int)(uint)top;
        key = (int)(top >> 32);
        var count = --_count;
        if (count == 0)
        {
            return;
        }

        var last = heap[count];
        var i = 0;
        var child = 1;
        while (child + 1 < count)
        {
            child += heap[child + 1] < heap[child] ? 1 : 0;
            heap[i] = heap[child];
            i = child;
            child = (2 * i) + 1;
        }

        if (child < count)
        {
            heap[i] = heap[child];
            i = child;
        }

        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (heap[parent] <= last)
            {
                break;
            }

            heap[i] = heap[parent];
            i = parent;
        }

        heap[i] = last;
    }
}
