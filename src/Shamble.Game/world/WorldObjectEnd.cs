using Shamble.Engine.Core;

namespace Shamble.Game.World;

/// <summary>
/// What a finished bridge site or a pushable whose run has ended leaves on its object when its own component goes:
/// how it ended, and for a site the bricks it took. Read by the headless summary; nothing in play reacts to it.
/// </summary>
public class WorldObjectEnd : Behaviour
{
    /// <summary>The bridge site was completed.</summary>
    internal const string Built = "built";

    /// <summary>The pushable was shoved past its reach and locked for good.</summary>
    internal const string EndedByDistance = "ended by distance";

    /// <summary>The pushable fell off an edge after it was released.</summary>
    internal const string Dropped = "dropped";

    internal string how = string.Empty;

    internal int placed;

    internal int needed;

    /// <summary>Records <paramref name="how"/> on <paramref name="o"/> (once: a second end keeps the first).</summary>
    internal static void Record(SceneObject o, string how, int placed = 0, int needed = 0)
    {
        if (o.GetComponent<WorldObjectEnd>() is not null)
        {
            return;
        }

        var end = o.AddComponent<WorldObjectEnd>();
        end.how = how;
        end.placed = placed;
        end.needed = needed;
    }
}
