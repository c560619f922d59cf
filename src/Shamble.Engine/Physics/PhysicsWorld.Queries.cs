using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Shamble.Engine.Physics;

/// <summary>
/// Queries: ray casts and sphere overlaps. Solid colliders are found through the engine's tree (placements of the
/// last step, exact shapes from the current transforms), and kinematic bodies kept out of it through
/// <see cref="KinematicBroadphase"/> with the same tests; trigger volumes, which live outside the engine, are tested
/// one by one. Queries see trigger volumes unless asked otherwise; content keeps volumes off a query through layers.
/// Nothing here allocates.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly List<Collider> _triggerList = new();
    private int _triggerLayerMask;
    private bool _triggersDirty = true;
    private int _queryMask;
    private Collider? _queryIgnore;

    /// <summary>
    /// Casts a ray and reports the first collider it enters within <paramref name="maxDistance"/> (inclusive) on the
    /// layers of <paramref name="layerMask"/>. A collider that contains the origin is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance >= 0f) || float.IsNaN(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        var d = direction / len;
        var limit = MathF.Min(maxDistance, float.MaxValue);
        Collider? best = null;
        var bestDistance = limit;
        var bestNormal = Vector3.Zero;

        _queryMask = layerMask;
        _queryIgnore = null;
        if (_world.DynamicTree.RayCast(origin, d, MathF.BitIncrement(limit), _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            && proxy is IColliderShape cs)
        {
            best = cs.Collider;
            bestDistance = lambda;
            bestNormal = normal;
        }

        RaycastOutOfTree(origin, d, limit, layerMask, ref best, ref bestDistance, ref bestNormal);
        if (triggers == QueryTriggers.Collide && (TriggerLayers & layerMask) != 0)
        {
            var list = _triggerList;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!Usable(c, layerMask))
                {
                    continue;
                }

                c.GetWorldShape(out var w);
                if (ShapeMath.Ray(w, origin, d, bestDistance, out var t, out var n) && (best is null || t < bestDistance))
                {
                    best = c;
                    bestDistance = t;
                    bestNormal = n;
                }
            }
        }

        if (best is null)
        {
            return false;
        }

        hit = new RaycastHit
        {
            Collider = best,
            Distance = bestDistance,
            Point = origin + (d * bestDistance),
            Normal = bestNormal,
        };
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider that touches the sphere, ordered by collider creation; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        results.Clear();
        CollectSphere(center, radius, layerMask, triggers, results, stopAtFirst: false);
        for (var i = 1; i < results.Count; i++)
        {
            var e = results[i];
            var k = i - 1;
            while (k >= 0 && results[k].Id > e.Id)
            {
                results[k + 1] = results[k];
                k--;
            }

            results[k + 1] = e;
        }

        return results.Count;
    }

    /// <summary>Whether any collider on the layers of <paramref name="layerMask"/> touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers, QueryTriggers triggers = QueryTriggers.Collide) =>
        CollectSphere(center, radius, layerMask, triggers, null, stopAtFirst: true) > 0;

    private int CollectSphere(Vector3 center, float radius, int layerMask, QueryTriggers triggers, List<Collider>? results, bool stopAtFirst)
    {
        radius = MathF.Max(radius, 0f);
        var found = 0;
        var r = new Vector3(radius);
        var box = new JBoundingBox(center - r, center + r);
        _proxies.Clear();
        var sink = new CollectionSink<IDynamicTreeProxy>(_proxies);
        _world.DynamicTree.Query(ref sink, in box);
        for (var i = 0; i < _proxies.Count; i++)
        {
            if (_proxies[i] is not IColliderShape cs || !Usable(cs.Collider, layerMask))
            {
                continue;
            }

            cs.Collider.GetWorldShape(out var w);
            if (ShapeMath.SphereOverlap(center, radius, w))
            {
                found++;
                results?.Add(cs.Collider);
                if (stopAtFirst)
                {
                    break;
                }
            }
        }

        _proxies.Clear();
        if (!(stopAtFirst && found > 0))
        {
            found += CollectSphereOutOfTree(center, radius, layerMask, results, stopAtFirst);
        }

        if (triggers == QueryTriggers.Ignore || (stopAtFirst && found > 0) || (TriggerLayers & layerMask) == 0)
        {
            return found;
        }

        var list = _triggerList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Usable(c, layerMask))
            {
                continue;
            }

            c.GetWorldShape(out var w);
            if (w.Min.X > center.X + radius || w.Max.X < center.X - radius || w.Min.Z > center.Z + radius || w.Max.Z < center.Z - radius)
            {
                continue;
            }

            if (ShapeMath.SphereOverlap(center, radius, w))
            {
                found++;
                results?.Add(c);
                if (stopAtFirst)
                {
                    break;
                }
            }
        }

        return found;
    }

    private static bool Usable(Collider c, int layerMask) => (layerMask & (1 << c.Layer)) != 0 && c.Registered && c.IsAlive;

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape cs && cs.Collider != _queryIgnore && Usable(cs.Collider, _queryMask);

    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    /// <summary>Layers of the registered trigger volumes, as a mask; refreshes <see cref="_triggerList"/> when registrations or trigger flags changed.</summary>
    private int TriggerLayers
    {
        get
        {
            if (_triggersDirty)
            {
                _triggersDirty = false;
                _triggerList.Clear();
                _triggerLayerMask = 0;
                foreach (var c in _colliders)
                {
                    if (c.Registered && c.IsTriggerVolume)
                    {
                        _triggerList.Add(c);
                        _triggerLayerMask |= 1 << c.Layer;
                    }
                }
            }

            return _triggerLayerMask;
        }
    }
}
