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

    public TriggerDispatcher(Host host) => _host = host;

    private enum TriggerCall
    {
        Enter,
        Stay,
        Exit,
    }

    public void Dispatch(TriggerPairFrame previous, TriggerPairFrame current)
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
        _step++;
        var changes = _host.ComponentChanges;
        var memberCount = current.MemberCount;
        if (_stayKnown.Length < current.Members.Length)
        {
            _stayKnown = new sbyte[current.Members.Length];
            _stayFoundIn = new int[current.Members.Length];
            Array.Resize(ref _stayAnswers, current.Members.Length);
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

        var stayKnown = _stayKnown;
        var sameNumbering = previous.Numbering == current.Numbering;
        int i = 0, j = 0;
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

            var prevKey = i < prevCount ? KeyOf(prevIds, prev[i]) : 0;
            var curKey = j < curCount ? KeyOf(ids, cur[j]) : 0;
            if (j >= curCount || (i < prevCount && prevKey < curKey))
            {
                SendPair(TriggerCall.Exit, prevInfo[prev[i].A], prevInfo[prev[i].B]);
                i++;
            }
            else if (i >= prevCount || curKey < prevKey)
            {
                SendPair(TriggerCall.Enter, info[cur[j].A], info[cur[j].B]);
                j++;
            }
            else
            {
                var a = cur[j].A;
                var b = cur[j].B;
                if (prevSerials[prev[i].A] == serials[a] && prevSerials[prev[i].B] == serials[b])
                {
                    // Most sides have nobody hearing stays: the flag of the step tells so without a call.
                    if (stayKnown[a] >= 0 && HearsStay(info, a))
                    {
                        SendStay(info[a], info[b].Collider);
                    }

                    if (stayKnown[b] >= 0 && HearsStay(info, b))
                    {
                        SendStay(info[b], info[a].Collider);
                    }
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

    /// <summary>Whether a behaviour hearing candidate <paramref name="i"/> overrides OnTriggerStay; looked up once per step.</summary>
    private bool HearsStay(TriggerPairFrame.Hearer[] info, int i)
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
}
