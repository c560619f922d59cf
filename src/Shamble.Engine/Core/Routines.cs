using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Shamble.Engine.Core;

/// <summary>Yield this from a routine to wait seconds of game time (scaled; frozen at time scale 0). Reusable.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait unscaled seconds (runs on while the time scale is 0).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running timed routine: a C# iterator resumed by the host. Yield <c>null</c> to wait a frame,
/// a <see cref="WaitForSeconds"/>, a <see cref="WaitForSecondsRealtime"/>, a <see cref="WaitUntil"/>,
/// another <see cref="Routine"/> to wait for it, or a nested <see cref="IEnumerator"/> to run it inline.
/// </summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal IEnumerator Current;
    internal Stack<IEnumerator>? Outer;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ResumeFrame;
    internal Routine? WaitingFor;
    internal Func<bool>? Until;

    internal Routine(Behaviour owner, IEnumerator body, string name)
    {
        Owner = owner;
        Current = body;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Finished, stopped, or ended with its object.</summary>
    public bool IsDone { get; internal set; }

    internal enum WaitKind
    {
        Frame,
        GameTime,
        Realtime,
        Routine,
        Until,
    }
}

/// <summary>Runs the host's timed routines once per frame, after the every-frame calls.</summary>
public sealed class RoutineScheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Host _host;
    private readonly List<Routine> _routines = new();
    private readonly Dictionary<Behaviour, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private int _doneCount;

    internal RoutineScheduler(Host host) => _host = host;

    /// <summary>Routines still running.</summary>
    public int Count => _routines.Count - _doneCount;

    public Routine Start(Behaviour owner, IEnumerator body) => Start(owner, body, body.GetType().Name);

    /// <summary>Starts the parameterless method <paramref name="methodName"/> of <paramref name="owner"/> that returns an iterator.</summary>
    public Routine Start(Behaviour owner, string methodName)
    {
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key => MethodLookup.FindParameterless(key.Item1, key.Item2, static m => typeof(IEnumerator).IsAssignableFrom(m.ReturnType)));
        if (method is null)
        {
            throw new MissingMethodException($"{owner.GetType().Name} has no routine '{methodName}' (a parameterless method returning IEnumerator).");
        }

        var body = (IEnumerator)method.Invoke(owner, null)!;
        return Start(owner, body, methodName);
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone)
        {
            return;
        }

        Finish(routine);
    }

    public void StopAll(Behaviour owner)
    {
        if (_byOwner.TryGetValue(owner, out var list))
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                Stop(list[i]);
            }
        }
    }

    /// <summary>Stops every routine owned by a behaviour of <paramref name="obj"/> (deactivation, destruction).</summary>
    internal void StopAllOf(SceneObject obj)
    {
        if (_byOwner.Count == 0)
        {
            return;
        }

        foreach (var c in obj.Components)
        {
            if (c is Behaviour b)
            {
                StopAll(b);
            }
        }
    }

    /// <summary>
    /// Adds one line per routine still running on the behaviours of <paramref name="obj"/>: its name (an
    /// iterator's method name) and what it waits for. For tools; allocates.
    /// </summary>
    public void Describe(SceneObject obj, List<string> into)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(into);
        foreach (var c in obj.Components)
        {
            if (c is not Behaviour b || !_byOwner.TryGetValue(b, out var list))
            {
                continue;
            }

            foreach (var r in list)
            {
                if (r.IsDone)
                {
                    continue;
                }

                var name = r.Name.StartsWith('<') && r.Name.IndexOf('>', StringComparison.Ordinal) is > 1 and var end ? r.Name[1..end] : r.Name;
                var wait = r.Kind switch
                {
                    Routine.WaitKind.GameTime => $"waits until game time {r.ResumeAt.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}",
                    Routine.WaitKind.Realtime => $"waits until unscaled time {r.ResumeAt.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}",
                    Routine.WaitKind.Routine => $"waits for {r.WaitingFor?.Name}",
                    Routine.WaitKind.Until => "waits for a condition",
                    _ => "waits a frame",
                };
                into.Add($"{b.GetType().Name}.{name} ({wait})");
            }
        }
    }

    private Routine Start(Behaviour owner, IEnumerator body, string name)
    {
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Routine '{name}' cannot start: {owner} is destroyed or its object is inactive.");
        }

        var routine = new Routine(owner, body, name);
        _routines.Add(routine);
        if (!_byOwner.TryGetValue(owner, out var list))
        {
            list = new List<Routine>(2);
            _byOwner[owner] = list;
        }

        list.Add(routine);

        // The first step runs at once, as part of the caller's moment.
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes every routine whose wait is over; routines started now wait for the next frame.</summary>
    internal void Tick()
    {
        var time = _host.Time.TimeExact;
        var unscaled = _host.Time.UnscaledTimeExact;
        var frame = _host.Time.FrameCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                continue;
            }

            var due = r.Kind switch
            {
                Routine.WaitKind.Frame => frame >= r.ResumeFrame,
                Routine.WaitKind.GameTime => time >= r.ResumeAt && frame >= r.ResumeFrame,
                Routine.WaitKind.Realtime => unscaled >= r.ResumeAt && frame >= r.ResumeFrame,
                Routine.WaitKind.Routine => r.WaitingFor!.IsDone,
                Routine.WaitKind.Until => frame >= r.ResumeFrame && SafeUntil(r),
                _ => true,
            };
            if (due)
            {
                Advance(r);
            }
        }

        if (_doneCount > 0)
        {
            Compact();
        }
    }

    private bool SafeUntil(Routine r) => r.Until!();

    private void Advance(Routine r)
    {
        while (true)
        {
            bool moved;
            try
            {
                moved = r.Current.MoveNext();
            }
            catch (Exception e)
            {
                Finish(r);
                _host.ReportException(e, r.Owner, "routine " + r.Name);
                return;
            }

            if (r.IsDone)
            {
                return; // stopped from inside its own step
            }

            if (!moved)
            {
                if (r.Outer is { Count: > 0 })
                {
                    r.Current = r.Outer.Pop();
                    continue;
                }

                Finish(r);
                return;
            }

            var frame = _host.Time.FrameCount;
            switch (r.Current.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.Frame;
                    r.ResumeFrame = frame + 1;
                    return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.GameTime;
                    r.ResumeAt = _host.Time.TimeExact + w.Seconds;
                    r.ResumeFrame = frame + 1;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.Realtime;
                    r.ResumeAt = _host.Time.UnscaledTimeExact + w.Seconds;
                    r.ResumeFrame = frame + 1;
                    return;
                case WaitUntil w:
                    r.Kind = Routine.WaitKind.Until;
                    r.Until = w.Condition;
                    r.ResumeFrame = frame + 1;
                    return;
                case Routine other:
                    r.Kind = Routine.WaitKind.Routine;
                    r.WaitingFor = other;
                    if (!other.IsDone)
                    {
                        return;
                    }

                    continue;
                case IEnumerator nested:
                    (r.Outer ??= new Stack<IEnumerator>()).Push(r.Current);
                    r.Current = nested;
                    continue;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    r.Kind = Routine.WaitKind.Frame;
                    r.ResumeFrame = frame + 1;
                    return;
            }
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        _doneCount++;
        if (_byOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            if (list.Count == 0)
            {
                _byOwner.Remove(r.Owner);
            }
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            if (!_routines[i].IsDone)
            {
                _routines[w++] = _routines[i];
            }
        }

        _routines.RemoveRange(w, _routines.Count - w);
        _doneCount = 0;
    }
}
