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

    // The argument as last converted for a call, and what it was converted from and to: a call with the same
    // argument for the same parameter type passes it again without converting (or allocating) anew.
    private object? _convertedFrom;
    private Type? _convertedTo;
    private object? _converted;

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
        else
        {
            foreach (var c in target.Components)
            {
                if (c.IsAlive && (c.GetType().Name == b.Component || c.GetType().FullName == b.Component))
                {
                    receiver = c;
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
                try
                {
                    method.WithArgument!(receiver, argument);
                }
                catch (Exception e)
                {
                    // Whatever the operation throws is reported, a host call's failure too, as for a reflective call.
                    target.Host.ReportException(e, receiver as Component, "event hook " + b.Operation);
                }
            }
        }
        catch (Exception e) when (e is not HostCallException)
        {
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

    /// <summary>
    /// A resolved operation, compiled once into a delegate (taking the argument, already converted to the parameter
    /// type, as an object), so hooks played every frame cost no reflection and allocate nothing.
    /// </summary>
    private sealed class Invoker(MethodInfo method)
    {
        public Type? ParameterType { get; } = method.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : null;

        public Action<object>? NoArgument { get; } = method.GetParameters().Length == 0 ? Compile(method) : null;

        public Action<object, object?>? WithArgument { get; } = method.GetParameters().Length == 1 ? CompileWithArgument(method) : null;

        private static Action<object> Compile(MethodInfo method)
        {
            var p = Expression.Parameter(typeof(object), "receiver");
            var call = Expression.Call(Expression.Convert(p, method.DeclaringType!), method);
            return Expression.Lambda<Action<object>>(call, p).Compile();
        }

        private static Action<object, object?> CompileWithArgument(MethodInfo method)
        {
            var p = Expression.Parameter(typeof(object), "receiver");
            var a = Expression.Parameter(typeof(object), "argument");
            var call = Expression.Call(Expression.Convert(p, method.DeclaringType!), method, Expression.Convert(a, method.GetParameters()[0].ParameterType));
            return Expression.Lambda<Action<object, object?>>(call, p, a).Compile();
        }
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
