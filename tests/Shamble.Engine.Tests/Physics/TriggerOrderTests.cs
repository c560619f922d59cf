using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// The order of the trigger callbacks against a model of it: after each step, the pairs found by testing every two
/// colliders, keyed (trigger id, other id) with the lower id leading when both are triggers, sorted; the calls of a
/// step are the last step's pairs and this step's merged in key order — a leave for a pair gone, an enter for a new
/// one, a stay for a kept one to each side whose listener hears stays, a leave then an enter for a kept one whose
/// side left the world and came back between the two steps; within a pair the trigger side first.
/// A crowd of walkers (some of them moving volumes themselves) crosses zones while now and then one jumps, leaves
/// for a few steps or leaves and comes back at once, so lists are kept, renewed and rebuilt along the way; walkers
/// are given stay listeners and lose them again in play.
/// </summary>
public class TriggerOrderTests
{
    private const float Dt = 0.02f;

    [Theory]
    [InlineData(1, 12f, 0.2f)]
    [InlineData(2, 3f, 0.6f)]
    [InlineData(3, 0.5f, 0.1f)]
    public void Callbacks_follow_the_pairs_of_two_steps_merged_in_key_order(int seed, float cellSize, float pace)
    {
        var host = CreateHost();
        host.Time.FixedDeltaTime = Dt;
        host.Physics.TriggerCellSize = cellSize;
        var random = new Random(seed);
        var log = new List<string>();
        var colliders = new List<Collider>();
        var hearsStay = new Dictionary<SceneObject, int>();
        var added = new Dictionary<SceneObject, StayOnly>();
        var walkers = new List<SceneObject>();

        for (var i = 0; i < 8; i++)
        {
            var o = i % 3 == 0
                ? Sphere(host, "zone" + i, Spot(random, 12f), 2f + (i % 2), trigger: true)
                : Box(host, "zone" + i, Spot(random, 12f), new Vector3(3f + (i % 3), 2f, 5f - (i % 3)), trigger: true);
            Listen(o, i % 2 == 0);
        }

        for (var i = 0; i < 40; i++)
        {
            var o = i % 4 == 3 ? Sphere(host, "walker" + i, Spot(random, 14f), 1.2f, trigger: true) : Sphere(host, "walker" + i, Spot(random, 14f), 0.4f);
            Body(o, kinematic: true);
            Listen(o, i % 3 == 0);
            walkers.Add(o);
        }

        var headings = new Vector3[walkers.Count];
        for (var i = 0; i < headings.Length; i++)
        {
            var angle = (float)random.NextDouble() * MathF.Tau;
            headings[i] = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * pace;
        }

        var away = new int[walkers.Count];
        var before = new List<Pair>();
        var returned = new HashSet<Collider>();
        var stays = 0;
        var changes = 0;
        for (var frame = 0; frame < 240; frame++)
        {
            returned.Clear();
            for (var i = 0; i < walkers.Count; i++)
            {
                var w = walkers[i];
                if (away[i] > 0 && --away[i] == 0)
                {
                    w.SetActive(true);
                }

                var p = w.Transform.Position + headings[i];
                if (MathF.Abs(p.X) > 16f || MathF.Abs(p.Z) > 16f)
                {
                    headings[i] = -headings[i];
                }

                w.Transform.Position = p;
            }

            if (random.NextDouble() < 0.1)
            {
                var w = walkers[random.Next(walkers.Count)];
                if (added.Remove(w, out var listener))
                {
                    host.Destroy(listener);
                    hearsStay[w]--;
                }
                else
                {
                    added[w] = w.AddComponent<StayOnly>();
                    added[w].Log = log;
                    hearsStay[w] = hearsStay.GetValueOrDefault(w) + 1;
                }
            }

            if (random.NextDouble() < 0.15)
            {
                var i = random.Next(walkers.Count);
                var w = walkers[i];
                switch (random.Next(3))
                {
                    case 0:
                        w.Transform.Position = Spot(random, 14f);
                        break;
                    case 1 when away[i] == 0:
                        w.SetActive(false);
                        away[i] = 4;
                        break;
                    case 2 when away[i] == 0:
                        w.SetActive(false);
                        w.SetActive(true);
                        returned.Add(w.GetComponent<Collider>()!);
                        break;
                }
            }

            log.Clear();
            host.Step(Dt);

            var now = Overlapping(colliders);
            var expected = Calls(before, now, returned, hearsStay);
            Assert.True(expected.SequenceEqual(log), $"frame {frame}: expected [{string.Join(", ", expected)}], heard [{string.Join(", ", log)}]");
            foreach (var call in expected)
            {
                stays += call.StartsWith("stay", StringComparison.Ordinal) ? 1 : 0;
                changes += call.StartsWith("stay", StringComparison.Ordinal) ? 0 : 1;
            }

            before = now;
        }

        Assert.True(stays > 200 && changes > 100, $"the run heard stays ({stays}) and enters or leaves ({changes})");
        Assert.True(host.Physics.TriggerListsRenewed > 0, "single lists were renewed as they aged");

        void Listen(SceneObject o, bool stay)
        {
            if (stay)
            {
                o.AddComponent<StayRecorder>().Log = log;
                hearsStay[o] = 1;
            }
            else
            {
                o.AddComponent<QuietRecorder>().Log = log;
            }

            colliders.Add(o.GetComponent<Collider>()!);
        }
    }

    private static Vector3 Spot(Random random, float half) =>
        new(((float)random.NextDouble() * 2f * half) - half, (float)random.NextDouble(), ((float)random.NextDouble() * 2f * half) - half);

    /// <summary>Every pair overlapping now, by the pair rules, sorted by key.</summary>
    private static List<Pair> Overlapping(List<Collider> colliders)
    {
        var pairs = new List<Pair>();
        foreach (var a in colliders)
        {
            foreach (var b in colliders)
            {
                // a leads: a trigger with a solid, or the lower id of two triggers.
                if (a == b || !a.IsTrigger || (b.IsTrigger && b.Id < a.Id) || !InWorld(a) || !InWorld(b))
                {
                    continue;
                }

                // Two zones (static) never pair; every walker has a body of its own.
                if (a.AttachedRigidbody is null && b.AttachedRigidbody is null)
                {
                    continue;
                }

                a.GetWorldShape(out var wa);
                b.GetWorldShape(out var wb);
                if (ShapeMath.BoundsOverlap(wa, wb) && ShapeMath.Overlap(wa, wb))
                {
                    pairs.Add(new Pair(a, b));
                }
            }
        }

        pairs.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        return pairs;
    }

    private static bool InWorld(Collider c) => c.IsAlive && c.Enabled && c.SceneObject.ActiveInHierarchy;

    /// <summary>The calls the two steps' pairs make, in order.</summary>
    private static List<string> Calls(List<Pair> before, List<Pair> now, HashSet<Collider> returned, Dictionary<SceneObject, int> hearsStay)
    {
        var calls = new List<string>();
        int i = 0, j = 0;
        while (i < before.Count || j < now.Count)
        {
            if (j >= now.Count || (i < before.Count && before[i].Key < now[j].Key))
            {
                Both(calls, "exit", before[i++]);
            }
            else if (i >= before.Count || now[j].Key < before[i].Key)
            {
                Both(calls, "enter", now[j++]);
            }
            else
            {
                var p = now[j];
                if (returned.Contains(p.A) || returned.Contains(p.B))
                {
                    Both(calls, "exit", p);
                    Both(calls, "enter", p);
                }
                else
                {
                    for (var k = hearsStay.GetValueOrDefault(p.A.SceneObject); k > 0; k--)
                    {
                        calls.Add($"stay {p.A.Name}<-{p.B.Name}");
                    }

                    for (var k = hearsStay.GetValueOrDefault(p.B.SceneObject); k > 0; k--)
                    {
                        calls.Add($"stay {p.B.Name}<-{p.A.Name}");
                    }
                }

                i++;
                j++;
            }
        }

        return calls;
    }

    /// <summary>A call to both sides, the leading one first; a side whose object is out of the world hears nothing.</summary>
    private static void Both(List<string> calls, string call, Pair p)
    {
        if (p.A.SceneObject.ActiveInHierarchy)
        {
            calls.Add($"{call} {p.A.Name}<-{p.B.Name}");
        }

        if (p.B.SceneObject.ActiveInHierarchy)
        {
            calls.Add($"{call} {p.B.Name}<-{p.A.Name}");
        }
    }

    private readonly record struct Pair(Collider A, Collider B)
    {
        public ulong Key => ((ulong)(uint)A.Id << 32) | (uint)B.Id;
    }

    /// <summary>Writes enters and leaves to the shared log.</summary>
    private class QuietRecorder : Behaviour
    {
        public List<string> Log = null!;

        protected override void OnTriggerEnter(Collider other) => Log.Add($"enter {Name}<-{other.Name}");

        protected override void OnTriggerExit(Collider other) => Log.Add($"exit {Name}<-{other.Name}");
    }

    /// <summary>Writes stays to the shared log as well.</summary>
    private sealed class StayRecorder : QuietRecorder
    {
        protected override void OnTriggerStay(Collider other) => Log.Add($"stay {Name}<-{other.Name}");
    }
}
