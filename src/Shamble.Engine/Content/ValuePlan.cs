using System.Collections;
using Shamble.Engine.Core;

namespace Shamble.Engine.Content;

/// <summary>
/// A checked field value waiting for the objects it refers to. Plans are made while a file is read (where every
/// error is found) and built once the objects exist. A probe build (validation of data classes before anything is
/// created) gives null for every reference.
/// </summary>
internal abstract class ValuePlan
{
    /// <param name="existing">The field's current value; data classes are filled in place so unset fields keep it.</param>
    public abstract object? Build(bool probe, object? existing);
}

/// <summary>An immutable value (number, text, vector, enum, null).</summary>
internal sealed class ConstPlan(object? value) : ValuePlan
{
    public static readonly ConstPlan Null = new(null);

    public object? Value { get; } = value;

    public override object? Build(bool probe, object? existing) => Value;
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Build(bool probe, object? existing)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            array.SetValue(items[i].Build(probe, null), i);
        }

        return array;
    }
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Build(bool probe, object? existing)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items)
        {
            list.Add(item.Build(probe, null));
        }

        return list;
    }
}

/// <summary>A [Serializable] class or struct filled field by field.</summary>
internal sealed class DataPlan(Type type, FieldValue[] fields) : ValuePlan
{
    public override object? Build(bool probe, object? existing)
    {
        // Structs arrive boxed: filling the box and returning it sets the whole value. A probe never fills live
        // values, and content shared between clones (animators, materials) is never changed in place.
        var reuse = existing is not null && existing.GetType() == type && (type.IsValueType || (!probe && existing is not ICloneRemappable));
        var target = reuse ? existing! : Activator.CreateInstance(type)!;

        foreach (var (field, plan) in fields)
        {
            field.SetValue(target, plan.Build(probe, field.GetValue(target)));
        }

        return target;
    }
}

/// <summary>A value loaded from a file of its own (an animator, a material), shared by every field naming the file in one load.</summary>
internal sealed class SharedDataPlan(ContentFile file) : ValuePlan
{
    public override object? Build(bool probe, object? existing)
    {
        if (probe)
        {
            return file.DataPlan!.Build(probe: true, null);
        }

        file.DataInstance ??= file.DataPlan!.Build(probe: false, null);
        return file.DataInstance;
    }
}

internal enum RefKind
{
    SceneObject,
    Transform,
    Component,
}

/// <summary>An object of the same file, its transform, or one of its components.</summary>
internal sealed class NodeRefPlan(ObjectNode node, RefKind kind, Type? componentType) : ValuePlan
{
    public override object? Build(bool probe, object? existing) => probe ? null : Resolve(node.Built, kind, componentType);

    public static object? Resolve(SceneObject? o, RefKind kind, Type? componentType) => o is null
        ? null
        : kind switch
        {
            RefKind.SceneObject => o,
            RefKind.Transform => o.Transform,
            _ => o.GetComponent(componentType!),
        };
}

/// <summary>A template kept under the host's template root (its object, transform or a component of its root).</summary>
internal sealed class TemplateRefPlan(ContentFile template, RefKind kind, Type? componentType) : ValuePlan
{
    public override object? Build(bool probe, object? existing) => probe ? null : NodeRefPlan.Resolve(template.Built, kind, componentType);
}

/// <summary>A binding as loaded; <paramref name="Receiver"/> is the type whose operation it calls.</summary>
internal sealed record BindingPlan(ObjectNode Target, string Component, Type Receiver, string Operation, ValuePlan? Argument);

internal sealed class HookPlan(BindingPlan[] bindings) : ValuePlan
{
    public override object? Build(bool probe, object? existing)
    {
        var hook = !probe && existing is EventHook live ? live : new EventHook();

        hook.Bindings.Clear();
        foreach (var b in bindings)
        {
            var binding = new HookBinding
            {
                Target = probe ? null : b.Target.Built,
                Component = b.Component,
                Operation = b.Operation,
                Argument = b.Argument?.Build(probe, null),
            };
            hook.Bindings.Add(binding);
            if (!probe)
            {
                // The operation is resolved and compiled now, as the hook is bound, not at its first call in play.
                EventHook.Prepare(b.Receiver, b.Operation, binding.Argument?.GetType());
            }
        }

        return hook;
    }
}
