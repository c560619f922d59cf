using Shamble.Engine.Core;

namespace Shamble.Engine.Inspection;

/// <summary>Paths of live scene objects by name from their root ("HUD/Death"), as tools and scripts name them.</summary>
public static class ObjectPath
{
    /// <summary>The names from the object's root down to the object, joined by '/'.</summary>
    public static string Of(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var t = o.Transform;
        if (t.Parent is null)
        {
            return o.Name;
        }

        var names = new List<string>();
        for (; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// The first live object (in creation order) at <paramref name="path"/>: a root named by the first segment,
    /// then a child per further segment. Null when there is none.
    /// </summary>
    public static SceneObject? Find(Host host, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(path);
        var segments = path.Split('/');
        foreach (var root in host.Objects)
        {
            if (root.Transform.Parent is not null || root.Name != segments[0])
            {
                continue;
            }

            var found = Walk(root, segments, 1);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? Walk(SceneObject at, string[] segments, int next)
    {
        if (next == segments.Length)
        {
            return at;
        }

        foreach (var child in at.Transform.Children)
        {
            var c = child.SceneObject;
            if (c.IsAlive && c.Name == segments[next] && Walk(c, segments, next + 1) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
