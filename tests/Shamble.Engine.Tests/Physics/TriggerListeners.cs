using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Engine.Tests.Physics;

/// <summary>Writes the stays it hears to <see cref="Log"/>.</summary>
internal sealed class StayOnly : Behaviour
{
    public List<string> Log = null!;

    protected override void OnTriggerStay(Collider other) => Log.Add($"stay {Name}<-{other.Name}");
}

/// <summary>Gives its target a stay listener when something enters its zone.</summary>
internal sealed class StayGiver : Behaviour
{
    public List<string> Log = null!;
    public SceneObject Target = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Add("give");
        Target.AddComponent<StayOnly>().Log = Log;
    }
}

/// <summary>The others its object is inside now, counted per pair (an object may hear one other through two of its colliders).</summary>
internal sealed class PairRecorder : Behaviour
{
    public readonly Dictionary<Collider, int> Others = new();
    public readonly List<string> Faults = new();

    /// <summary>The others heard, as sorted "namexcount" entries, for comparing with what an exact test finds.</summary>
    public static string Describe(Dictionary<Collider, int> heard)
    {
        var names = new List<string>();
        foreach (var (c, n) in heard)
        {
            if (n != 0)
            {
                names.Add(c.Name + "x" + n);
            }
        }

        names.Sort(StringComparer.Ordinal);
        return string.Join(", ", names);
    }

    protected override void OnTriggerEnter(Collider other) => Others[other] = Others.GetValueOrDefault(other) + 1;

    protected override void OnTriggerExit(Collider other)
    {
        var n = Others.GetValueOrDefault(other);
        if (n == 0)
        {
            Faults.Add($"{Name}: leave of {other.Name} without an enter");
            return;
        }

        Others[other] = n - 1;
    }

    // A disabled behaviour hears no leave: what it was inside is forgotten, and entered afresh when it comes back.
    protected override void OnDisable() => Others.Clear();
}
