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
    public void Pop(out int cell, out int key)
    {
        var heap = _items;
        var top = heap[0];
        cell = (int)(uint)top;
        key = (int)(top >> 32);
        var count = --_count;
        var last = heap[count];
        var i = 0;
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && heap[child + 1] < heap[child])
            {
                child++;
            }

            if (heap[child] >= last)
            {
                break;
            }

            heap[i] = heap[child];
            i = child;
        }

        if (count > 0)
        {
            heap[i] = last;
        }
    }
}
