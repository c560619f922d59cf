/*
 * Turns the JSON value of an event hook into a HookPlan, checking each binding against the objects
 * and operations it names. Hook walks the list and hands each element to Binding, which finds the
 * target node, lets Receiver settle the type to call and lets Argument convert the value for a
 * fitting overload. A problem goes to Error and comes back as null, so a plan exists only when the
 * whole list is good. Targets are looked up among the file's nodes, so the object tree must be
 * read before hooks are bound.
 */
using System.Reflection;
using System.Text.Json;
using Shamble.Engine.Core;

namespace Shamble.Engine.Content;

/// <summary>Event hooks: lists of bindings {"target": "Object/Path", "component": "Type", "operation": "Name", "argument": value}.</summary>
internal sealed partial class ContentLoad
{
    private static readonly string[] BindingKeyNames = { "target", "component", "operation", "argument" };

    /// <summary>
    /// Binding unpacks the text keys by position, so the order here must stay target, component,
    /// operation. The argument is kept apart as raw JSON because its type depends on the operation.
    /// </summary>
    private static readonly TextKeys BindingKeys = new(
        new[] { ("target", "the path of the target object"), ("component", "a component type name (or \"SceneObject\")"), ("operation", "the name of an operation") },
        rawKey: "argument",
        static key => $"unknown key \"{key}\" in a binding{NameHints.DidYouMean(key, BindingKeyNames)}; a binding has: {string.Join(", ", BindingKeyNames)}");

    private ValuePlan? Hook(ContentFile file, JsonElement v, string path)
    {
        // A null hook is valid and gives a plan without bindings; returning null here would mean
        // failure.
        if (v.ValueKind == JsonValueKind.Null)
        {
            return new HookPlan(Array.Empty<BindingPlan>());
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(file, path, $"expected a list of bindings [{{\"target\": \"path\", \"component\": \"Type\", \"operation\": \"Name\"}}], got {NameHints.Describe(v)}");
            return null;
        }

        var bindings = new List<BindingPlan>();
        var i = 0;
        var ok = true;
        foreach (var b in v.EnumerateArray())
        {
            // The index moves on for rejected bindings too, so error paths keep the true position.
            // With the second of three bindings wrong, the third is still checked before the hook
            // as a whole yields null.
            var plan = Binding(file, b, JsonPointer.Index(path, i++));
            ok &= plan is not null;
            if (plan is not null)
            {
                bindings.Add(plan);
            }
        }

        return ok ? new HookPlan(bindings.ToArray()) : null;
    }

    private BindingPlan? Binding(ContentFile file, JsonElement b, string path)
    {
        if (b.ValueKind != JsonValueKind.Object)
        {
            Error(file, path, $"expected a binding {{\"target\": \"path\", \"component\": \"Type\", \"operation\": \"Name\", \"argument\": value}}, got {NameHints.Describe(b)}");
            return null;
        }

        // The var patterns also match null, so a key that is absent passes here and is tested
        // below.
        if (ReadTextKeys(file, b, path, BindingKeys, out var argument) is not [var target, var component, var operation])
        {
            return null;
        }

        if (target is null)
        {
            Error(file, path, "a binding needs \"target\": the path of the object to call");
            return null;
        }

        if (operation is null)
        {
            Error(file, path, "a binding needs \"operation\": the name of the operation to call");
            return null;
        }

        var node = FindPath(file, target, JsonPointer.Key(path, "target"));
        if (node is null)
        {
            return null;
        }

        component ??= "SceneObject";
        var receiver = Receiver(file, node, component, path);
        if (receiver is null)
        {
            return null;
        }

        // An explicit null counts as no argument, so the search is then for operations taking
        // none.
        var hasArgument = argument.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null);
        var overloads = HookOperations.Overloads(receiver, operation, hasArgument ? 1 : 0);
        if (overloads.Count == 0)
        {
            Error(file, JsonPointer.Key(path, "operation"), HookOperations.NotFound(receiver, operation, hasArgument ? 1 : 0));
            return null;
        }

        ValuePlan? argumentPlan = null;
        // A null plan is a failure only when an argument was given; otherwise it records that
        // there is none.
        if (hasArgument && (argumentPlan = Argument(file, receiver, operation, overloads, argument, path)) is null)
        {
            return null;
        }

        return new BindingPlan(node, component, receiver, operation, argumentPlan);
    }

    /// <summary>The type whose operation a binding calls: the object itself ("SceneObject") or one of its components.</summary>
    private Type? Receiver(ContentFile file, ObjectNode node, string component, string path)
    {
        if (component == "SceneObject")
        {
            return typeof(SceneObject);
        }

        var at = JsonPointer.Key(path, "component");
        if (!_lib.Types.TryFind(component, out var receiver, out var error))
        {
            Error(file, at, error);
            return null;
        }

        // The type may exist and still not be on this node; CheckHas decides that.
        return CheckHas(file, node, receiver, at) ? receiver : null;
    }

    /// <summary>The argument converted to the parameter type of the overload it fits.</summary>
    private ValuePlan? Argument(ContentFile file, Type receiver, string operation, List<MethodInfo> overloads, JsonElement argument, string path)
    {
        var at = JsonPointer.Key(path, "argument");
        // The JSON value itself picks the parameter type among the overloads, and Convert then
        // works towards that type.
        var parameter = HookOperations.ParameterFor(overloads, argument);
        if (parameter is null)
        {
            Error(file, at, HookOperations.NoParameterFits(receiver, operation, overloads, argument));
            return null;
        }

        return Convert(file, argument, parameter, at);
    }
}
