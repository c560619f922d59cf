/*
 * Reduces a host's state to one number by feeding it, value by value, into a single running Fnv.
 * Of fixes the sequence: clock, random generator, preferences, then the objects with their
 * components. AddValue picks an encoding from a value's run-time type and recurses into containers
 * and plain data, with the accumulator passed by reference throughout. Order counts, except in
 * sets and dictionaries, whose entries go through accumulators of their own and are summed.
 * Changing the sequence or an encoding changes the results, so hashes recorded earlier no longer
 * match.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Shamble.Engine.Core;
using Shamble.Engine.UI;

namespace Shamble.Engine.Inspection;

/// <summary>
/// A 64-bit hash of a host's whole simulated state: the clock, the random generator's state, the preferences, and
/// every live object (id, name, tag, layer, active flag, local transform) with every field of its components. Two
/// runs of one scene with the same seed, frame time, preferences and input give the same hash; a replay is checked
/// against its recording with one comparison. Sets and dictionaries count regardless of their order, so objects
/// hashed by reference do not make it differ between processes. Allocates: for tools, not frames.
/// </summary>
public static class StateHash
{
    /// <summary>
    /// The standard 64-bit FNV-1a start value and multiplier.
    /// </summary>
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;
    /// <summary>
    /// Limits nesting and so ends cycles through containers or plain data. A field's value starts
    /// at depth 0, so in lists nested four deep the innermost, at depth 3, adds just its type name.
    /// </summary>
    private const int MaxDepth = 3;

    public static ulong Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var h = new Fnv();
        var time = host.Time;
        h.Add(time.FrameCount);
        h.Add(time.TimeExact);
        h.Add(time.UnscaledTimeExact);
        h.Add(time.TimeScale);
        var (s0, s1, s2, s3) = host.Random.State;
        h.Add(s0);
        h.Add(s1);
        h.Add(s2);
        h.Add(s3);
        h.Add(host.Random.Seed);

        var prefs = host.Preferences.Values;
        // Sorted ordinally, so neither insertion order nor the machine's culture affects the
        // result.
        foreach (var key in prefs.Keys.Order(StringComparer.Ordinal))
        {
            h.Add(key);
            AddValue(ref h, prefs[key], 0);
        }

        foreach (var o in host.Objects)
        {
            h.Add(o.Id);
            h.Add(o.Name);
            h.Add(o.Tag);
            h.Add(o.Layer);
            h.Add(o.ActiveSelf);
            var t = o.Transform;
            // The parent counts by id, so moving an object under another parent shows even when
            // its local transform stays the same; a root adds 0.
            h.Add(t.Parent?.SceneObject.Id ?? 0);
            AddValue(ref h, t.LocalPosition, 0);
            AddValue(ref h, t.LocalRotation, 0);
            AddValue(ref h, t.LocalScale, 0);
            foreach (var c in o.Components)
            {
                if (!c.IsAlive)
                {
                    continue;
                }

                // Added ahead of the fields, so a component without fields still counts.
                h.Add(c.GetType().FullName ?? c.GetType().Name);
                if (c is Behaviour b)
                {
                    h.Add(b.Enabled);
                }

                foreach (var f in InspectableFields.Of(c.GetType()))
                {
                    AddValue(ref h, f.Field.GetValue(c), 0);
                }
            }
        }

        return h.Value;
    }

    /// <summary>The hash as 16 lower-case hex digits, as the summary prints it.</summary>
    public static string Text(Host host) => Of(host).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static void AddValue(ref Fnv h, object? v, int depth)
    {
        switch (v)
        {
            case null:
                // A null takes a place of its own in the sequence, so a list holding null then 1
                // differs from one holding 1 then null.
                h.Add(0x6e756c6c);
                return;
            case bool b:
                h.Add(b);
                return;
            case string s:
                h.Add(s);
                return;
            case int i:
                h.Add(i);
                return;
            case long l:
                h.Add(l);
                return;
            case uint u:
                h.Add(u);
                return;
            case float f:
                h.Add(f);
                return;
            case double d:
                h.Add(d);
                return;
            case Enum e:
                h.Add(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Vector2 v2:
                h.Add(v2.X);
                h.Add(v2.Y);
                return;
            case Vector3 v3:
                h.Add(v3.X);
                h.Add(v3.Y);
                h.Add(v3.Z);
                return;
            case Quaternion q:
                h.Add(q.X);
                h.Add(q.Y);
                h.Add(q.Z);
                h.Add(q.W);
                return;
            case Rect r:
                h.Add(r.X);
                h.Add(r.Y);
                h.Add(r.Width);
                h.Add(r.Height);
                return;
            // References to scene objects, transforms and components add identity and are not
            // followed. Objects that refer to each other therefore cause no recursion; their own
            // state enters through the loop in Of.
            case SceneObject so:
                h.Add(so.Id);
                h.Add(so.IsAlive);
                return;
            case Transform tr:
                h.Add(tr.SceneObject.Id);
                return;
            case Component comp:
                // A destroyed component adds -1, without its SceneObject being read.
                h.Add(comp.IsAlive ? comp.SceneObject.Id : -1);
                h.Add(comp.GetType().Name);
                return;
            case EventHook hook:
                foreach (var binding in hook.Bindings)
                {
                    AddValue(ref h, binding.Target, depth + 1);
                    h.Add(binding.Component);
                    h.Add(binding.Operation);
                    AddValue(ref h, binding.Argument, depth + 1);
                }

                // Listeners enter by number alone, while bindings are hashed one by one in order.
                h.Add(hook.ListenerCount);
                return;
        }

        // Tested after the cases above, so simple values and references are hashed in full at any
        // depth.
        if (depth >= MaxDepth)
        {
            h.Add(v.GetType().Name);
            return;
        }

        if (v is IDictionary dictionary)
        {
            // Unordered: the sum of the entries' own hashes.
            ulong sum = 0;
            foreach (DictionaryEntry entry in dictionary)
            {
                // Key and value share one accumulator, which ties them together: a=1, b=2 gives a
                // different sum from a=2, b=1.
                var inner = new Fnv();
                AddValue(ref inner, entry.Key, depth + 1);
                AddValue(ref inner, entry.Value, depth + 1);
                sum += inner.Value;
            }

            h.Add(dictionary.Count);
            h.Add(sum);
            return;
        }

        if (IsSet(v.GetType()))
        {
            ulong sum = 0;
            var count = 0;
            foreach (var item in (IEnumerable)v)
            {
                var inner = new Fnv();
                AddValue(ref inner, item, depth + 1);
                sum += inner.Value;
                count++;
            }

            h.Add(count);
            h.Add(sum);
            return;
        }

        if (v is IEnumerable list)
        {
            var count = 0;
            foreach (var item in list)
            {
                AddValue(ref h, item, depth + 1);
                count++;
            }

            // The count marks where a list ends: [1] then [2, 3] feeds 1, 1, 2, 3, 2, whereas [1,
            // 2] then [3] feeds 1, 2, 2, 3, 1.
            h.Add(count);
            return;
        }

        var type = v.GetType();
        // Value tuples live in the System namespace, which IsPlainData rejects, so their items are
        // read here.
        if (v is ITuple tuple)
        {
            for (var i = 0; i < tuple.Length; i++)
            {
                AddValue(ref h, tuple[i], depth + 1);
            }

            return;
        }

        if (StateReader.IsPlainData(type))
        {
            foreach (var f in InspectableFields.Of(type))
            {
                AddValue(ref h, f.Field.GetValue(v), depth + 1);
            }

            return;
        }

        h.Add(type.Name);
    }

    private static bool IsSet(Type type)
    {
        // Sets have no non-generic interface to test for, so each implemented interface is
        // compared by its open generic form.
        foreach (var i in type.GetInterfaces())
        {
            if (i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(ISet<>) || i.GetGenericTypeDefinition() == typeof(IReadOnlySet<>)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A mutable struct: hand it on by reference, since additions made to a copy are lost.
    /// </summary>
    private struct Fnv
    {
        private ulong _h;
        /// <summary>
        /// A new Fnv is all zero bits, so this flag tells when Offset has yet to be loaded; Value
        /// returns Offset until the first Add.
        /// </summary>
        private bool _started;

        public readonly ulong Value => _started ? _h : Offset;

        public void Add(ulong x)
        {
            if (!_started)
            {
                _h = Offset;
                _started = true;
            }

            // Takes the lowest byte first and relies on the multiplication wrapping. Eight bytes
            // go in whatever the source type, so an int 1 and a long 1 hash alike.
            for (var i = 0; i < 8; i++)
            {
                _h = (_h ^ (x & 0xff)) * Prime;
                x >>= 8;
            }
        }

        public void Add(long x) => Add((ulong)x);

        /// <summary>
        /// Going through uint prevents sign extension: -1 feeds 0x00000000FFFFFFFF.
        /// </summary>
        public void Add(int x) => Add((ulong)(uint)x);

        public void Add(uint x) => Add((ulong)x);

        public void Add(bool x) => Add(x ? 1UL : 2UL);

        /// <summary>
        /// Hashes the exact bits, so the slightest rounding difference shows, and 0 and -0 differ
        /// although they compare equal.
        /// </summary>
        public void Add(float x) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(x));

        public void Add(double x) => Add((ulong)BitConverter.DoubleToInt64Bits(x));

        public void Add(string s)
        {
            // The length comes first so neighbouring texts cannot run together: "ab", "c" differs
            // from "a", "bc". Characters are fed directly because string.GetHashCode varies
            // between processes.
            Add(s.Length);
            foreach (var ch in s)
            {
                Add((uint)ch);
            }
        }
    }
}
