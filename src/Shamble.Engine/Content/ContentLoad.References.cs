/*
 * Turns a JSON reference into a plan that points at a node of the same file or at a template.
 * Reference checks the form, ReferencedComponent settles which component type is wanted, and
 * ObjectReference or TemplateReference finds the target and confirms through CheckHas that it
 * carries that type. Each step reports its own errors and answers null or false, so callers just
 * pass the failure on. CheckHas also serves the receivers of event hooks.
 */
using System.Text.Json;

namespace Shamble.Engine.Content;

/// <summary>References: {"ref": "Object/Path"} to an object of the same file, {"template": "file"} to a template, each optionally with "component".</summary>
internal sealed partial class ContentLoad
{
    /// <summary>
    /// Reference unpacks these by position as ref, template, component, so the order must match its
    /// pattern. No key is kept raw: all three are text.
    /// </summary>
    private static readonly TextKeys ReferenceKeys = new(
        new[] { ("ref", "the path of an object"), ("template", "the path of a template file"), ("component", "a component type name") },
        rawKey: null,
        static key => $"unknown key \"{key}\" in a reference; a reference has \"ref\" (or \"template\") and, for a component, \"component\"");

    private ValuePlan? Reference(ContentFile file, JsonElement v, RefKind kind, Type fieldType, ValueShape shape, string path)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            // A bare string is a likely slip for a path, so the message shows it in the proper
            // form: "Door" is answered with {"ref": "Door"}.
            var hint = v.ValueKind == JsonValueKind.String ? $"; to refer to an object write {{\"ref\": \"{v.GetString()}\"}}" : string.Empty;
            Error(file, path, $"expected {shape.Expected}, got {NameHints.Describe(v)}{hint}");
            return null;
        }

        if (ReadTextKeys(file, v, path, ReferenceKeys, out _) is not [var refPath, var templatePath, var componentName])
        {
            return null;
        }

        // The two null tests are equal when both keys are missing or both are present, so this one
        // comparison refuses both mistakes.
        if ((refPath is null) == (templatePath is null))
        {
            Error(file, path, $"a reference has either \"ref\" (an object of this file) or \"template\" (a template file); expected {shape.Expected}");
            return null;
        }

        if (!ReferencedComponent(file, kind, fieldType, componentName, path, out var componentType))
        {
            return null;
        }

        return refPath is not null
            ? ObjectReference(file, refPath, kind, componentType, path)
            : TemplateReference(file, templatePath!, kind, componentType, path);
    }

    /// <summary>
    /// The component a reference resolves to: the one its "component" names (which must fit the field), else for a
    /// component field the field's own type; none for fields holding an object or a transform.
    /// </summary>
    private bool ReferencedComponent(ContentFile file, RefKind kind, Type fieldType, string? componentName, string path, out Type? componentType)
    {
        // Starts from the answer for a reference without "component". A null type means that the
        // object itself is enough and CheckHas has nothing to look for.
        componentType = kind == RefKind.Component ? fieldType : null;
        if (componentName is null)
        {
            return true;
        }

        var at = JsonPointer.Key(path, "component");
        if (kind != RefKind.Component)
        {
            Error(file, at, $"this field holds {(kind == RefKind.Transform ? "a transform" : "an object")}, not a component; drop \"component\"");
            return false;
        }

        if (!_lib.Types.TryFind(componentName, out var named, out var error))
        {
            Error(file, at, error);
            return false;
        }

        // A derived type is accepted: a field of a base component type may name any component type
        // that can be assigned to it.
        if (!fieldType.IsAssignableFrom(named))
        {
            Error(file, at, $"this field holds a {fieldType.Name}; {named.Name} is not one");
            return false;
        }

        // The named type replaces the field's own, so the target must have this more exact
        // component.
        componentType = named;
        return true;
    }

    private ValuePlan? ObjectReference(ContentFile file, string refPath, RefKind kind, Type? componentType, string path)
    {
        var node = FindPath(file, refPath, JsonPointer.Key(path, "ref"));
        // A missing node is reported at "ref", a missing component at the reference as a whole.
        return node is not null && CheckHas(file, node, componentType, path) ? new NodeRefPlan(node, kind, componentType) : null;
    }

    private ValuePlan? TemplateReference(ContentFile file, string templatePath, RefKind kind, Type? componentType, string path)
    {
        var template = TemplateRef(file, templatePath, JsonPointer.Key(path, "template"));
        // Only the root of the template is checked, since a template reference has no path to a
        // child.
        return template?.Root is { } root && CheckHas(file, root, componentType, path) ? new TemplateRefPlan(template, kind, componentType) : null;
    }

    /// <summary>Whether <paramref name="node"/> has the component (reported at <paramref name="path"/> if not, unless the node is incomplete).</summary>
    private bool CheckHas(ContentFile file, ObjectNode node, Type? componentType, string path)
    {
        if (componentType is null || node.Has(componentType))
        {
            return true;
        }

        // The answer is still false, so no plan is made, but nothing is reported: the node may
        // lack the component only because its template could not be used.
        if (node.Incomplete)
        {
            return false;
        }

        Error(file, path, $"'{node.Path}' has no {componentType.Name} (its components: {NameHints.List(node.Components.Select(c => c.Name))})");
        return false;
    }
}
