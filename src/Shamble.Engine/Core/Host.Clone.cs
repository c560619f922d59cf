/*
 * Copies an object tree in two passes that share a map from each original to its copy. CloneTree
 * first builds the objects and components and fills the map; Instantiate then copies the field
 * values through CopyValue, which looks references up in that map. The order matters, because a
 * field may point to an object that comes later in the tree. Both passes run inside the
 * DeferMoments scope, so the fields are set before that scope closes.
 */
using System.Collections;
using System.Numerics;

namespace Shamble.Engine.Core;

/// <summary>Cloning of object trees (templates and live objects).</summary>
public sealed partial class Host
{
    /// <summary>
    /// Clones <paramref name="original"/> with its whole tree and components at a world position and rotation,
    /// under <paramref name="parent"/> if given (else at the root of the active scene). Designer-set field values
    /// are copied; references into the cloned tree point to the clone, references outside are kept. The clone's
    /// components get their creation and enabled moments before this returns.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
        {
            throw new InvalidOperationException($"Cannot clone {original}: it was destroyed.");
        }

        SceneObject root;
        using (DeferMoments())
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            root = CloneTree(original, parent, map);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            // With a parent scale of 2 and a local scale of 1.5, the root clone gets 3, since no
            // parent is left to supply the factor.
            if (parent is null && original.Transform.Parent is not null)
            {
                // A clone of a nested object keeps its own world scale at the root.
                root.Transform.LocalScale = original.Transform.LossyScale;
            }

            // A value missing from the map comes back unchanged, which is how references outside
            // the tree are kept.
            object? Remap(object? value) => value is not null && map.TryGetValue(value, out var mapped) ? mapped : value;

            foreach (var (source, clone) in map)
            {
                if (source is Component sc && clone is Component cc)
                {
                    foreach (var f in FieldCache.DesignerFields(sc.GetType()))
                    {
                        f.SetValue(cc, CopyValue(f.GetValue(sc), Remap));
                    }
                }
            }
        }

        return root;
    }

    public SceneObject Instantiate(SceneObject original) =>
        Instantiate(original, original.Transform.Position, original.Transform.Rotation);

    /// <summary>
    /// Keeps the original's local position and rotation under the new parent, turned into world
    /// values because the main overload expects those.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform parent) =>
        Instantiate(original, parent.TransformPoint(original.Transform.LocalPosition), parent.Rotation * original.Transform.LocalRotation, parent);

    /// <summary>
    /// Clones one object, then calls itself for its children with the new transform as their
    /// parent. Without a parent the clone joins the active scene, otherwise the parent's scene.
    /// </summary>
    private SceneObject CloneTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var scene = parent is null ? ActiveScene : parent.SceneObject.Scene;
        var o = new SceneObject(this, source.Name, scene)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        // An object directly under the template root is cloned as active whatever its own flag
        // says; others keep their flag.
        o.SetActiveSilently(source.ActiveSelf || source.Transform.Parent == TemplateRoot.Transform);
        _registry.Add(o);
        map[source] = o;
        map[source.Transform] = o.Transform;
        if (parent is null)
        {
            scene?.AddRoot(o);
        }
        else
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }

        // Local values are copied after parenting, so they are relative to the new parent. For the
        // root of the clone, Instantiate then overwrites position and rotation.
        o.Transform.LocalPosition = source.Transform.LocalPosition;
        o.Transform.LocalRotation = source.Transform.LocalRotation;
        o.Transform.LocalScale = source.Transform.LocalScale;
        o.RecomputeActive();

        foreach (var c in source.Components)
        {
            // A removed component gets no map entry either, so a field that refers to it keeps
            // pointing at the original.
            if (c.Removed)
            {
                continue;
            }

            // Needs a public parameterless constructor on the component type. Fields that are not
            // designer-set keep what that constructor gives them.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour sb && copy is Behaviour cb)
            {
                // FieldCache stops below Behaviour, so the field pass does not carry Enabled over;
                // it is set here, before the component is attached.
                cb.Enabled = sb.Enabled;
            }

            map[c] = copy;
            o.AttachComponent(copy);
        }

        foreach (var child in source.Transform.Children)
        {
            if (child.SceneObject.IsAlive)
            {
                CloneTree(child.SceneObject, o.Transform, map);
            }
        }

        return o;
    }

    /// <summary>Copies one field value: references remapped, arrays and lists copied element by element, serializable data classes copied field by field.</summary>
    internal static object? CopyValue(object? value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component or Transform:
                return remap(value);
            case string:
                return value;
            case ICloneRemappable r:
                return r.CloneRemapped(remap);
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(CopyValue(array.GetValue(i), remap), i);
                    }

                    return copy;
                }

            // Only List<T> itself matches; another collection type falls through to the checks
            // below.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copy.Add(CopyValue(item, remap));
                    }

                    return copy;
                }
        }

        var type = value.GetType();
        // Only a class that is itself marked serializable and has a public parameterless
        // constructor is copied by field. Anything else, such as a number, a struct or an unmarked
        // class, is returned as it is, so clone and original share an unmarked class instance.
        if (!type.IsValueType && type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in FieldCache.DesignerFields(type))
            {
                f.SetValue(copy, CopyValue(f.GetValue(value), remap));
            }

            return copy;
        }

        return value;
    }
}
