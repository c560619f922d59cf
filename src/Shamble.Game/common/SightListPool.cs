using System.Runtime.CompilerServices;
using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>
/// The storage of one host's sight lists, handed out in sizes of 8, 16, 32, ... entries. A list that grows trades
/// its storage for the next size and one that empties gives it back, so once a level has seen its largest crowds
/// the lists grow and shrink without allocating. Pools are kept per host (dropped with it).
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

    /// <summary>Slots for <see cref="SmallestSize"/> × 2^<paramref name="size"/> entries, cleared.</summary>
    public SightList.Entry[] RentSlots(int size) =>
        _slots[size].TryPop(out var slots) ? slots : new SightList.Entry[SmallestSize << size];

    /// <summary>Takes back slots rented as <paramref name="size"/>; the caller no longer reads or writes them.</summary>
    public void ReturnSlots(SightList.Entry[] slots, int size)
    {
        Array.Clear(slots);
        _slots[size].Push(slots);
    }

    /// <summary>Object ids for <see cref="SmallestSize"/> × 2^<paramref name="size"/> entries, cleared.</summary>
    public int[] RentIds(int size) =>
        _ids[size].TryPop(out var ids) ? ids : new int[SmallestSize << size];

    public void ReturnIds(int[] ids, int size)
    {
        Array.Clear(ids);
        _ids[size].Push(ids);
    }
}
