using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Animation;

internal struct ParameterValue
{
    public bool Bool;
    public float Float;
    public int Int;
}

/// <summary>
/// An <see cref="AnimatorController"/> turned into index tables, once per host: parameter and state lookups,
/// events sorted by time, and the event receivers resolved per component type.
/// Parts that do not validate (a transition to an unknown state, a condition on an unknown parameter) are
/// compiled inert: the transition is never taken.
/// </summary>
internal sealed class CompiledController
{
    // Type metadata only (never game state): one compiled call per component type and operation name.
    private static readonly ConcurrentDictionary<(Type, string), EventInvoker?> InvokerCache = new();

    private readonly Dictionary<Type, EventInvoker?[]> _receivers = new();

    public CompiledController(AnimatorController source)
    {
        Source = source;
        Name = string.IsNullOrEmpty(source.Name) ? "(unnamed)" : source.Name;
        var count = source.Parameters.Count;
        ParameterNames = new string[count];
        ParameterKinds = new AnimatorParameterKind[count];
        Defaults = new ParameterValue[count];
        for (var i = 0; i < count; i++)
        {
            var p = source.Parameters[i];
            if (p is null || string.IsNullOrEmpty(p.Name) || ParameterIndex.ContainsKey(p.Name))
            {
                ParameterNames[i] = string.Empty;
                continue;
            }

            // Interned, so a name written in code (a literal, interned too) is found by reference, see IndexOf.
            ParameterNames[i] = string.Intern(p.Name);
            ParameterKinds[i] = p.Kind;
            Defaults[i] = new ParameterValue { Bool = p.DefaultBool, Float = p.DefaultFloat, Int = p.DefaultInt };
            ParameterIndex.Add(p.Name, i);
        }

        var events = new List<CompiledEvent>();
        var layers = new List<CompiledLayer>();
        foreach (var layer in source.Layers)
        {
            if (layer is not null)
            {
                layers.Add(new CompiledLayer(this, layer, layers.Count, events));
            }
        }

        Layers = layers.ToArray();
        Events = events.ToArray();
    }

    public AnimatorController Source { get; }

    public string Name { get; }

    public string[] ParameterNames { get; }

    public AnimatorParameterKind[] ParameterKinds { get; }

    public ParameterValue[] Defaults { get; }

    public Dictionary<string, int> ParameterIndex { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The index of the parameter <paramref name="name"/>, or −1. Scripts set parameters by name several times a
    /// frame, mostly with literals: the same string object as the interned name, found by a short scan of
    /// references before the name is hashed.
    /// </summary>
    public int IndexOf(string name)
    {
        var names = ParameterNames;
        for (var i = 0; i < names.Length; i++)
        {
            if (ReferenceEquals(names[i], name) && name.Length > 0)
            {
                return i;
            }
        }

        return ParameterIndex.TryGetValue(name, out var found) ? found : -1;
    }

    public CompiledLayer[] Layers { get; }

    /// <summary>Every event of every state; <see cref="CompiledEvent.Index"/> is the position here.</summary>
    public CompiledEvent[] Events { get; }

    /// <summary>Parameter names already reported as missing or of another kind (one log line per name per host).</summary>
    public HashSet<string> ReportedNames { get; } = new(StringComparer.Ordinal);

    public HashSet<string> ReportedStates { get; } = new(StringComparer.Ordinal);

    public HashSet<int> ReportedLayers { get; } = new();

    /// <summary>The receivers of every event on components of <paramref name="type"/>, resolved the first time the type is seen.</summary>
    public EventInvoker?[] ReceiversFor(Type type)
    {
        if (!_receivers.TryGetValue(type, out var table))
        {
            table = new EventInvoker?[Events.Length];
            for (var i = 0; i < Events.Length; i++)
            {
                table[i] = InvokerCache.GetOrAdd((type, Events[i].Operation), static key => EventInvoker.Resolve(key.Item1, key.Item2));
            }

            _receivers.Add(type, table);
        }

        return table;
    }
}

internal sealed class CompiledLayer
{
    public CompiledLayer(CompiledController owner, AnimatorLayer layer, int index, List<CompiledEvent> events)
    {
        Name = string.IsNullOrEmpty(layer.Name) ? (index == 0 ? "Base Layer" : "Layer " + index) : layer.Name;
        Weight = Math.Clamp(float.IsNaN(layer.Weight) ? 1f : layer.Weight, 0f, 1f);
        var states = new List<CompiledState>();
        foreach (var s in layer.States)
        {
            if (s is not null && !string.IsNullOrEmpty(s.Name) && !StateIndex.ContainsKey(s.Name))
            {
                StateIndex.Add(s.Name, states.Count);
                states.Add(new CompiledState(s, Name));
            }
        }

        States = states.ToArray();
        DefaultState = States.Length == 0 ? -1 : StateIndex.GetValueOrDefault(layer.DefaultState ?? string.Empty, 0);

        // Transitions and events once every state has its index.
        foreach (var cs in States)
        {
            var s = cs.Source;
            cs.Transitions = CompileTransitions(owner, s.Transitions);
            var evs = new List<CompiledEvent>();
            foreach (var e in s.Events)
            {
                if (e is not null && !string.IsNullOrEmpty(e.Operation))
                {
                    evs.Add(new CompiledEvent(e, cs.Name));
                }
            }

            // Stable by time, so events at the same time keep their file order.
            var sorted = evs.OrderBy(static e => e.Time).ToArray();
            for (var i = 0; i < sorted.Length; i++)
            {
                sorted[i].Index = events.Count + i;
            }

            events.AddRange(sorted);
            cs.Events = sorted;
        }

        AnyStateTransitions = CompileTransitions(owner, layer.AnyStateTransitions);
    }

    public string Name { get; }

    public float Weight { get; }

    public int DefaultState { get; }

    public CompiledState[] States { get; }

    public Dictionary<string, int> StateIndex { get; } = new(StringComparer.Ordinal);

    public CompiledTransition[] AnyStateTransitions { get; }

    private CompiledTransition[] CompileTransitions(CompiledController owner, List<AnimatorTransition> source)
    {
        var list = new List<CompiledTransition>();
        foreach (var t in source)
        {
            if (t is null || !StateIndex.TryGetValue(t.To ?? string.Empty, out var to))
            {
                continue;
            }

            var conditions = new CompiledCondition[t.Conditions.Count];
            var usable = t.Conditions.Count > 0 || t.HasExitTime;
            for (var i = 0; i < conditions.Length; i++)
            {
                var c = t.Conditions[i];
                if (c is null || !owner.ParameterIndex.TryGetValue(c.Parameter ?? string.Empty, out var p) || !AnimatorController.ModeFits(owner.ParameterKinds[p], c.Mode))
                {
                    usable = false;
                    break;
                }

                conditions[i] = new CompiledCondition(p, owner.ParameterKinds[p], c.Mode, c.Threshold);
            }

            if (usable)
            {
                list.Add(new CompiledTransition(to, t.HasExitTime, t.ExitTime, conditions, t.CanTransitionToSelf));
            }
        }

        return list.ToArray();
    }
}

internal sealed class CompiledState
{
    public CompiledState(AnimatorState source, string layerName)
    {
        Source = source;
        Name = source.Name;
        FullName = layerName + "." + source.Name;
        Length = source.Length > 0f && float.IsFinite(source.Length) ? source.Length : 1f;
        Loop = source.Loop;
        Speed = source.Speed >= 0f && float.IsFinite(source.Speed) ? source.Speed : 1f;
        Pose = CharacterPoses.Classify(source.Name);
    }

    public AnimatorState Source { get; }

    public string Name { get; }

    /// <summary>"Layer.State", which <see cref="AnimatorStateInfo.IsName"/> also accepts.</summary>
    public string FullName { get; }

    public float Length { get; }

    public bool Loop { get; }

    public float Speed { get; }

    public CharacterPose Pose { get; }

    public CompiledTransition[] Transitions { get; set; } = Array.Empty<CompiledTransition>();

    /// <summary>Sorted by time.</summary>
    public CompiledEvent[] Events { get; set; } = Array.Empty<CompiledEvent>();
}

internal sealed record CompiledTransition(int To, bool HasExitTime, float ExitTime, CompiledCondition[] Conditions, bool CanTransitionToSelf);

internal readonly record struct CompiledCondition(int Parameter, AnimatorParameterKind Kind, AnimatorConditionMode Mode, float Threshold);

internal sealed class CompiledEvent
{
    public CompiledEvent(AnimationEvent source, string stateName)
    {
        Time = source.Time;
        Operation = source.Operation;
        StringParameter = source.StringParameter ?? string.Empty;
        IntParameter = source.IntParameter;
        FloatParameter = source.FloatParameter;
        StateName = stateName;
    }

    public float Time { get; }

    public string Operation { get; }

    public string StringParameter { get; }

    public int IntParameter { get; }

    public float FloatParameter { get; }

    public string StateName { get; }

    public int Index { get; set; }

    /// <summary>Set once a firing found no receiver, so the log gets one line, not one per pass.</summary>
    public bool MissingReported { get; set; }
}

/// <summary>
/// A compiled call of one operation on one component type: parameterless, or with one string, int or float
/// parameter (preferred in that order). Calls through a typed delegate, so firing allocates nothing.
/// </summary>
internal sealed class EventInvoker
{
    private readonly Action<object>? _none;
    private readonly Action<object, string>? _string;
    private readonly Action<object, int>? _int;
    private readonly Action<object, float>? _float;

    private EventInvoker(Action<object>? none, Action<object, string>? s, Action<object, int>? i, Action<object, float>? f)
    {
        _none = none;
        _string = s;
        _int = i;
        _float = f;
    }

    public void Invoke(object target, CompiledEvent e)
    {
        if (_none is not null)
        {
            _none(target);
        }
        else if (_string is not null)
        {
            _string(target, e.StringParameter);
        }
        else if (_int is not null)
        {
            _int(target, e.IntParameter);
        }
        else
        {
            _float!(target, e.FloatParameter);
        }
    }

    public static EventInvoker? Resolve(Type type, string name)
    {
        MethodInfo? best = null;
        var bestRank = int.MaxValue;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var ps = m.GetParameters();
                var rank = ps.Length switch
                {
                    0 => 0,
                    1 when ps[0].ParameterType == typeof(string) => 1,
                    1 when ps[0].ParameterType == typeof(int) => 2,
                    1 when ps[0].ParameterType == typeof(float) => 3,
                    _ => int.MaxValue,
                };
                if (rank < bestRank)
                {
                    best = m;
                    bestRank = rank;
                }
            }

            if (best is not null)
            {
                // The most derived declaration wins; a base class's overloads do not override it.
                break;
            }
        }

        if (best is null)
        {
            return null;
        }

        return best.ReturnType == typeof(void) && best.DeclaringType is { IsValueType: false, ContainsGenericParameters: false } declaring
            ? Bind(declaring, best, bestRank)
            : Compile(type, best, bestRank);
    }

    /// <summary>An open delegate straight to a void operation, wrapped once per declaring type: no code is generated per operation.</summary>
    private static EventInvoker Bind(Type declaring, MethodInfo method, int rank)
    {
        var args = rank switch
        {
            0 => [declaring],
            1 => [declaring, typeof(string)],
            2 => [declaring, typeof(int)],
            _ => new[] { declaring, typeof(float) },
        };
        var wrap = rank == 0 ? BindNoneMethod.MakeGenericMethod(args) : BindOneMethod.MakeGenericMethod(args);
        return (EventInvoker)wrap.Invoke(null, [method])!;
    }

    private static readonly MethodInfo BindNoneMethod = typeof(EventInvoker).GetMethod(nameof(BindNone), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo BindOneMethod = typeof(EventInvoker).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static EventInvoker BindNone<T>(MethodInfo method)
        where T : class
    {
        var call = method.CreateDelegate<Action<T>>();
        return new EventInvoker(target => call((T)target), null, null, null);
    }

    private static EventInvoker BindOne<T, TArg>(MethodInfo method)
        where T : class
    {
        var call = method.CreateDelegate<Action<T, TArg>>();
        Action<object, TArg> invoke = (target, arg) => call((T)target, arg);
        return invoke switch
        {
            Action<object, string> s => new EventInvoker(null, s, null, null),
            Action<object, int> i => new EventInvoker(null, null, i, null),
            _ => new EventInvoker(null, null, null, (Action<object, float>)(object)invoke),
        };
    }

    /// <summary>A compiled call, for operations a plain delegate cannot bind (a result to drop).</summary>
    private static EventInvoker Compile(Type type, MethodInfo best, int rank)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var self = Expression.Convert(target, type);
        switch (rank)
        {
            case 0:
                return new EventInvoker(Expression.Lambda<Action<object>>(Expression.Call(self, best), target).Compile(), null, null, null);
            case 1:
                {
                    var arg = Expression.Parameter(typeof(string), "arg");
                    return new EventInvoker(null, Expression.Lambda<Action<object, string>>(Expression.Call(self, best, arg), target, arg).Compile(), null, null);
                }

            case 2:
                {
                    var arg = Expression.Parameter(typeof(int), "arg");
                    return new EventInvoker(null, null, Expression.Lambda<Action<object, int>>(Expression.Call(self, best, arg), target, arg).Compile(), null);
                }

            default:
                {
                    var arg = Expression.Parameter(typeof(float), "arg");
                    return new EventInvoker(null, null, null, Expression.Lambda<Action<object, float>>(Expression.Call(self, best, arg), target, arg).Compile());
                }
        }
    }
}
