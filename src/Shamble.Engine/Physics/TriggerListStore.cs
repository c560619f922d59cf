namespace Shamble.Engine.Physics;

/// <summary>
/// The neighbour lists of the trigger pass, back to back in one array: the k-th has <see cref="Length"/> items from
/// <see cref="Offset"/>, with room to grow in place. A list that outgrows its room moves to the end with room to
/// spare; the places left behind are closed once they make up half of the part in use, or when the end runs out of
/// room (a packing also gives back room that lists which shrank no longer need).
/// <para>Before a list is written there is always room at the end for a list of every candidate (no list can be
/// longer); when packing does not make that room the array doubles past the need, so it grows only when the crowd
/// reaches new highs, and then seldom. No more pairs can be found than there are list items, so the pair storage
/// is sized from <see cref="Capacity"/>.</para>
/// </summary>
internal sealed class TriggerListStore
{
    private int[] _offset = new int[64];
    private int[] _length = new int[64];
    private int[] _room = new int[64];
    private int[] _items = new int[256];
    private int[] _spare = new int[256];
    private int _lists;
    private int _used;
    private int _free;
    private int _total;

    /// <summary>Items of all lists, at their offsets.</summary>
    public int[] Items => _items;

    /// <summary>Items in all lists together: a bound on the pairs they can yield.</summary>
    public int TotalLength => _total;

    /// <summary>Size of the item array, which bounds <see cref="TotalLength"/>.</summary>
    public int Capacity => _items.Length;

    public int Offset(int k) => _offset[k];

    public int Length(int k) => _length[k];

    public ReadOnlySpan<int> List(int k) => _items.AsSpan(_offset[k], _length[k]);

    /// <summary>Forgets every list and makes room for <paramref name="lists"/> of them, none written yet.</summary>
    public void Reset(int lists)
    {
        if (_offset.Length < lists)
        {
            var size = lists * 2;
            _offset = new int[size];
            _length = new int[size];
            _room = new int[size];
        }

        Array.Clear(_length, 0, lists);
        Array.Clear(_room, 0, lists);
        _lists = lists;
        _used = 0;
        _free = 0;
        _total = 0;
    }

    /// <summary>
    /// Where a new list of at most <paramref name="maxLength"/> items may be written (after every list), for
    /// <see cref="Commit"/>; the array passed to the writer is <see cref="Items"/>, which then has room enough.
    /// </summary>
    public int BeginWrite(int maxLength)
    {
        // With the room it would get if it moves, so the commit never grows the array under it.
        EnsureEnd(RoomFor(maxLength));
        return _used;
    }

    /// <summary>Makes the <paramref name="length"/> items written at <see cref="BeginWrite"/> list <paramref name="k"/>, over its old place when they fit.</summary>
    public void Commit(int k, int length)
    {
        _total += length - _length[k];
        if (length <= _room[k])
        {
            Array.Copy(_items, _used, _items, _offset[k], length);
        }
        else
        {
            // Moved to the end (where it was written), with room to grow by a quarter.
            _free += _room[k];
            var room = RoomFor(length);
            _offset[k] = _used;
            _room[k] = room;
            _used += room;
        }

        _length[k] = length;
    }

    /// <summary>Merges <paramref name="adds"/> (sorted, none in the list yet) into list <paramref name="k"/>, keeping it sorted.</summary>
    public void Insert(int k, ReadOnlySpan<int> adds)
    {
        var length = _length[k];
        var grown = length + adds.Length;
        int from;
        if (grown <= _room[k])
        {
            from = _offset[k];
        }
        else
        {
            // Copied to the end first, where the merge below grows it in place.
            var room = RoomFor(grown);
            EnsureEnd(room);
            Array.Copy(_items, _offset[k], _items, _used, length);
            _free += _room[k];
            _offset[k] = _used;
            _room[k] = room;
            _used += room;
            from = _offset[k];
        }

        // From the back, so nothing is written over before it is read.
        var items = _items;
        var i = from + length - 1;
        var j = adds.Length - 1;
        for (var w = from + grown - 1; j >= 0; w--)
        {
            if (i >= from && items[i] > adds[j])
            {
                items[w] = items[i--];
            }
            else
            {
                items[w] = adds[j--];
            }
        }

        _length[k] = grown;
        _total += adds.Length;
    }

    /// <summary>After a build of every list: room for the lists to grow to four times their size before the array must grow in play.</summary>
    public void ReserveAfterBuild()
    {
        var size = _used * 4;
        if (_items.Length < size)
        {
            Array.Resize(ref _items, size);
            _spare = new int[size];
        }
    }

    /// <summary>Closes the places left by moved lists once they make up half of the part in use.</summary>
    public void PackIfSparse()
    {
        if (_free > _used >> 1)
        {
            Pack();
        }
    }

    /// <summary>A list's room: its length and a quarter more.</summary>
    private static int RoomFor(int length) => length + (length >> 2) + 4;

    /// <summary>Closes the places left by moved lists, and trims rooms to what their lists need now.</summary>
    private void Pack()
    {
        var w = 0;
        for (var k = 0; k < _lists; k++)
        {
            Array.Copy(_items, _offset[k], _spare, w, _length[k]);
            _offset[k] = w;
            _room[k] = Math.Min(_room[k], RoomFor(_length[k]));
            w += _room[k];
        }

        (_items, _spare) = (_spare, _items);
        _used = w;
        _free = 0;
    }

    /// <summary>Room for <paramref name="count"/> more items at the end: packs first, then doubles past the need (the spare array for packing grows with it).</summary>
    private void EnsureEnd(int count)
    {
        if (_used + count <= _items.Length)
        {
            return;
        }

        Pack();
        var need = _used + count;
        if (need <= _items.Length)
        {
            return;
        }

        var size = Math.Max(_items.Length * 2, need * 2);
        Array.Resize(ref _items, size);
        _spare = new int[size];
    }
}
