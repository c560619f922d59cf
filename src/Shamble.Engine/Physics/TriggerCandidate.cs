using System.Numerics;

namespace Shamble.Engine.Physics;

/// <summary>What the grid and the pair rules read of a collider in the trigger pass, packed together.</summary>
internal struct TriggerCandidate
{
    public Vector3 Min;
    public Vector3 Max;
    public uint LayerBit;
    public int Layer;
    public int Id;

    /// <summary>The object whose body moves the collider (rigidbody or character controller); 0 for a static collider.</summary>
    public int BodyKey;
    public int ObjectId;
    public bool IsTrigger;

    /// <summary>Spans so many cells that the grid keeps it apart and tests it one by one.</summary>
    public bool Large;

    /// <summary>
    /// The pair rules for trigger volume <paramref name="t"/> and candidate <paramref name="c"/>: a pair of two
    /// trigger volumes belongs to the lower id, one side moves, the sides are on two bodies and two objects (so a
    /// candidate never pairs with itself).
    /// </summary>
    public static bool MayPair(in TriggerCandidate t, in TriggerCandidate c) =>
        !(c.IsTrigger && c.Id < t.Id) && (t.BodyKey != 0 || c.BodyKey != 0) && (t.BodyKey == 0 || t.BodyKey != c.BodyKey) && t.ObjectId != c.ObjectId;

    /// <summary>
    /// Whether <paramref name="c"/> belongs in the list of trigger volume <paramref name="t"/> reaching from
    /// <paramref name="min"/> to <paramref name="max"/>: on a layer of <paramref name="mask"/>, its bounds touching
    /// that reach, and the pair rules allowing it.
    /// </summary>
    public static bool Listed(uint mask, Vector3 min, Vector3 max, in TriggerCandidate t, in TriggerCandidate c) =>
        (mask & c.LayerBit) != 0
        && min.X <= c.Max.X && max.X >= c.Min.X && min.Y <= c.Max.Y && max.Y >= c.Min.Y && min.Z <= c.Max.Z && max.Z >= c.Min.Z
        && MayPair(t, c);
}
