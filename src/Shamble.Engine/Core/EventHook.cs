using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Shamble.Engine.Core;

/// <summary>One designer-bound call of an <see cref="EventHook"/>: an operation of a component on a target object, with an optional argument.</summary>
[Serializable]
public sealed class HookBinding
{
    public SceneObject? Target;

    /// <summary>The component's type name (short name, as in scene files).</summary>
    public string Component = string.Empty;

    public string Operation = string.Empty;

    /// <summary>Null for a parameterless call; otherwise an int, float, bool, string, or a scene object or component.</summary>
    public object? Argument;

    // The component last found for the call, kept while the target's components stay as they were (reading type
    // names for every call is slower, and may allocate).
    private SceneObject? _receiverTarget;
    private string? _receiverComponent;
    private int _receiverVersion;
    private Component? _receiver;

    // The argument as last converted for a call, and what it was converted from and to: a call with the same
    // argument for the same parameter type passes it again without converting (or allocating) anew.
    private object? _convertedFrom;
    private Type? _convertedTo;
    private object? _converted;

    internal Component? KeptReceiver(SceneObject target) =>
        ReferenceEquals(target, _receiverTarget) && ReferenceEquals(Component, _receiverComponent)
        && target.ComponentsVersion == _receiverVersion && _receiver is { IsAlive: true } kept ? kept : null;

    internal void KeepReceiver(SceneObject target, Component receiver)
    {
        _receiverTarget = target;
        _receiverComponent = Component;
        _receiverVersion = target.ComponentsVersion;
        _receiver = receiver;
    }

    /// <summary>The argument converted to <paramref name="parameterType"/>; converted again only when the argument or the type changed.</summary>
    internal object? ArgumentFor(Type parameterType)
    {
        var argument = Argument;
        if (argument is null || !ReferenceEquals(argument, _convertedFrom) || parameterType != _convertedTo)
        {
            var converted = EventHook.ConvertArgument(argument, parameterType);
            _convertedFrom = argument;
            _convertedTo = parameterType;
            _converted = converted;
        }

        return _converted;
    }
}

/// <summary>
/// A designer-bound, parameterless event: a list of bindings from the scene file plus listeners added by
/// code, invoked in that order. Adding or removing a listener during <see cref="Invoke"/> takes effect at
/// the next invocation.
/// </summary>
[Serializable]
public sealed class EventHook : ICloneRemappable
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), Invoker?> MethodCache = new();

    public List<HookBinding> Bindings = new();

    private Action? _listeners;

    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    public void AddListener(Action listener) => _listeners += listener;

    public void RemoveListener(Action listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public void Invoke()
    {
        // By index, over the count at the start: a binding added by a call runs from the next invocation.
        var count = Bindings.Count;
        for (var i = 0; i < count && i < Bindings.Count; i++)
        {
            InvokeBinding(Bindings[i]);
        }

        _listeners?.Invoke();
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        var copy = new EventHook();
        foreach (var b in Bindings)
        {
            copy.Bindings.Add(new HookBinding
            {
                Target = remap(b.Target) as SceneObject,
                Component = b.Component,
                Operation = b.Operation,
                Argument = b.Argument is SceneObject or Component ? remap(b.Argument) : b.Argument,
            });
        }

        return copy;
    }

    private static void InvokeBinding(HookBinding b)
    {
        if (b.Target is not { IsAlive: true } target)
        {
            return;
        }

        object? receiver = null;
        if (b.Component is "SceneObject" or "")
        {
            receiver = target;
        }
        else if (b.KeptReceiver(target) is { } kept)
        {
            receiver = kept;
        }
        else
        {
            var components = target.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsAlive && (c.GetType().Name == b.Component || c.GetType().FullName == b.Component))
                {
                    receiver = c;
                    b.KeepReceiver(target, c);
                    break;
                }
            }
        }

        if (receiver is null)
        {
            target.Host.Log.LogOnce($"hook:{target.Id}:{b.Component}", $"Event hook: '{target.Name}' has no component {b.Component}");
            return;
        }

        var argType = b.Argument?.GetType();
        var method = MethodCache.GetOrAdd((receiver.GetType(), b.Operation, argType), static key => Resolve(key.Item1, key.Item2, key.Item3));
        if (method is null)
        {
            target.Host.Log.LogOnce($"hook:{receiver.GetType().Name}.{b.Operation}", $"Event hook: {receiver.GetType().Name} has no operation {b.Operation}");
            return;
        }

        try
        {
            if (method.NoArgument is not null)
            {
                method.NoArgument(receiver);
            }
            else
            {
                var argument = b.ArgumentFor(method.ParameterType!);
                if (method.WithArgument is { } call)
                {
                    call.Invoke(receiver, argument);
                }
                else
                {
                    method.Method.Invoke(receiver, new[] { argument });
                }
            }
        }
        catch (TargetInvocationException e)
        {
            target.Host.ReportException(e.InnerException ?? e, receiver as Component, "event hook " + b.Operation);
        }
        catch (Exception e) when (e is not HostCallException || method.NoArgument is null)
        {
            // Whatever an operation with an argument throws is reported, a host call's failure too, as a reflective
            // call reports it; only a parameterless operation lets a host call's failure through.
            target.Host.ReportException(e, receiver as Component, "event hook " + b.Operation);
        }
    }

    /// <summary>
    /// Resolves, ahead of the first call, the operation a binding names on <paramref name="receiver"/> for an argument
    /// of <paramref name="argumentType"/> (null: none): the loader calls this as it binds a hook, so a call in play
    /// finds its operation compiled.
    /// </summary>
    internal static void Prepare(Type receiver, string operation, Type? argumentType) =>
        MethodCache.GetOrAdd((receiver, operation, argumentType), static key => Resolve(key.Item1, key.Item2, key.Item3));

    /// <summary>Whether the operation <paramref name="operation"/> of <paramref name="receiver"/> for <paramref name="argumentType"/> was resolved already.</summary>
    internal static bool IsResolved(Type receiver, string operation, Type? argumentType) => MethodCache.ContainsKey((receiver, operation, argumentType));

    /// <summary>
    /// A resolved operation, bound once into a delegate (one taking the argument, already converted to the parameter
    /// type, as an object), so hooks played every frame cost no reflection and allocate nothing.
    /// </summary>
    private sealed class Invoker(MethodInfo method)
    {
        public MethodInfo Method { get; } = method;

        public Type? ParameterType { get; } = method.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : null;

        public Action<object>? NoArgument { get; } = method.GetParameters().Length == 0 ? Compile(method) : null;

        /// <summary>Null for an operation no typed delegate can call (a generic one, or one taking its argument by reference): that one is called by reflection.</summary>
        public ArgumentCall? WithArgument { get; } = method.GetParameters() is { Length: 1 } ps ? ArgumentCall.For(method, ps[0].ParameterType) : null;

        private static Action<object> Compile(MethodInfo method)
        {
            var p = Expression.Parameter(typeof(object), "receiver");
            var call = Expression.Call(Expression.Convert(p, method.DeclaringType!), method);
            return Expression.Lambda<Action<object>>(call, p).Compile();
        }
    }

    /// <summary>
    /// A one-argument operation as a typed delegate over the method itself (no generated code, so its first call
    /// allocates nothing either), called with the receiver and the argument as objects. Operations that return a value,
    /// or that such a delegate cannot name, have none and are called by reflection.
    /// </summary>
    private abstract class ArgumentCall
    {
        public static ArgumentCall? For(MethodInfo method, Type parameter) =>
            method.ContainsGenericParameters || method.ReturnType != typeof(void) || method.DeclaringType is not { IsValueType: false } receiver
            || parameter.IsByRef || parameter.IsPointer || parameter.IsByRefLike || parameter.ContainsGenericParameters
                ? null
                : (ArgumentCall)Activator.CreateInstance(typeof(ArgumentCall<,>).MakeGenericType(receiver, parameter), method)!;

        public abstract void Invoke(object receiver, object? argument);
    }

    private sealed class ArgumentCall<TReceiver, TArgument>(MethodInfo method) : ArgumentCall
        where TReceiver : class
    {
        private readonly Action<TReceiver, TArgument> _call = method.CreateDelegate<Action<TReceiver, TArgument>>();

        public override void Invoke(object receiver, object? argument) => _call((TReceiver)receiver, (TArgument)argument!);
    }

    internal static object? ConvertArgument(object? value, Type type)
    {
        if (value is null || type.IsInstanceOfType(value))
        {
            return value;
        }

        if (type == typeof(bool) && value is string s)
        {
            return bool.Parse(s);
        }

        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    private static Invoker? Resolve(Type type, string name, Type? argType) => FindMethod(type, name, argType) is { } m ? new Invoker(m) : null;

    private static MethodInfo? FindMethod(Type type, string name, Type? argType)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name)
            {
                continue;
            }

            var ps = m.GetParameters();
            if (argType is null && ps.Length == 0)
            {
                return m;
            }

            if (argType is not null && ps.Length == 1 && (ps[0].ParameterType.IsAssignableFrom(argType) || IsConvertible(argType, ps[0].ParameterType)))
            {
                return m;
            }
        }

        return null;
    }

    private static bool IsConvertible(Type from, Type to) =>
        (from.IsPrimitive || from == typeof(string)) && (to.IsPrimitive || to == typeof(string));
}
