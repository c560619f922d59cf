/*
 * Turns the specs a load has parsed into live objects, in two passes: CreateShell makes objects
 * and components and notes each one in its spec's or node's Built, then FillFields follows those
 * notes to write the values. ContentLibrary calls in only after ThrowIfErrors, with the host
 * current and its moments deferred. BuildTemplates must run before BuildScene, because placing a
 * template clones the object held in its file's Built. RememberData comes last, once the data
 * values exist.
 */
using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Content;

/// <summary>Creating what a load read: every object and component first (shells), then every field.</summary>
internal sealed partial class ContentLoad
{
    /// <summary>Creates every template read by this load (dependencies first) under the host's template root.</summary>
    public void BuildTemplates(Host host)
    {
        foreach (var file in _buildOrder)
        {
            // A file whose Built is already set is not built again.
            if (file.State != ContentFileState.Parsed || file.Built is not null || file.Roots.Count == 0)
            {
                continue;
            }

            var spec = file.Roots[0];
            var root = CreateShell(host, spec, host.TemplateRoot.Transform);
            // Filled before the next file's turn, so a later template that places this one clones
            // finished values.
            FillFields(spec);
            file.Built = root;
            _lib.RememberTemplate(host, file.FullPath, root);
        }
    }

    /// <summary>Creates the scene's objects in the host's active scene.</summary>
    public void BuildScene(Host host, ContentFile scene)
    {
        foreach (var spec in scene.Roots)
        {
            CreateShell(host, spec, null);
        }

        // A second loop, so when the first root's fields are built the last root's objects already
        // exist.
        foreach (var spec in scene.Roots)
        {
            FillFields(spec);
        }
    }

    /// <summary>Tells the library which file each shared data value built by this load came from.</summary>
    public void RememberData()
    {
        foreach (var file in _files.Values)
        {
            if (file.DataInstance is not null)
            {
                _lib.RememberOrigin(file.DataInstance, file.FullPath);
            }
        }
    }

    public object BuildData(ContentFile file)
    {
        // Built once per load: later calls return the same instance. Needs DataPlan set.
        file.DataInstance ??= file.DataPlan!.Build(probe: false, null);
        return file.DataInstance!;
    }

    /// <summary>The object of <paramref name="spec"/> and everything below it, with their components but no field values yet.</summary>
    private SceneObject CreateShell(Host host, ObjectSpec spec, Transform? parent)
    {
        // Tag, layer, extra components and children are applied after the clone, so they override
        // or add to what the template brought.
        var o = spec.Template?.Built is { } template ? PlaceTemplate(host, spec, template, parent) : CreatePlain(host, spec, parent);
        if (spec.Tag is { } tag)
        {
            o.Tag = tag;
        }

        if (spec.Layer is { } layer)
        {
            o.Layer = layer;
        }

        spec.Node.Built = o;
        AddComponents(o, spec);
        foreach (var child in spec.Children)
        {
            CreateShell(host, child, o.Transform);
        }

        return o;
    }

    /// <summary>A clone of the template, placed as the file says (what it leaves out keeps the template's value).</summary>
    private static SceneObject PlaceTemplate(Host host, ObjectSpec spec, SceneObject template, Transform? parent)
    {
        var o = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);
        o.Name = spec.Node.Name;
        // With only a position of (3, 0, 0) in the file, a template scaled by 2 lands at (3, 0, 0)
        // and keeps scale 2.
        o.Transform.LocalPosition = spec.Position ?? template.Transform.LocalPosition;
        o.Transform.LocalRotation = spec.Rotation ?? template.Transform.LocalRotation;
        o.Transform.LocalScale = spec.Scale ?? template.Transform.LocalScale;
        o.SetActive(spec.Active ?? template.ActiveSelf);
        MatchTemplateChildren(spec.Node, o);
        return o;
    }

    private static SceneObject CreatePlain(Host host, ObjectSpec spec, Transform? parent)
    {
        var o = host.CreateObject(spec.Node.Name, parent);
        if (spec.Position is { } p)
        {
            o.Transform.LocalPosition = p;
        }

        if (spec.Rotation is { } r)
        {
            o.Transform.LocalRotation = r;
        }

        if (spec.Scale is { } s)
        {
            o.Transform.LocalScale = s;
        }

        // Null and true both leave the new object as CreateObject made it.
        if (spec.Active == false)
        {
            o.SetActive(false);
        }

        return o;
    }

    private static void AddComponents(SceneObject o, ObjectSpec spec)
    {
        foreach (var c in spec.Components)
        {
            var component = o.AddComponent(c.Type);
            c.Built = component;
            // Enabled is ignored for a component that is not a Behaviour.
            if (c.Enabled == false && component is Behaviour b)
            {
                b.Enabled = false;
            }
        }
    }

    private static void MatchTemplateChildren(ObjectNode node, SceneObject o)
    {
        var children = o.Transform.Children;
        // Pairs by index, which holds because CreateShell adds the file's own children only
        // afterwards. With a count of 3 and 2 cloned children, only 0 and 1 are paired.
        for (var i = 0; i < node.TemplateChildCount && i < children.Count; i++)
        {
            var childNode = node.Children[i];
            childNode.Built = children[i].SceneObject;
            MatchTemplateChildren(childNode, childNode.Built);
        }
    }

    private static void FillFields(ObjectSpec spec)
    {
        foreach (var c in spec.Components)
        {
            Fill(c.Built!, c);
        }

        foreach (var ov in spec.OverrideSpecs)
        {
            // Overrides change components the clone already has; one whose owner or component is
            // absent is skipped.
            var target = ov.Owner.Built?.GetComponent(ov.Type);
            if (target is null)
            {
                continue;
            }

            // Unlike in AddComponents, true matters here: it can switch on what the template left
            // off.
            if (ov.Enabled is { } enabled && target is Behaviour b)
            {
                b.Enabled = enabled;
            }

            Fill(target, ov);
        }

        foreach (var child in spec.Children)
        {
            FillFields(child);
        }
    }

    private static void Fill(Component component, ComponentSpec spec)
    {
        foreach (var (field, plan) in spec.Fields)
        {
            // The plan receives the field's present value, which for an override is the one cloned
            // from the template.
            field.SetValue(component, plan.Build(probe: false, field.GetValue(component)));
        }
    }
}
