using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// The physics facade over the registered <see cref="PhysicsWorld"/>. The world is never stepped automatically: call
/// <see cref="Simulate"/> (from a fixed step, with dt = fixed step length). Queries see the bodies as they were after
/// the last step (plus colliders added since); <see cref="SyncTransforms"/> moves static and kinematic bodies to their
/// transforms at once. The allocating query forms are for convenience; the list forms allocate nothing.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static bool warnedMissing;

    static PhysicsWorld? World
    {
        get
        {
            var w = PhysicsWorld.Current;
            if (w == null && !warnedMissing) { warnedMissing = true; Log.Warning("Physics: no PhysicsWorld is registered (runtime.AddSystem(new PhysicsWorld())); physics calls do nothing"); }
            return w;
        }
    }

    [StaticReset]
    public static void ResetStatics() => warnedMissing = false;

    /// <summary>
    /// Builds the physics of the inactive objects under <paramref name="root"/> now, kept out of the simulation until
    /// they go live (a level's objects made inactive for later), so their activation in play makes nothing.
    /// </summary>
    public static void PrebuildInactive(GameObject root) => World?.PrebuildInactive(root);

    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set { var w = World; if (w != null) w.Gravity = value; }
    }

    public static bool QueriesHitTriggers
    {
        get => PhysicsWorld.Current?.QueriesHitTriggers ?? true;
        set { var w = World; if (w != null) w.QueriesHitTriggers = value; }
    }

    /// <summary>Advances the world by dt seconds (nothing for dt ≤ 0) and then reports trigger and collision callbacks.</summary>
    public static void Simulate(float dt) => World?.Simulate(dt);

    public static void SyncTransforms() => World?.SyncTransforms();

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World?.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => PhysicsWorld.Current?.GetIgnoreLayerCollision(layerA, layerB) ?? false;
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World?.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => PhysicsWorld.Current?.GetIgnoreCollision(a, b) ?? false;

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World?.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit, nearest first; returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null) { results.Clear(); return 0; }
        return w.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);
    }

    // ---- sphere sweeps ----

    /// <summary>The first collider a swept sphere hits (colliders it overlaps at the start are not reported).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World?.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    /// <summary>Every collider along the sweep, triggers included when asked, nearest first.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        SphereCastAll(origin, radius, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null) { results.Clear(); return 0; }
        return w.SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, triggers);
    }

    // ---- overlaps ----

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first); returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null) { results.Clear(); return 0; }
        return w.OverlapSphere(center, radius, results, layerMask, triggers);
    }

    /// <summary>Fills a caller's array up to its length; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null || results == null) return 0;
        var list = NonAllocBuffer;
        int n = w.OverlapSphere(center, radius, list, layerMask, triggers);
        n = Math.Min(n, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    [ThreadStatic] static List<Collider>? nonAllocBuffer;
    static List<Collider> NonAllocBuffer => nonAllocBuffer ??= new List<Collider>();

    /// <summary>The point of <paramref name="collider"/> nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider)
    {
        if (collider == null || collider.IsDestroyed) { Log.Warning("Physics.ClosestPoint: the collider is missing; the point is returned"); return point; }
        return collider.ClosestPoint(point);
    }
}
