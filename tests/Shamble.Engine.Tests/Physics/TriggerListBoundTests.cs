using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using static Shamble.Engine.Tests.Physics.PhysicsKit;

namespace Shamble.Engine.Tests.Physics;

/// <summary>
/// Kept neighbour lists at the edge of their life: a crowd of balls and capsules, and the volumes among them, all
/// going flat out just under the jump step along the axes, across the ground's diagonals, or across the diagonals
/// of space, so lists run down to their renewal as fast as walkers can age them, and candidates left out at a build
/// (just beyond the margin, on any side or off a corner) come as near as they can before the renewal. Volumes of
/// every kind: spheres, a capsule that swells from a sphere into a long capsule and back, a turning box, a huge box
/// kept apart as large, and beside the crowd a long moving wall kept apart as large. Every step, what each object
/// hears must be exactly what an exact test of every pair finds.
/// </summary>
public class TriggerListBoundTests
{
    private const float Dt = 0.02f;
    private const float Field = 24f;

    public enum Heading
    {
        Axes,
        GroundDiagonals,
        SpaceDiagonals,
        Any,
    }

    /// <summary>
    /// The pace is the largest step on one axis: just under the jump step (a faster one is a jump), slower, or with
    /// teleports now and then (jumpers put into kept lists, one or many at a time); some cases make the volumes grow
    /// and shrink as they go.
    /// </summary>
    [Theory]
    [InlineData(Heading.Axes, 0.49f, false, false)]
    [InlineData(Heading.GroundDiagonals, 0.49f, false, false)]
    [InlineData(Heading.SpaceDiagonals, 0.49f, false, false)]
    [InlineData(Heading.GroundDiagonals, 0.49f, true, false)]
    [InlineData(Heading.Any, 0.2f, true, true)]
    [InlineData(Heading.GroundDiagonals, 0.35f, false, true)]
    public void Pairs_match_every_exact_overlap_with_lists_run_to_their_renewal(Heading heading, float pace, bool growing, bool jumps)
    {
        var host = CreateHost();
        host.Time.FixedDeltaTime = Dt;
        var random = new Random(11);
        var movers = new List<(SceneObject Object, Vector3 Velocity)>();
        var colliders = new List<Collider>();
        var listeners = new List<PairRecorder>();

        SceneObject Add(string name, Vector3 at, Func<SceneObject, Collider> shape)
        {
            var o = host.CreateObject(name);
            o.Transform.Position = at;
            using (host.DeferMoments())
            {
                Body(o, kinematic: true);
                colliders.Add(shape(o));
            }

            listeners.Add(o.AddComponent<PairRecorder>());
            movers.Add((o, Velocity(random, heading, pace)));
            return o;
        }

        var spheres = new List<SphereCollider>();
        for (var i = 0; i < 8; i++)
        {
            Add("sight" + i, Spot(random), o =>
            {
                var c = o.AddComponent<SphereCollider>();
                c.Radius = 2f + (i % 4 * 1.5f);
                c.IsTrigger = true;
                spheres.Add(c);
                return c;
            });
        }

        CapsuleCollider? swelling = null;
        Add("capsule", Spot(random), o =>
        {
            swelling = o.AddComponent<CapsuleCollider>();
            swelling.Radius = 1.5f;
            swelling.Height = 2f; // as short as a sphere: listed as one until it grows
            swelling.Direction = 0;
            swelling.IsTrigger = true;
            return swelling;
        });
        var turning = Add("box", Spot(random), o =>
        {
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(7f, 2f, 1.5f);
            c.IsTrigger = true;
            return c;
        });
        Add("huge", new Vector3(0f, 0f, -20f), o =>
        {
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(400f, 2f, 30f);
            c.IsTrigger = true;
            return c;
        });
        Add("wall", Spot(random), o =>
        {
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(300f, 1f, 0.5f);
            return c;
        });
        for (var i = 0; i < 240; i++)
        {
            Add("unit" + i, Spot(random), o =>
            {
                if (i % 3 == 0)
                {
                    var capsule = o.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.3f;
                    capsule.Height = 1.8f;
                    return capsule;
                }

                var ball = o.AddComponent<SphereCollider>();
                ball.Radius = 0.2f + (i % 5 * 0.1f);
                return ball;
            });
        }

        var shapes = new WorldShape[colliders.Count];
        host.Step(Dt);
        var renewed = host.Physics.TriggerListsRenewed;
        var builds = host.Physics.TriggerListBuilds;
        for (var frame = 0; frame < 240; frame++)
        {
            for (var i = 0; i < movers.Count; i++)
            {
                var (o, v) = movers[i];
                var p = o.Transform.Position + v;
                var bounce = new Vector3(MathF.Abs(p.X) > Field ? -1f : 1f, MathF.Abs(p.Y) > 3f ? -1f : 1f, MathF.Abs(p.Z) > Field ? -1f : 1f);
                movers[i] = (o, v * bounce);
                o.Transform.Position = p;
            }

            turning.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(frame * 0.05f, frame * 0.02f, 0f);
            if (growing)
            {
                var swell = MathF.Sin(frame * 0.15f);
                for (var i = 0; i < spheres.Count; i++)
                {
                    spheres[i].Radius = 2f + (i % 4 * 1.5f) + (0.6f * swell);
                }

                swelling!.Height = MathF.Max(2f, 2f + (6f * swell));
            }

            // Now one unit leaps anywhere, now a dozen at once (checked against the lists eight at a time) land
            // around a volume, inside it or a little beyond its reach.
            if (jumps && frame % 7 == 3)
            {
                var leaps = frame % 14 == 3 ? 1 : 12;
                var near = movers[random.Next(8)].Object.Transform.Position;
                for (var k = 0; k < leaps; k++)
                {
                    var (o, _) = movers[12 + random.Next(movers.Count - 12)];
                    o.Transform.Position = leaps == 1 ? Spot(random) : near + (Velocity(random, Heading.Any, 1f) * 10f);
                }
            }

            host.Step(Dt);
            for (var i = 0; i < colliders.Count; i++)
            {
                colliders[i].GetWorldShape(out shapes[i]);
            }

            for (var i = 0; i < listeners.Count; i++)
            {
                Assert.Empty(listeners[i].Faults);
                var expected = Expected(i, colliders, shapes);
                var actual = PairRecorder.Describe(listeners[i].Others);
                Assert.True(expected == actual, $"frame {frame}, {colliders[i].Name}: expected [{expected}], heard [{actual}]");
            }
        }

        Assert.Equal(builds, host.Physics.TriggerListBuilds);
        Assert.True(host.Physics.TriggerListsRenewed - renewed > 240, "the lists ran down and were renewed one by one, many times over");
    }

    private static Vector3 Spot(Random random) =>
        new(((float)random.NextDouble() * 2f * Field) - Field, ((float)random.NextDouble() * 6f) - 3f, ((float)random.NextDouble() * 2f * Field) - Field);

    /// <summary>A step of <paramref name="pace"/> on each axis it moves along.</summary>
    private static Vector3 Velocity(Random random, Heading heading, float pace)
    {
        float Sign() => random.Next(2) == 0 ? -1f : 1f;
        return heading switch
        {
            Heading.Axes => random.Next(3) switch
            {
                0 => new Vector3(Sign(), 0f, 0f),
                1 => new Vector3(0f, Sign(), 0f),
                _ => new Vector3(0f, 0f, Sign()),
            } * pace,
            Heading.GroundDiagonals => new Vector3(Sign(), 0f, Sign()) * pace,
            Heading.SpaceDiagonals => new Vector3(Sign(), Sign(), Sign()) * pace,
            _ => new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * (2f * pace),
        };
    }

    /// <summary>The others collider <paramref name="i"/> overlaps now by the exact test, of the pairs with a trigger volume on a side.</summary>
    private static string Expected(int i, List<Collider> colliders, WorldShape[] shapes)
    {
        var heard = new Dictionary<Collider, int>();
        for (var j = 0; j < colliders.Count; j++)
        {
            if (j != i && (colliders[i].IsTrigger || colliders[j].IsTrigger) && ShapeMath.BoundsOverlap(shapes[i], shapes[j]) && ShapeMath.Overlap(shapes[i], shapes[j]))
            {
                heard[colliders[j]] = 1;
            }
        }

        return PairRecorder.Describe(heard);
    }
}
