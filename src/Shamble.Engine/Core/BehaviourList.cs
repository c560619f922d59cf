namespace Shamble.Engine.Core;

/// <summary>The slot of a behaviour in the host's every-frame list.</summary>
internal readonly struct UpdateSlot : ISlotOf<Behaviour>
{
    public static int Get(Behaviour b) => b.UpdateSlot;

    public static void Set(Behaviour b, int slot) => b.UpdateSlot = slot;
}

/// <summary>The slot of a behaviour in the host's after-every-frame list.</summary>
internal readonly struct LateSlot : ISlotOf<Behaviour>
{
    public static int Get(Behaviour b) => b.LateSlot;

    public static void Set(Behaviour b, int slot) => b.LateSlot = slot;
}

/// <summary>The slot of a behaviour in the host's physics-step list.</summary>
internal readonly struct FixedSlot : ISlotOf<Behaviour>
{
    public static int Get(Behaviour b) => b.FixedSlot;

    public static void Set(Behaviour b, int slot) => b.FixedSlot = slot;
}
