using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

/// <summary>An item that sits in at most one <see cref="Registry{T}"/> and remembers its slot there.</summary>
internal interface IRegistered
{
    int RegistrySlot { get; set; }
}

/// <summary>The slot an <see cref="IRegistered"/> item keeps.</summary>
internal readonly struct RegisteredSlot<T> : ISlotOf<T>
    where T : IRegistered
{
    public static int Get(T item) => item.RegistrySlot;

    public static void Set(T item, int slot) => item.RegistrySlot = slot;
}

/// <summary>The enabled components of one kind that a host system steps or the window reads.</summary>
internal sealed class Registry<T> : SlotList<T, RegisteredSlot<T>>
    where T : class, IRegistered
{
}
