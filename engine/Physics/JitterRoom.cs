using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NeonVolley.Engine;

/// <summary>
/// Room made ahead in Jitter's own collections, which it grows the first time bodies touch: each body's sets of
/// contacts and connections, the islands' body sets, the world's table of contacts and its step lists, and the
/// narrow phase's solver and island search lists of this thread. Jitter has no call to size them, so the fields are
/// reached by name; a name the package no longer has logs one warning and the game goes on without the room.
/// </summary>
internal static class JitterRoom
{
    /// <summary>Contacts a body has room for (a cube in a pile touches a few, a ragdoll bone its neighbours).</summary>
    public const int BodyContacts = 8;
    /// <summary>Contacts a static collider's body has room for: the floor under a blood burst.</summary>
    public const int StaticContacts = 256;
    /// <summary>Bodies an island has room for: a ragdoll with what it lies on.</summary>
    public const int IslandBodies = 16;
    /// <summary>Contacts the world has room for at once: a blood burst on a crowded level.</summary>
    public const int WorldContacts = 2048;
    /// <summary>Continuous bodies' sweeps the world has room for at once (knives in flight), and hits per sweep.</summary>
    public const int Sweeps = 64, SweepHits = 32;
    /// <summary>Spare islands kept in the world's pool.</summary>
    public const int PooledIslands = 256;

    // The fields reached: pinned by a test, so a package update that renames one fails there first.
    internal static readonly string[] BodyFields = { "InternalContacts", "InternalConnections" };
    internal const string IslandField = "InternalBodies";
    internal static readonly string[] WorldFields =
    {
        "arbiters", "arbiterPool", "islandPool", "handleToIsland", "islandRanges", "sortedContacts",
        "sortedConstraints", "sortedSmallConstraints", "dispatchArbiters", "retiredArbiters", "inactivateIslands",
        "ccdBodies", "ccdBodySet", "ccdShapes", "ccdQueries", "ccdContacts", "ccdPairs",
    };
    // Jitter's own growable arrays (an array and a count): given a longer array while empty.
    internal static readonly string[] WorldBags = { "deferredArbiters", "brokenArbiters" };
    internal const string TreeBag = "movedProxies";
    internal const string SweepHitsField = "Hits";
    // Per-thread queues of the world, made on a thread's first use.
    internal static readonly string[] WorldThreadQueues = { "deferredContacts", "deferredConstraints", "deferredSmallConstraints" };
    internal static readonly string[] ThreadFields =
    {
        "Jitter2.Collision.IslandHelper.leftSearchQueue", "Jitter2.Collision.IslandHelper.rightSearchQueue",
        "Jitter2.Collision.IslandHelper.visitedBodiesLeft", "Jitter2.Collision.IslandHelper.visitedBodiesRight",
        "Jitter2.Collision.DynamicTree._stack",
    };

    static bool bodyBroken, worldBroken;

    /// <summary>True once a field was missing and room is no longer made (for tests).</summary>
    internal static bool Broken => bodyBroken || worldBroken;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> Contacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<JBody> Connections(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<JBody> IslandSet(Island island);

    /// <summary>Room in a new body's own collections; a static collider's body touches many more.</summary>
    public static void Body(JBody body, bool isStatic = false)
    {
        if (bodyBroken) return;
        try
        {
            Contacts(body).EnsureCapacity(isStatic ? StaticContacts : BodyContacts);
            var links = Connections(body);
            if (links.Capacity < BodyContacts) links.Capacity = BodyContacts;
        }
        catch (MissingFieldException e) { bodyBroken = true; Missing(e); }
    }

    /// <summary>Room in an island's body set.</summary>
    public static void Island(Island island)
    {
        if (bodyBroken) return;
        try { IslandSet(island).EnsureCapacity(IslandBodies); }
        catch (MissingFieldException e) { bodyBroken = true; Missing(e); }
    }

    /// <summary>
    /// Room in the world's table of contacts, its pools and step lists, and the islands it has, and this thread's
    /// narrow-phase solver and island search lists (Jitter makes those on first use).
    /// </summary>
    public static void World(World world)
    {
        if (!worldBroken)
        {
            try { WorldCollections(world); }
            catch (Exception e) when (e is MissingFieldException or MissingMethodException or InvalidCastException or TargetException or ArgumentException)
            {
                worldBroken = true;
                Missing(e);
            }
        }
        foreach (var island in world.Islands) Island(island);
        ThreadStatics();
        WarmNarrowPhase();
        WarmStep(world);
        // Made on first use by the sets and the table of contacts.
        _ = EqualityComparer<ArbiterKey>.Default.GetHashCode(default);
        _ = EqualityComparer<Arbiter>.Default;
        _ = EqualityComparer<JBody>.Default;
        _ = EqualityComparer<Island>.Default;
    }

    static void WorldCollections(World world)
    {
        var fields = new Dictionary<string, object?>();
        foreach (var name in WorldFields) fields[name] = Field(typeof(World), name).GetValue(world);
        // The table of contacts is split in shards, one dictionary each.
        var shards = (IList)Field(fields["arbiters"]!.GetType(), "dictionaries").GetValue(fields["arbiters"])!;
        foreach (var shard in shards) Reserve(shard!, WorldContacts / shards.Count + 16);
        foreach (var name in WorldFields)
            if (name != "arbiters") Reserve(fields[name]!, name.StartsWith("ccd", StringComparison.Ordinal) ? 4 * Sweeps : WorldContacts);
        // Each sweep has a query of its own with a list of hits, made the first time that many sweep at once.
        var queries = (IList)fields["ccdQueries"]!;
        var queryType = queries.GetType().GetGenericArguments()[0];
        var hits = Field(queryType, SweepHitsField);
        foreach (var q in queries) Reserve(hits.GetValue(q)!, SweepHits);
        while (queries.Count < Sweeps)
        {
            var q = Activator.CreateInstance(queryType, world)!;
            Reserve(hits.GetValue(q)!, SweepHits);
            queries.Add(q);
        }
        foreach (var name in WorldThreadQueues)
        {
            var local = Field(typeof(World), name).GetValue(world)!;
            Reserve(local.GetType().GetProperty("Value")!.GetValue(local)!, WorldContacts);
        }
        foreach (var name in WorldBags) ReserveBag(Field(typeof(World), name).GetValue(world)!, WorldContacts);
        ReserveBag(Field(typeof(DynamicTree), TreeBag).GetValue(world.DynamicTree)!, WorldContacts);
        var arbiters = (Stack<Arbiter>)fields["arbiterPool"]!;
        while (arbiters.Count < WorldContacts) arbiters.Push(new Arbiter());
        var islands = (Stack<Island>)fields["islandPool"]!;
        foreach (var island in islands) Island(island);
        while (islands.Count < PooledIslands)
        {
            var island = new Island();
            Island(island);
            islands.Push(island);
        }
    }

    static void ThreadStatics()
    {
        if (worldBroken) return;
        try
        {
            foreach (var path in ThreadFields)
            {
                int dot = path.LastIndexOf('.');
                var type = typeof(World).Assembly.GetType(path[..dot]) ?? throw new MissingFieldException(path);
                var field = type.GetField(path[(dot + 1)..], BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
                            ?? throw new MissingFieldException(path);
                var value = field.GetValue(null);
                if (value == null) { value = Activator.CreateInstance(field.FieldType)!; field.SetValue(null, value); }
                Reserve(value, 64);
            }
        }
        catch (MissingFieldException e) { worldBroken = true; Missing(e); }
    }

    // The narrow phase makes its solver on first use (~36 KB); a deep overlap and a sweep use it once here.
    static void WarmNarrowPhase()
    {
        var a = new SphereShape(1f);
        var b = new BoxShape(1f);
        var q = JQuaternion.Identity;
        var pa = JVector.Zero;
        var pb = new JVector(0.1f, 0f, 0f);
        NarrowPhase.MprEpa(a, b, q, q, pa, pb, out _, out _, out _, out _);
        var va = new JVector(0f, 0f, 0f);
        var vb = new JVector(-50f, 0f, 0f);
        var far = new JVector(10f, 0f, 0f);
        NarrowPhase.Sweep(a, b, q, q, pa, far, va, vb, out _, out _, out _, out _);
    }

    // Two boxes in the empty world touch and part once: what Jitter and the world's filters make on the first contact
    // of a thread (comparers, per-thread slots) is made here. They leave no trace; their ids are used up.
    static void WarmStep(World world)
    {
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        try
        {
            a.AddShape(new BoxShape(1f));
            b.AddShape(new BoxShape(1f));
            a.Position = JVector.Zero;
            b.Position = new JVector(0.5f, 0f, 0f);
            world.Step(0.01f, false);
            b.Position = new JVector(50f, 0f, 0f);
            world.Step(0.01f, false);
        }
        finally
        {
            world.Remove(a);
            world.Remove(b);
        }
    }

    static FieldInfo Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new MissingFieldException(type.FullName, name);

    // List, HashSet, Dictionary, Stack and Queue all have EnsureCapacity(int).
    static void Reserve(object collection, int n)
    {
        var m = collection.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })
                ?? throw new MissingFieldException(collection.GetType().FullName, "EnsureCapacity");
        m.Invoke(collection, new object[] { n });
    }

    static void ReserveBag(object bag, int n)
    {
        var type = bag.GetType();
        var array = Field(type, "array");
        if ((int)Field(type, "counter").GetValue(bag)! != 0 || ((Array)array.GetValue(bag)!).Length >= n) return;
        array.SetValue(bag, Array.CreateInstance(array.FieldType.GetElementType()!, n));
    }

    static void Missing(Exception e) =>
        Log.Warning($"Physics: Jitter's collections were not given room ahead ({e.Message}); play may allocate when bodies first touch");
}
