using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// A crowd walking, jumping, leaving and coming back among zones, walls and one huge volume, checked after every
/// step against every pair of colliders tested directly: the kept neighbour lists, the grid (with tiny cells, with
/// an outlier that forces the cell-count cap) and the layer switches must never miss or invent a pair.
/// </summary>
public class TriggerCrowdTests
{
    private const int Unit = 1;
    private const int Sight = 2;
    private const int Zone = 3;
    private const float Dt = 0.02f;
    private const int Frames = 300;

    /// <summary>
    /// At the faster pace the lists outgrow their margin between two turns of the renewal, at the slower one they are
    /// renewed in turn first. The layer switches come on the first step after a list build from frames 100 and 200,
    /// or on the given frames, with lists of any age; a late second switch keeps units meeting the zones through
    /// frame 221, where a unit's capsule slides out of the huge volume by a few hundredths of a millimetre.
    /// </summary>
    [Theory]
    [InlineData(8f, false, 0.15f, 0, 0)]
    [InlineData(3f, false, 0.15f, 0, 0)]
    [InlineData(0.25f, false, 0.15f, 0, 0)]
    [InlineData(3f, true, 0.15f, 0, 0)]
    [InlineData(3f, false, 0.6f, 0, 0)]
    [InlineData(8f, false, 0.15f, 102, 250)]
    [InlineData(3f, true, 0.15f, 102, 250)]
    [InlineData(3f, false, 0.6f, 137, 138)]
    [InlineData(0.25f, false, 0.15f, 45, 299)]
    public void Reported_pairs_match_every_exact_overlap_after_each_step(float cellSize, bool farOutlier, float pace, int firstSwitch, int secondSwitch)
    {
        var host = CreateHost();
        host.Time.FixedDeltaTime = Dt;
        host.Physics.TriggerCellSize = cellSize;
        host.Physics.IgnoreLayerCollision(Sight, Sight);
        var random = new Random(7);
        var listeners = new List<PairRecorder>();
        var colliders = new List<Collider>();
        var movers = new List<SceneObject>();

        for (var i = 0; i < 60; i++)
        {
            var root = host.CreateObject("unit" + i);
            root.Layer = Unit;
            root.Transform.Position = Spot(random);
            using (host.DeferMoments())
            {
                if (i % 10 == 9)
                {
                    colliders.Add(root.AddComponent<CharacterController>());
                }
                else
                {
                    Body(root, kinematic: true);
                    colliders.Add(i % 3 == 0 ? (Collider)Capsule(root, 0.4f, 1.8f) : Ball(root, 0.4f));
                }
            }

            listeners.Add(root.AddComponent<PairRecorder>());
            var sight = host.CreateObject("sight" + i, root.Transform);
            sight.Layer = Sight;
            sight.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            using (host.DeferMoments())
            {
                Collider volume = i % 4 == 1 ? Capsule(sight, 1.5f, 5f) : Ball(sight, 2.5f);
                volume.IsTrigger = true;
                colliders.Add(volume);
            }

            listeners.Add(sight.AddComponent<PairRecorder>());
            movers.Add(root);
        }

        for (var i = 0; i < 12; i++)
        {
            var trigger = i % 2 == 0;
            var o = Box(host, (trigger ? "zone" : "wall") + i, Spot(random), new Vector3(1f + (i % 4), 2f, 6f - (i % 4)), trigger, trigger ? Zone : 0);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0f, 0f);
            colliders.Add(o.GetComponent<BoxCollider>()!);
            listeners.Add(o.AddComponent<PairRecorder>());
        }

        var huge = Box(host, "huge", new Vector3(10f, 0f, -5f), new Vector3(50f, 3f, 40f), trigger: true, layer: Zone);
        colliders.Add(huge.GetComponent<BoxCollider>()!);
        listeners.Add(huge.AddComponent<PairRecorder>());
        if (farOutlier)
        {
            var far = Sphere(host, "far", new Vector3(4000f, 0f, 4000f), 1f, trigger: true, layer: Zone);
            colliders.Add(far.GetComponent<SphereCollider>()!);
        }

        var away = new int[movers.Count];
        var headings = new Vector3[movers.Count];
        for (var i = 0; i < headings.Length; i++)
        {
            var angle = (float)random.NextDouble() * MathF.Tau;
            headings[i] = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * pace;
        }

        var builds = host.Physics.TriggerListBuilds;
        var lastBuilds = builds + host.Physics.TriggerListsRenewed;
        var switches = 0;
        for (var frame = 0; frame < Frames; frame++)
        {
            // Unless given frames, layer switches come right after a step that built or renewed lists, so only the
            // switch can renew the lists built then.
            var built = host.Physics.TriggerListBuilds + host.Physics.TriggerListsRenewed;
            var justBuilt = built != lastBuilds;
            lastBuilds = built;
            var switchNow = firstSwitch == 0
                ? justBuilt && ((switches == 0 && frame >= 100) || (switches == 1 && frame >= 200))
                : (switches == 0 && frame == firstSwitch) || (switches == 1 && frame == secondSwitch);
            if (switchNow)
            {
                host.Physics.IgnoreLayerCollision(switches == 0 ? Sight : Unit, switches == 0 ? Sight : Zone, ignore: switches != 0);
                switches++;
            }

            // The crowd walks straight on (bouncing off the edges); now and then one of them jumps away, leaves
            // for a few steps or changes layer.
            for (var i = 0; i < movers.Count; i++)
            {
                var m = movers[i];
                if (away[i] > 0 && --away[i] == 0)
                {
                    m.SetActive(true);
                }

                var p = m.Transform.Position + headings[i];
                if (MathF.Abs(p.X) > 30f || MathF.Abs(p.Z) > 30f)
                {
                    headings[i] = -headings[i];
                }

                m.Transform.Position = p;
            }

            if (random.NextDouble() < 0.05)
            {
                var i = random.Next(movers.Count);
                var m = movers[i];
                switch (random.Next(3))
                {
                    case 0:
                        m.Transform.Position = Spot(random);
                        break;
                    case 1:
                        if (away[i] == 0)
                        {
                            m.SetActive(false);
                            away[i] = 5;
                        }

                        break;
                    default:
                        m.Layer = m.Layer == Unit ? Zone : Unit;
                        break;
                }
            }

            host.Step(Dt);

            foreach (var listener in listeners)
            {
                Assert.Empty(listener.Faults);
                if (!listener.IsActiveAndEnabled)
                {
                    continue;
                }

                var expected = Expected(host, listener.SceneObject, colliders);
                var actual = PairRecorder.Describe(listener.Others);
                Assert.True(expected == actual, $"frame {frame}, {listener.SceneObject.Name}: expected [{expected}], heard [{actual}]");
            }
        }

        Assert.Equal(2, switches);
        Assert.True(host.Physics.TriggerListBuilds - builds < Frames / 3, "most steps ran on kept neighbour lists, so keeping them was tested");
        Assert.True(host.Physics.TriggerListsRenewed > 0, "single lists were renewed as they aged, so renewing them was tested");
    }

    private static Vector3 Spot(Random random) =>
        new(((float)random.NextDouble() * 60f) - 30f, (float)random.NextDouble() * 2f, ((float)random.NextDouble() * 60f) - 30f);

    private static SphereCollider Ball(SceneObject o, float radius)
    {
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    private static CapsuleCollider Capsule(SceneObject o, float radius, float height)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = 2;
        return c;
    }

    /// <summary>What <paramref name="listener"/> should be hearing now: each pair of a collider it hears (its own, or one it carries on its body) with an other, by the pair rules.</summary>
    private static string Expected(Host host, SceneObject listener, List<Collider> colliders)
    {
        var heard = new Dictionary<Collider, int>();
        foreach (var a in colliders)
        {
            if (!InWorld(a) || (a.SceneObject != listener && Carrier(a) != listener))
            {
                continue;
            }

            foreach (var b in colliders)
            {
                if (b != a && InWorld(b) && (a.IsTrigger || b.IsTrigger) && Pairs(host, a, b))
                {
                    heard[b] = heard.GetValueOrDefault(b) + 1;
                }
            }
        }

        return PairRecorder.Describe(heard);
    }

    private static bool InWorld(Collider c) => c.IsAlive && c.Enabled && c.SceneObject.ActiveInHierarchy;

    /// <summary>The object that moves <paramref name="c"/>: its rigidbody's, the character controller's, or none (static).</summary>
    private static SceneObject? Carrier(Collider c) =>
        c.AttachedRigidbody?.SceneObject ?? (c is CharacterController ? c.SceneObject : c.SceneObject.Transform.Parent?.SceneObject.GetComponent<CharacterController>()?.SceneObject);

    private static bool Pairs(Host host, Collider a, Collider b)
    {
        if (host.Physics.GetIgnoreLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer) || a.SceneObject == b.SceneObject)
        {
            return false;
        }

        var ca = Carrier(a);
        var cb = Carrier(b);
        if ((ca is null && cb is null) || (ca is not null && ca == cb))
        {
            return false;
        }

        // The exact test of a box allows about a tenth of a millimetre; shapes whose bounds do not meet are apart.
        a.GetWorldShape(out var wa);
        b.GetWorldShape(out var wb);
        return ShapeMath.BoundsOverlap(wa, wb) && ShapeMath.Overlap(wa, wb);
    }
}
