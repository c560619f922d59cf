namespace Shamble.Engine.Core;

/// <summary>
/// Storage for lists of object ids that keep an item beside each id, handed out in sizes of 8, 16, 32, ... entries:
/// an array of items and an array of ids of the same length together. A list that grows trades its storage for a
/// larger size and one that empties gives it back. A rent takes free storage of its size, else of the next size up,
/// and only then makes new storage, so storage given back by lists that shrank serves the next ones that grow; a
/// list that only takes storage already free (<see cref="TryRent"/>) never allocates.
/// <para>The shelf of each size has room for every piece of that size the pool ever made, made along with the piece,
/// so giving storage back never allocates.</para>
/// </summary>
public sealed class IdListPool<T>
{
    /// <summary>Entries of the smallest size.</summary>
    public const int SmallestSize = 8;

    /// <summary>Sizes handed out: 8 up to 8 × 2^(<see cref="Sizes"/> − 1) entries.</summary>
    public const int Sizes = 24;

    private readonly Shelf[] _shelves = new Shelf[Sizes];

    internal IdListPool()
    {
        for (var i = 0; i < Sizes; i++)
        {
            _shelves[i] = new Shelf();
        }
    }

    /// <summary>Entries held by storage of <paramref name="size"/>.</summary>
    public static int Length(int size) => SmallestSize << size;

    /// <summary>
    /// Cleared storage for at least <see cref="Length"/>(<paramref name="size"/>) entries: free storage of that size,
    /// else free storage of the next size up, else new storage of that size. Returns the size handed out.
    /// </summary>
    public int Rent(int size, out T[] items, out int[] ids)
    {
        if (TryRent(size, out items, out ids))
        {
            return size;
        }

        if (size + 1 < Sizes && TryRent(size + 1, out items, out ids))
        {
            return size + 1;
        }

        _shelves[size].MadeOne();
        items = new T[Length(size)];
        ids = new int[Length(size)];
        return size;
    }

    /// <summary>Free storage of exactly <paramref name="size"/>, cleared, if there is any.</summary>
    public bool TryRent(int size, out T[] items, out int[] ids) => _shelves[size].TryTake(out items, out ids);

    /// <summary>Takes back storage rented as <paramref name="size"/>; the caller no longer reads or writes it.</summary>
    public void Return(T[] items, int[] ids, int size)
    {
        Array.Clear(items);
        Array.Clear(ids);
        _shelves[size].Put(items, ids);
    }

    /// <summary>The free storage of one size, a stack of item and id arrays side by side.</summary>
    private sealed class Shelf
    {
        private T[][] _items = Array.Empty<T[]>();
        private int[][] _ids = Array.Empty<int[]>();
        private int _free;
        private int _made;

        /// <summary>Counts a piece made for a rent, growing the shelf now so that its return finds room.</summary>
        public void MadeOne()
        {
            _made++;
            Reserve(_made);
        }

        public bool TryTake(out T[] items, out int[] ids)
        {
            if (_free == 0)
            {
                items = Array.Empty<T>();
                ids = Array.Empty<int>();
                return false;
            }

            _free--;
            items = _items[_free];
            ids = _ids[_free];
            _items[_free] = null!;
            _ids[_free] = null!;
            return true;
        }

        public void Put(T[] items, int[] ids)
        {
            // Storage the pool did not make (a caller's own) may find the shelf full.
            Reserve(_free + 1);
            _items[_free] = items;
            _ids[_free++] = ids;
        }

        private void Reserve(int count)
        {
            if (count <= _items.Length)
            {
                return;
            }

            var room = Math.Max(count, Math.Max(4, _items.Length * 2));
            Array.Resize(ref _items, room);
            Array.Resize(ref _ids, room);
        }
    }
}
