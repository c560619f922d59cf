/*
 * Holds calls and destructions in one list, each with an absolute due time, and runs those that
 * have come due when Tick is called. Schedule resolves the operation's name at once, so a wrong
 * name fails there and not at the due time. Due times are on the scaled game clock, so a time
 * scale of zero holds every entry back.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Shamble.Engine.Core;

/// <summary>Calls a behaviour's parameterless operation by name after a delay of game time; also the delayed destructions.</summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Host _host;
    private readonly List<Entry> _entries = new();

    internal DelayedCalls(Host host) => _host = host;

    public int Count => _entries.Count;

    public void Schedule(Behaviour owner, string methodName, float delaySeconds)
    {
        // The lookup is kept per type and name, a failed one included, so repeated scheduling
        // skips the reflection search.
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key => MethodLookup.FindParameterless(key.Item1, key.Item2));
        if (method is null)
        {
            throw new MissingMethodException($"{owner.GetType().Name} has no parameterless operation '{methodName}' to call later.");
        }

        // A negative delay counts as zero, which makes the entry due at the next Tick.
        _entries.Add(new Entry(owner, null, method, _host.Time.TimeExact + Math.Max(0f, delaySeconds)));
    }

    public void CancelAll(Behaviour owner) => _entries.RemoveAll(e => e.Owner == owner);

    public bool IsScheduled(Behaviour owner, string methodName) => _entries.Exists(e => e.Owner == owner && e.Method?.Name == methodName);

    internal void ScheduleDestroy(SceneObject target, float delaySeconds) =>
        _entries.Add(new Entry(null, target, null, _host.Time.TimeExact + Math.Max(0f, delaySeconds)));

    internal void Tick()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        var now = _host.Time.TimeExact;
        var count = _entries.Count;
        var i = 0;
        // The count taken at the start keeps a call that reschedules itself from running again in
        // this pass: with three entries and the first due, count drops to 2, and a new entry lands
        // at index 2, past the end. The second test guards against a call that cancels entries and
        // shortens the list.
        while (i < count && i < _entries.Count)
        {
            var e = _entries[i];
            if (e.At > now)
            {
                i++;
                continue;
            }

            // Removed before it runs, so the call sees a list without its own entry and i already
            // points at the next one.
            _entries.RemoveAt(i);
            count--;
            if (e.Target is not null)
            {
                _host.Destroy(e.Target);
            }
            else if (e.Owner is { IsAlive: true })
            {
                try
                {
                    e.Method!.Invoke(e.Owner, null);
                }
                catch (TargetInvocationException ex)
                {
                    _host.ReportException(ex.InnerException ?? ex, e.Owner, e.Method!.Name);
                }
            }
        }
    }

    private readonly record struct Entry(Behaviour? Owner, SceneObject? Target, MethodInfo? Method, double At);
}
