using System.Numerics;
using System.Runtime.Intrinsics;

namespace Shamble.Engine.Physics;

/// <summary>
/// A candidate's bounds as two vectors (the fourth lane unused), packed apart from the rest of the candidate so the
/// pair test streams 32 bytes a side and compares all three axes at once.
/// </summary>
internal struct TriggerBounds
{
    public Vector128<float> Min;
    public Vector128<float> Max;

    public static TriggerBounds Of(Vector3 min, Vector3 max) => new() { Min = min.AsVector128(), Max = max.AsVector128() };

    /// <summary>Whether the bounds are apart on some axis (bounds holding a NaN are not, as with scalar compares).</summary>
    public static bool Apart(in TriggerBounds a, in TriggerBounds b) =>
        ((Vector128.GreaterThan(a.Min, b.Max) | Vector128.LessThan(a.Max, b.Min)).ExtractMostSignificantBits() & 7) != 0;
}
