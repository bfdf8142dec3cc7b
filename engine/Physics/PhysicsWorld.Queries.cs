/*
 * Answers ray, swept-sphere and overlap questions against Jitter's dynamic tree. The cast methods
 * go through BeginQuery, which checks the input, builds pending structure and stores the mask,
 * trigger choice, origin and unit direction in fields. The cached filter delegates read those
 * fields while the tree runs, so one query must finish before the next starts on the same world.
 * The "All" variants collect hits in hitBuffer from inside the filter, and TakeSorted then orders
 * and hands them over. OverlapSphere has no direction, so it sets the mask and trigger choice
 * itself and tests the candidates one by one.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace NeonVolley.Engine;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>One hit of a ray or sphere query.</summary>
public struct RaycastHit
{
    public Collider Collider { get; set; }
    public Vector3 Point { get; set; }
    /// <summary>The surface normal at the hit, pointing back toward the query.</summary>
    public Vector3 Normal { get; set; }
    /// <summary>Distance along the query direction; 0 for a collider the sphere overlapped at its start.</summary>
    public float Distance { get; set; }
    /// <summary>
    /// Null-conditional because a missed query hands back a default hit, whose Collider is null.
    /// </summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly GameObject? GameObject => Collider?.GameObject;
}

public sealed partial class PhysicsWorld
{
    /// <summary>Longest query distance used when a caller passes infinity.</summary>
    public const float MaxQueryDistance = 100000f;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    readonly List<RaycastHit> hitBuffer = new();
    readonly List<Collider> overlapBuffer = new();
    /// <summary>
    /// Bit n set means layer n is visible to the running query.
    /// </summary>
    int queryMask;
    bool queryTriggers;
    DynamicTree.RayCastFilterPre rayPre = null!;
    DynamicTree.RayCastFilterPost rayNearest = null!, rayAll = null!;
    DynamicTree.SweepCastFilterPre castPre = null!;
    DynamicTree.SweepCastFilterPost castNearest = null!, castAll = null!;
    Vector3 queryOrigin, queryDirection;

    void EnsureQueryDelegates()
    {
        // rayPre stands for all six delegates, which are created together once. They capture only
        // the world and read the query fields when invoked, so later queries reuse them without
        // allocating.
        if (rayPre != null) return;
        rayPre = proxy => Accepts(proxy);
        // A hit at distance 0 is refused, so the search goes on to colliders farther along the
        // ray.
        rayNearest = result => result.Lambda > 0f;
        rayAll = result =>
        {
            if (result.Lambda > 0f && result.Entity is ColliderShape s)
                hitBuffer.Add(new RaycastHit { Collider = s.Collider, Distance = result.Lambda, Point = queryOrigin + queryDirection * result.Lambda, Normal = result.Normal });
            // Refusing the hit after recording it keeps the tree from settling on a nearest one,
            // so colliders behind it are still reported.
            return false;
        };
        castPre = proxy => Accepts(proxy);
        // Overlaps at the start are refused here but kept by castAll, so SphereCast skips them
        // while SphereCastAll lists them at distance 0.
        castNearest = result => result.Lambda > 0f;
        castAll = result =>
        {
            if (result.Entity is ColliderShape s) hitBuffer.Add(SweepHit(s, result.Lambda, result.PointB, result.Normal));
            return false;
        };
    }

    /// <summary>
    /// The layer test shifts the layer's bit down to bit 0. With mask 5 (binary 101), layer 2 gives
    /// 5 &gt;&gt; 2 = 1 and passes; layer 1 gives 5 &gt;&gt; 1 = 2, whose low bit is 0, and is
    /// refused.
    /// </summary>
    bool Accepts(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && ((queryMask >> s.Layer) & 1) != 0 && (queryTriggers || !s.IsTrigger) && s.Record.DetectCollisions;

    RaycastHit SweepHit(ColliderShape s, float lambda, JVector pointB, JVector normal)
    {
        // A sphere that already overlaps has no moment of first contact, so the point is the
        // collider's closest one to the start and the normal simply opposes the motion.
        if (lambda <= 0f)
            return new RaycastHit { Collider = s.Collider, Distance = 0f, Point = s.Collider.ClosestPoint(queryOrigin), Normal = -queryDirection };
        // The sweep's normal is negated so that it points back toward the query, as RaycastHit
        // promises.
        return new RaycastHit { Collider = s.Collider, Distance = lambda, Point = pointB, Normal = -(Vector3)normal };
    }

    /// <summary>
    /// On true, maxDistance is clamped for the caller and the query fields are ready. On false the
    /// caller must report nothing; unusable input is logged, but a disposed world or a distance of
    /// 0 or less is silent.
    /// </summary>
    bool BeginQuery(Vector3 origin, Vector3 direction, ref float maxDistance, int layerMask, QueryTriggerInteraction triggers, string what)
    {
        if (disposed) return false;
        if (!Rigidbody.Finite(origin) || !Rigidbody.Finite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance))
        {
            Log.Warning($"Physics.{what}: origin {origin} / direction {direction} / distance {maxDistance} is not usable; nothing hit");
            return false;
        }
        if (maxDistance <= 0f) return false;
        maxDistance = MathF.Min(maxDistance, MaxQueryDistance);
        // Colliders added since the last step get their shapes here and can be hit. Existing
        // bodies whose transforms moved are not placed; SyncTransforms does that.
        SyncStructure();
        EnsureQueryDelegates();
        queryMask = layerMask;
        queryTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        queryOrigin = origin;
        // Unit length makes the tree's lambda a distance: direction (0, 0, 5) with maxDistance 10
        // reaches 10 units, not 50.
        queryDirection = Vector3.Normalize(direction);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!BeginQuery(origin, direction, ref maxDistance, layerMask, triggers, "Raycast")) return false;
        if (!world.DynamicTree.RayCast(origin, queryDirection, maxDistance, rayPre, rayNearest, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not ColliderShape s) return false;
        hit = new RaycastHit { Collider = s.Collider, Distance = lambda, Point = origin + queryDirection * lambda, Normal = normal };
        return true;
    }

    /// <summary>Every collider the ray crosses, nearest first, added to <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Cleared before validation, so a rejected query leaves an empty list rather than old
        // hits.
        results.Clear();
        if (!BeginQuery(origin, direction, ref maxDistance, layerMask, triggers, "RaycastAll")) return 0;
        hitBuffer.Clear();
        world.DynamicTree.RayCast(origin, queryDirection, maxDistance, rayPre, rayAll, out _, out _, out _);
        return TakeSorted(results);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!ValidRadius(radius, "SphereCast")) return false;
        if (!BeginQuery(origin, direction, ref maxDistance, layerMask, triggers, "SphereCast")) return false;
        JVector o = origin, d = queryDirection;
        if (!world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, castPre, castNearest, out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        if (proxy is not ColliderShape s) return false;
        hit = SweepHit(s, lambda, pointB, normal);
        return true;
    }

    /// <summary>
    /// Every collider the swept sphere touches along the way, nearest first, each with its distance, point, normal,
    /// collider and body; colliders overlapped at the start come first with distance 0.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        results.Clear();
        if (!ValidRadius(radius, "SphereCastAll")) return 0;
        if (!BeginQuery(origin, direction, ref maxDistance, layerMask, triggers, "SphereCastAll")) return 0;
        hitBuffer.Clear();
        JVector o = origin, d = queryDirection;
        world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, castPre, castAll, out _, out _, out _, out _, out _);
        return TakeSorted(results);
    }

    /// <summary>The colliders within <paramref name="radius"/> of <paramref name="center"/>, added to <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, QueryTriggerInteraction triggers)
    {
        results.Clear();
        if (disposed) return 0;
        if (!Rigidbody.Finite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Warning($"Physics.OverlapSphere: centre {center} / radius {radius} is not usable; nothing found");
            return 0;
        }
        SyncStructure();
        queryMask = layerMask;
        queryTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        candidates.Clear();
        // The box only narrows the search, since its corners lie outside the sphere. With radius
        // 1, a tiny collider offset by (0.9, 0.9, 0.9) is inside the box but about 1.56 away, and
        // the distance test below drops it.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        world.DynamicTree.Query(candidates, box);
        var point = SupportPrimitives.CreatePoint();
        JVector c = center;
        for (int i = 0; i < candidates.Count; i++)
        {
            // Passing Accepts also proves the proxy is a ColliderShape, which the cast below
            // relies on.
            if (!Accepts(candidates[i])) continue;
            var s = (ColliderShape)candidates[i];
            bool separated = s.Distance(point, JQuaternion.Identity, c, out _, out _, out _, out float distance);
            // Not separated means the centre lies inside the shape, so it counts whatever the
            // distance says. A collider exactly at the radius counts too.
            if (!separated || distance <= radius) results.Add(s.Collider);
        }
        candidates.Clear();
        // A stable order keeps replays identical.
        results.Sort(CompareById);
        return results.Count;
    }

    static readonly Comparison<Collider> CompareById = (a, b) => a.InstanceId.CompareTo(b.InstanceId);
    /// <summary>
    /// List.Sort is not stable, so equal distances, such as several start overlaps at 0, are
    /// ordered by InstanceId to give the same result each run.
    /// </summary>
    static readonly Comparison<RaycastHit> CompareHits = (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.InstanceId.CompareTo(b.Collider.InstanceId);

    /// <summary>
    /// Returns the size of the whole list, so callers must clear results first.
    /// </summary>
    int TakeSorted(List<RaycastHit> results)
    {
        hitBuffer.Sort(CompareHits);
        results.AddRange(hitBuffer);
        hitBuffer.Clear();
        return results.Count;
    }

    /// <summary>
    /// Radius 0 is allowed; negative, NaN and infinite radii are logged and refused.
    /// </summary>
    static bool ValidRadius(float radius, string what)
    {
        if (float.IsFinite(radius) && radius >= 0f) return true;
        Log.Warning($"Physics.{what}: radius {radius} is not usable; nothing hit");
        return false;
    }
}
