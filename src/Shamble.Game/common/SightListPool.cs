using System.Runtime.CompilerServices;
using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>
/// The storage of one host's sight lists, handed out in sizes of 8, 16, 32, ... entries, an array of slots and an
/// array of object ids of the same size together. A list that grows trades its storage for a larger size and one
/// that empties gives it back. A growing list takes the next size up when no storage of its own size is free, so
/// storage given back by crowds that walked off serves the next meeting without allocating; a shrinking list only
/// trades down for storage that is already free, so shrinking never allocates. Pools are kept per host (dropped
/// with it).
/// </summary>
internal sealed class SightListPool
{
    /// <summary>Entries of the smallest size.</summary>
    public const int SmallestSize = 8;

    private const int Sizes = 24;
    private static readonly ConditionalWeakTable<Host, SightListPool> Pools = new();
    private readonly Stack<SightList.Entry[]>[] _slots = new Stack<SightList.Entry[]>[Sizes];
    private readonly Stack<int[]>[] _ids = new Stack<int[]>[Sizes];

    private SightListPool()
    {
        for (var i = 0; i < Sizes; i++)
        {
            _slots[i] = new Stack<SightList.Entry[]>();
            _ids[i] = new Stack<int[]>();
        }
    }

    public static SightListPool Of(Host host) => Pools.GetValue(host, static _ => new SightListPool());

    /// <summary>
    /// Cleared storage for at least <see cref="SmallestSize"/> × 2^<paramref name="size"/> entries: free storage of
    /// that size, else free storage of the next size up, else new storage of that size. Returns the size handed out.
    /// </summary>
    public int Rent(int size, out SightList.Entry[] slots, out int[] ids)
    {
        if (TryRent(size, out slots, out ids))
        {
            return size;
        }

        if (size + 1 < Sizes && TryRent(size + 1, out slots, out ids))
        {
            return size + 1;
        }

        slots = new SightList.Entry[SmallestSize << size];
        ids = new int[SmallestSize << size];
        return size;
    }

    /// <summary>Free storage of exactly <paramref name="size"/>, cleared, if there is any.</summary>
    public bool TryRent(int size, out SightList.Entry[] slots, out int[] ids)
    {
        if (_slots[size].TryPop(out var s))
        {
            slots = s;
            ids = _ids[size].Pop();
            return true;
        }

        slots = Array.Empty<SightList.Entry>();
        ids = Array.Empty<int>();
        return false;
    }

    /// <summary>Takes back storage rented as <paramref name="size"/>; the caller no longer reads or writes it.</summary>
    public void Return(SightList.Entry[] slots, int[] ids, int size)
    {
        Array.Clear(slots);
        Array.Clear(ids);
        _slots[size].Push(slots);
        _ids[size].Push(ids);
    }
}
