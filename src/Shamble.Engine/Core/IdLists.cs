namespace Shamble.Engine.Core;

/// <summary>
/// The host's service for scripts that keep lists of object ids (what a fighter sees, ...): the storage, one
/// <see cref="IdListArena{T}"/> (lists back to back in one array) per kind of item kept beside the ids, and <see cref="Losses"/>, which a list compares with the figure of its
/// last sweep to learn whether anything it holds may have stopped counting since.
/// </summary>
public sealed class IdLists
{
    private readonly Dictionary<Type, object> _arenas = new();

    internal IdLists()
    {
    }

    /// <summary>
    /// Rises whenever something a list holds may have stopped counting: the host counts every object and component
    /// destroyed, and scripts count their own losses with <see cref="NoteLoss"/> (a unit whose life ran out).
    /// Unchanged since a list's last sweep, the sweep would drop nothing it held then.
    /// </summary>
    public long Losses { get; private set; }

    /// <summary>Counts one loss: something listed may no longer count for the lists that hold it.</summary>
    public void NoteLoss() => Losses++;

    /// <summary>The host's shared storage for id lists that keep a <typeparamref name="T"/> beside each id.</summary>
    public IdListArena<T> Arena<T>()
    {
        if (!_arenas.TryGetValue(typeof(T), out var arena))
        {
            arena = new IdListArena<T>();
            _arenas.Add(typeof(T), arena);
        }

        return (IdListArena<T>)arena;
    }
}
