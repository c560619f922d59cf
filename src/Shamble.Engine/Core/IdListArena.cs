namespace Shamble.Engine.Core;

/// <summary>
/// Storage for many lists of object ids that keep an item beside each id, back to back in one array of items and
/// one of ids: the list of a handle owns <see cref="Room"/> slots from <see cref="Offset"/>. A list that outgrows
/// its room moves to the end with twice the room it needs; a list that shrinks or empties leaves the rest of its
/// room behind. When the end runs out the lists are packed together (in place, in order of offset, so the only
/// storage a packing needs is an index of the lists) and only when that leaves too little room does the storage
/// grow, to twice what is needed or to the bound given by its user, whichever is more.
/// <para>Every slot outside the part of a room a list fills holds the default item and id 0: rooms are handed out
/// clear, and a list clears what it stops using (<see cref="Shrink"/> and <see cref="Close"/> clear for it).</para>
/// <para>The lists' users size the storage from a bound on the entries of all their lists together
/// (<see cref="Reserve"/>), so that play never makes it grow: packing only moves what is there.</para>
/// </summary>
public sealed class IdListArena<T>
{
    /// <summary>The least room a list is given.</summary>
    public const int SmallestRoom = 8;

    private T[] _items = Array.Empty<T>();
    private int[] _ids = Array.Empty<int>();

    // Per handle: where its room starts and how many slots it holds (0 for a list without storage).
    private int[] _offset = Array.Empty<int>();
    private int[] _room = Array.Empty<int>();

    // Handles given back, for the next lists opened; and the index a packing sorts (as long as the handle arrays).
    private int[] _closed = Array.Empty<int>();
    private int[] _order = Array.Empty<int>();
    private int[] _starts = Array.Empty<int>();
    private int _closedCount;
    private int _handles;

    // Slots up to here may belong to rooms; beyond it all is free.
    private int _end;

    internal IdListArena()
    {
    }

    /// <summary>The items of all lists, at their offsets; replaced when the storage grows.</summary>
    public T[] Items => _items;

    /// <summary>The ids of all lists, beside their items; replaced when the storage grows.</summary>
    public int[] Ids => _ids;

    /// <summary>Slots the storage holds.</summary>
    public int Capacity => _items.Length;

    /// <summary>Times the lists were packed together.</summary>
    public int Packings { get; private set; }

    /// <summary>Where the room of <paramref name="handle"/> starts; it changes only in a <see cref="Grow"/>.</summary>
    public int Offset(int handle) => _offset[handle];

    /// <summary>Slots in the room of <paramref name="handle"/>.</summary>
    public int Room(int handle) => _room[handle];

    /// <summary>Makes the storage hold at least <paramref name="slots"/> (a bound on what all lists will hold).</summary>
    public void Reserve(int slots)
    {
        if (slots > _items.Length)
        {
            Array.Resize(ref _items, slots);
            Array.Resize(ref _ids, slots);
        }
    }

    /// <summary>A handle for a new list, without storage.</summary>
    public int Open()
    {
        if (_closedCount > 0)
        {
            return _closed[--_closedCount];
        }

        if (_handles == _offset.Length)
        {
            var size = Math.Max(16, _handles * 2);
            Array.Resize(ref _offset, size);
            Array.Resize(ref _room, size);
            _closed = new int[size];
            _order = new int[size];
            _starts = new int[size];
        }

        _offset[_handles] = 0;
        _room[_handles] = 0;
        return _handles++;
    }

    /// <summary>Gives the storage and the handle back; the handle must not be used again.</summary>
    public void Close(int handle)
    {
        Shrink(handle, 0);
        _closed[_closedCount++] = handle;
    }

    /// <summary>
    /// Room for at least <paramref name="slots"/> in the list of <paramref name="handle"/>, whose first
    /// <paramref name="used"/> slots keep their items and ids (the others are clear). The storage grows only when
    /// packing the lists leaves too little room, then to <paramref name="bound"/> if that is more than twice what is
    /// needed. Offsets of any list may change.
    /// </summary>
    public void Grow(int handle, int used, int slots, int bound)
    {
        var old = _room[handle];
        if (slots <= old)
        {
            return;
        }

        var room = Math.Max(SmallestRoom, slots * 2);
        var at = _offset[handle];
        if (old > 0 && at + old == _end && at + room <= _items.Length)
        {
            // The last list grows where it is.
            _room[handle] = room;
            _end = at + room;
            return;
        }

        if (_end + room > _items.Length)
        {
            // Its own room is given up first, so the packing can use it.
            var keep = used;
            Pack(handle, keep);
            if (_end + room > _items.Length)
            {
                Reserve(Math.Max(bound, (_end + room) * 2));
            }

            at = _offset[handle];
            old = _room[handle];
        }

        var start = _end;
        if (old > 0)
        {
            Array.Copy(_items, at, _items, start, used);
            Array.Copy(_ids, at, _ids, start, used);
            Array.Clear(_items, at, used);
            Array.Clear(_ids, at, used);
        }

        _offset[handle] = start;
        _room[handle] = room;
        _end = start + room;
    }

    /// <summary>
    /// Cuts the room of <paramref name="handle"/> to <paramref name="slots"/>, clearing the slots it gives up; its
    /// list must fit in them.
    /// </summary>
    public void Shrink(int handle, int slots)
    {
        var room = _room[handle];
        if (slots >= room)
        {
            return;
        }

        var at = _offset[handle];
        Array.Clear(_items, at + slots, room - slots);
        Array.Clear(_ids, at + slots, room - slots);
        _room[handle] = slots;
        if (at + room == _end)
        {
            _end = at + slots;
        }

        if (slots == 0)
        {
            _offset[handle] = 0;
        }
    }

    /// <summary>
    /// Moves every room down over the gaps, in order of offset; the room of <paramref name="growing"/> is cut to its
    /// first <paramref name="used"/> slots first, so that it is not kept where it is about to leave.
    /// </summary>
    private void Pack(int growing, int used)
    {
        Shrink(growing, used);
        var n = 0;
        for (var h = 0; h < _handles; h++)
        {
            if (_room[h] > 0)
            {
                _order[n] = h;
                _starts[n++] = _offset[h];
            }
        }

        Array.Sort(_starts, _order, 0, n);
        var w = 0;
        for (var k = 0; k < n; k++)
        {
            var h = _order[k];
            var at = _offset[h];
            var room = _room[h];
            if (at != w)
            {
                Array.Copy(_items, at, _items, w, room);
                Array.Copy(_ids, at, _ids, w, room);
                _offset[h] = w;
            }

            w += room;
        }

        Array.Clear(_items, w, _end - w);
        Array.Clear(_ids, w, _end - w);
        _end = w;
        Packings++;
    }
}
