using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// Diffs a step's trigger pairs against the previous step's and calls enter / stay / leave, in key order, on the
/// enabled trigger-hooked behaviours of both sides (and of the objects whose bodies carry them). Stay calls go
/// only to behaviours whose type overrides OnTriggerStay. A callback that throws is reported and the rest go on
/// when the host's policy says so.
/// </summary>
internal sealed class TriggerDispatcher
{
    private readonly Host _host;

    /// <summary>Per current candidate: 0 not looked up yet, 1 someone hears its stays, -1 nobody does.</summary>
    private sbyte[] _stayKnown = new sbyte[64];

    /// <summary>Per current candidate: the step whose dispatch last looked its stays up.</summary>
    private int[] _stayFoundIn = new int[64];

    // The flags were found under this numbering of the candidates and this count of the host's component changes.
    // Whether a side hears stays follows from its objects' component lists, and the same numbering holds the same
    // colliders on the same bodies, so while both figures stay the same from one dispatch to the next the flags still
    // tell, and the kept pairs of quiet sides pass without a lookup. A change in the middle of a dispatch forgets the
    // flags found in earlier steps, so what comes after it is looked up afresh as if each step started clean.
    private int _flagsNumbering = -1;
    private int _flagsChanges;
    private int _step;
    private int _flagCount;
    private bool _inheritedKept;

    // Per candidate index: whether anyone heard its stays when last looked up, the objects, and the host's count of
    // component changes then. Whether a stay is heard follows from the two component lists alone, so while the
    // objects are the same and no component list changed anywhere the answer is too, read from this packed array
    // without visiting the receivers; otherwise the receivers check their objects' versions.
    private StayAnswer[] _stayAnswers = new StayAnswer[64];
    private int _stayAnswerCount;

    // The batch of calls the diff found ahead of making them (see Dispatch; a crowd's step has about a thousand), and
    // the stay lookups it made meanwhile, each with the number of calls found before it, so those after a call can be
    // undone. A candidate is looked up at most once in a batch, so the lookups need room for every candidate.
    private const int EventRoom = 1024;
    private readonly Event[] _events = new Event[EventRoom];
    private int _eventCount;
    private Lookup[] _lookups = new Lookup[64];
    private int _lookupCount;

    // What the batch's reads ahead found, kept so that they are made.
    private int _readAhead;

    public TriggerDispatcher(Host host) => _host = host;

    private enum TriggerCall
    {
        Enter,
        Stay,
        Exit,
    }

    private enum EventKind : byte
    {
        Exit,
        Enter,
        Stay,
    }

    /// <summary>Where the diff goes on: at a pair, or in the middle of a kept pair (its other side's stay next) or of a return (its enter next).</summary>
    private enum CursorStep : byte
    {
        Pair,
        OtherStay,
        ReturnEnter,
    }

    public void Dispatch(TriggerPairFrame previous, TriggerPairFrame current)
    {
        var prevSerials = previous.Serials;
        var serials = current.Serials;
        var curCount = current.PairCount;
        _step++;
        var changes = _host.ComponentChanges;
        var memberCount = current.MemberCount;
        if (_stayKnown.Length < current.Members.Length)
        {
            _stayKnown = new sbyte[current.Members.Length];
            _stayFoundIn = new int[current.Members.Length];
            Array.Resize(ref _stayAnswers, current.Members.Length);
            _lookups = new Lookup[current.Members.Length];
            _flagsNumbering = -1;
        }

        _inheritedKept = current.Numbering == _flagsNumbering && previous.Numbering == current.Numbering && changes == _flagsChanges;
        if (_inheritedKept)
        {
            ForgetReturned(prevSerials.AsSpan(0, memberCount), serials.AsSpan(0, memberCount));
        }
        else
        {
            Array.Clear(_stayKnown, 0, memberCount);
        }

        _flagsNumbering = current.Numbering;
        _flagsChanges = changes;
        _flagCount = memberCount;
        if (curCount > 0)
        {
            // Let go of the objects of candidates that are gone.
            if (_stayAnswerCount > memberCount)
            {
                Array.Clear(_stayAnswers, memberCount, _stayAnswerCount - memberCount);
            }

            _stayAnswerCount = memberCount;
        }

        var at = default(Cursor);
        try
        {
            while (true)
            {
                // The diff finds a batch of calls ahead, then they are made in the same order: the diff walks its
                // arrays in one go rather than between two calls, whose reads push them out of the caches in a crowd.
                // A call that changes a component list anywhere may change who hears what comes after it, so the rest
                // of the step is then diffed and called as it goes, from the pair after that call, with the flags as
                // they were there.
                var before = _host.ComponentChanges;
                _lookupCount = 0;
                var done = Diff(previous, current, ref at, collect: true);
                var stop = Deliver(previous, current, before);
                _eventCount = 0;
                if (stop >= 0)
                {
                    Unlook(stop);
                    at = _events[stop].Next;
                    Diff(previous, current, ref at, collect: false);
                    break;
                }

                if (done)
                {
                    break;
                }
            }
        }
        finally
        {
            _eventCount = 0;
        }
    }

    /// <summary>
    /// Diffs on from <paramref name="at"/>. While collecting, the calls go into the batch and the diff stops at a pair
    /// boundary when the batch is full (returns false, with <paramref name="at"/> where to go on); otherwise each call
    /// is made as the diff comes to it, to the end.
    /// </summary>
    private bool Diff(TriggerPairFrame previous, TriggerPairFrame current, ref Cursor at, bool collect)
    {
        var prev = previous.Pairs;
        var cur = current.Pairs;
        var prevInfo = previous.Hearers;
        var info = current.Hearers;
        var prevIds = previous.Ids;
        var ids = current.Ids;
        var prevSerials = previous.Serials;
        var serials = current.Serials;
        var prevCount = previous.PairCount;
        var curCount = current.PairCount;
        var stayKnown = _stayKnown;
        var sameNumbering = previous.Numbering == current.Numbering;
        int i = at.I, j = at.J;
        if (at.Step == CursorStep.OtherStay)
        {
            // The kept pair's first side had its stay: the other side's is next.
            var b = cur[j].B;
            if (stayKnown[b] >= 0 && HearsStay(info, b, collect))
            {
                SendStay(info[b], info[cur[j].A].Collider);
            }

            i++;
            j++;
        }
        else if (at.Step == CursorStep.ReturnEnter)
        {
            SendPair(TriggerCall.Enter, info[cur[j].A], info[cur[j].B]);
            i++;
            j++;
        }

        while (i < prevCount || j < curCount)
        {
            if (sameNumbering)
            {
                // Most pairs are kept from the last step with nobody hearing their stays on either side: with the
                // same numbering they are the same indices, passed over here without looking at keys. A side is
                // known to have no stay listener only once a kept pair of it matched serials below, in this step or
                // in an earlier one whose flags carried over with the serials unchanged since, and a candidate's
                // serials are the same in all its pairs of the step, so the flags tell that too.
                var quiet = QuietRun(prev.AsSpan(i, prevCount - i), cur.AsSpan(j, curCount - j), stayKnown);
                i += quiet;
                j += quiet;
                if (i >= prevCount && j >= curCount)
                {
                    break;
                }
            }

            if (collect && _eventCount > EventRoom - 2)
            {
                at = new Cursor(i, j, CursorStep.Pair);
                return false;
            }

            var prevKey = i < prevCount ? KeyOf(prevIds, prev[i]) : 0;
            var curKey = j < curCount ? KeyOf(ids, cur[j]) : 0;
            if (j >= curCount || (i < prevCount && prevKey < curKey))
            {
                if (collect)
                {
                    Add(EventKind.Exit, prev[i].A, prev[i].B, new Cursor(i + 1, j, CursorStep.Pair));
                }
                else
                {
                    SendPair(TriggerCall.Exit, prevInfo[prev[i].A], prevInfo[prev[i].B]);
                }

                i++;
            }
            else if (i >= prevCount || curKey < prevKey)
            {
                if (collect)
                {
                    Add(EventKind.Enter, cur[j].A, cur[j].B, new Cursor(i, j + 1, CursorStep.Pair));
                }
                else
                {
                    SendPair(TriggerCall.Enter, info[cur[j].A], info[cur[j].B]);
                }

                j++;
            }
            else
            {
                var a = cur[j].A;
                var b = cur[j].B;
                if (prevSerials[prev[i].A] == serials[a] && prevSerials[prev[i].B] == serials[b])
                {
                    // Most sides have nobody hearing stays: the flag of the step tells so without a call.
                    if (stayKnown[a] >= 0 && HearsStay(info, a, collect))
                    {
                        if (collect)
                        {
                            Add(EventKind.Stay, a, b, new Cursor(i, j, CursorStep.OtherStay));
                        }
                        else
                        {
                            SendStay(info[a], info[b].Collider);
                        }
                    }

                    if (stayKnown[b] >= 0 && HearsStay(info, b, collect))
                    {
                        if (collect)
                        {
                            Add(EventKind.Stay, b, a, new Cursor(i + 1, j + 1, CursorStep.Pair));
                        }
                        else
                        {
                            SendStay(info[b], info[a].Collider);
                        }
                    }
                }
                else if (collect)
                {
                    Add(EventKind.Exit, prev[i].A, prev[i].B, new Cursor(i, j, CursorStep.ReturnEnter));
                    Add(EventKind.Enter, a, b, new Cursor(i + 1, j + 1, CursorStep.Pair));
                }
                else
                {
                    // One side left the world and came back between two steps: it left, then it entered.
                    SendPair(TriggerCall.Exit, prevInfo[prev[i].A], prevInfo[prev[i].B]);
                    SendPair(TriggerCall.Enter, info[a], info[b]);
                }

                i++;
                j++;
            }
        }

        at = new Cursor(i, j, CursorStep.Pair);
        return true;
    }

    private void Add(EventKind kind, int a, int b, Cursor next)
    {
        ref var e = ref _events[_eventCount++];
        e.Kind = kind;
        e.A = a;
        e.B = b;
        e.Next = next;
    }

    /// <summary>
    /// Makes the batch's calls in order; returns the first call after which a component list had changed, or -1.
    /// First every call's receivers, objects and colliders are read in one tight pass, whose reads the processor has
    /// under way many at a time, so the calls find them in the caches rather than wait on each in turn.
    /// </summary>
    private int Deliver(TriggerPairFrame previous, TriggerPairFrame current, int changes)
    {
        var events = _events;
        var count = _eventCount;
        var prevInfo = previous.Hearers;
        var info = current.Hearers;
        var read = 0;
        for (var e = 0; e < count; e++)
        {
            ref readonly var ev = ref events[e];
            var hearers = ev.Kind == EventKind.Exit ? prevInfo : info;
            ref readonly var a = ref hearers[ev.A];
            ref readonly var b = ref hearers[ev.B];
            read += a.Receivers.Count + b.Receivers.Count + a.Own.Id + b.Own.Id + a.Collider.Id + b.Collider.Id;
        }

        _readAhead = unchecked(_readAhead + read);
        for (var e = 0; e < count; e++)
        {
            ref readonly var ev = ref events[e];
            switch (ev.Kind)
            {
                case EventKind.Exit:
                    SendPair(TriggerCall.Exit, prevInfo[ev.A], prevInfo[ev.B]);
                    break;
                case EventKind.Enter:
                    SendPair(TriggerCall.Enter, info[ev.A], info[ev.B]);
                    break;
                default:
                    SendStay(info[ev.A], info[ev.B].Collider);
                    break;
            }

            if (_host.ComponentChanges != changes)
            {
                return e;
            }
        }

        return -1;
    }

    /// <summary>Undoes the stay lookups the diff made after call <paramref name="stop"/> of the batch: the diff from there looks them up afresh.</summary>
    private void Unlook(int stop)
    {
        for (var k = 0; k < _lookupCount; k++)
        {
            ref readonly var l = ref _lookups[k];
            if (l.Calls > stop)
            {
                _stayKnown[l.Candidate] = 0;
                _stayFoundIn[l.Candidate] = l.FoundIn;
            }
        }

        _lookupCount = 0;
    }

    /// <summary>
    /// How many pairs from the start of <paramref name="prev"/> and <paramref name="cur"/> are the same and have both
    /// sides known to have nobody hearing stays (<paramref name="known"/> negative). Kept apart from the diff, whose
    /// calls leave no registers for this loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int QuietRun(ReadOnlySpan<TriggerPairFrame.Pair> prev, ReadOnlySpan<TriggerPairFrame.Pair> cur, ReadOnlySpan<sbyte> known)
    {
        var before = MemoryMarshal.Cast<TriggerPairFrame.Pair, long>(prev);
        var now = MemoryMarshal.Cast<TriggerPairFrame.Pair, long>(cur);
        if (before.Length > now.Length)
        {
            before = before[..now.Length];
        }

        var k = 0;
        for (; k < before.Length; k++)
        {
            ref readonly var p = ref cur[k];
            if (before[k] != now[k] || (known[p.A] & known[p.B]) >= 0)
            {
                break;
            }
        }

        return k;
    }

    /// <summary>
    /// Forgets the flags of candidates that left the world and came back since the last step (their serials moved):
    /// their kept pairs go through the diff, which tells a return from a stay.
    /// </summary>
    private void ForgetReturned(ReadOnlySpan<int> before, ReadOnlySpan<int> now)
    {
        if (before.SequenceEqual(now))
        {
            return;
        }

        for (var k = 0; k < now.Length; k++)
        {
            if (before[k] != now[k])
            {
                _stayKnown[k] = 0;
            }
        }
    }

    /// <summary>A pair's key: (trigger id, other id).</summary>
    private static ulong KeyOf(int[] ids, in TriggerPairFrame.Pair p) => ((ulong)(uint)ids[p.A] << 32) | (uint)ids[p.B];

    /// <summary>
    /// An enter or a leave (also the leave of a return) goes to the receivers of both sides as their objects are now:
    /// a behaviour that is disabled, or whose object is inactive or destroyed, is not called.
    /// </summary>
    private void SendPair(TriggerCall call, in TriggerPairFrame.Hearer a, in TriggerPairFrame.Hearer b)
    {
        // Both sides' receivers are looked up before the first side's calls, so the two lookups overlap; the second
        // is looked up again if those calls changed a component list anywhere.
        var changes = _host.ComponentChanges;
        var first = a.Receivers.For(a.Own, a.Extra, changes);
        var second = b.Receivers.For(b.Own, b.Extra, changes);
        Call(call, first, b.Collider);
        if (_host.ComponentChanges != changes)
        {
            second = b.Receivers.For(b.Own, b.Extra, _host.ComponentChanges);
        }

        Call(call, second, a.Collider);
        if (_inheritedKept && _host.ComponentChanges != _flagsChanges)
        {
            ForgetInherited();
        }
    }

    private void SendStay(in TriggerPairFrame.Hearer self, Collider other)
    {
        Call(TriggerCall.Stay, self.Receivers.For(self.Own, self.Extra, _host.ComponentChanges), other);
        if (_inheritedKept && _host.ComponentChanges != _flagsChanges)
        {
            ForgetInherited();
        }
    }

    /// <summary>
    /// A callback changed a component list: the flags found in earlier steps no longer tell, while those found in
    /// this step keep their answers to its end, as a step's first lookup of a side does.
    /// </summary>
    private void ForgetInherited()
    {
        _inheritedKept = false;
        var known = _stayKnown;
        var found = _stayFoundIn;
        for (var k = 0; k < _flagCount; k++)
        {
            if (found[k] != _step)
            {
                known[k] = 0;
            }
        }
    }

    /// <summary>
    /// Whether a behaviour hearing candidate <paramref name="i"/> overrides OnTriggerStay; looked up once per step. A
    /// lookup made while <paramref name="collecting"/> a batch is noted, so that a batch stopped early can undo it.
    /// </summary>
    private bool HearsStay(TriggerPairFrame.Hearer[] info, int i, bool collecting)
    {
        var known = _stayKnown[i];
        if (known == 0)
        {
            ref var m = ref info[i];
            ref var answer = ref _stayAnswers[i];
            var changes = _host.ComponentChanges;
            if (answer.Own != m.Own || answer.Extra != m.Extra || answer.CheckedAt != changes)
            {
                // The receivers compare the component versions themselves and make their lists afresh only if those moved.
                answer.Own = m.Own;
                answer.Extra = m.Extra;
                answer.CheckedAt = changes;
                answer.AnyStay = m.Receivers.For(m.Own, m.Extra, changes).AnyStay;
            }

            known = answer.AnyStay ? (sbyte)1 : (sbyte)-1;
            if (collecting)
            {
                _lookups[_lookupCount++] = new Lookup { Candidate = i, FoundIn = _stayFoundIn[i], Calls = _eventCount };
            }

            _stayKnown[i] = known;
            _stayFoundIn[i] = _step;
        }

        return known > 0;
    }

    private void Call(TriggerCall call, TriggerReceivers receivers, Collider other)
    {
        for (var i = 0; i < receivers.Count; i++)
        {
            var b = receivers.Item(i);
            if (!b.EnabledCalled || !b.IsAlive || (call == TriggerCall.Stay && !receivers.HearsStay(i)))
            {
                continue;
            }

            Invoke(call, b, other);
        }
    }

    private void Invoke(TriggerCall call, Behaviour b, Collider other)
    {
        try
        {
            switch (call)
            {
                case TriggerCall.Enter:
                    b.CallTriggerEnter(other);
                    break;
                case TriggerCall.Stay:
                    b.CallTriggerStay(other);
                    break;
                default:
                    b.CallTriggerExit(other);
                    break;
            }
        }
        catch (Exception e) when (_host.ExceptionPolicy == ExceptionPolicy.LogAndContinue)
        {
            _host.ReportException(e, b, call == TriggerCall.Enter ? "OnTriggerEnter" : call == TriggerCall.Stay ? "OnTriggerStay" : "OnTriggerExit");
        }
    }

    /// <summary>A candidate's last stay lookup: its objects, the host's count of component changes then, and the answer.</summary>
    private struct StayAnswer
    {
        public SceneObject? Own;
        public SceneObject? Extra;
        public int CheckedAt;
        public bool AnyStay;
    }

    /// <summary>A call found by the diff: an exit (sides in the previous frame), an enter, or a stay to side A about side B.</summary>
    private struct Event
    {
        public EventKind Kind;
        public int A;
        public int B;
        public Cursor Next;
    }

    private readonly record struct Cursor(int I, int J, CursorStep Step);

    /// <summary>A stay lookup of the batch: the candidate, the step it was last looked up in before, and the calls found before it.</summary>
    private struct Lookup
    {
        public int Candidate;
        public int FoundIn;
        public int Calls;
    }
}
