/*
 * Guards the memory behaviour of the physics step and the reflection it depends on. Two tests
 * build a scene, run warm-up steps, then compare the current thread's allocated byte count before
 * and after further steps, expecting no difference. The third looks up the member names listed in
 * JitterRoom on the Jitter types, so a package whose internals differ shows up here by name.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.PhysicsLayer;

/// <summary>
/// The room made ahead in Jitter's own collections: bodies touching for the first time grow nothing in play, and the
/// fields reached by name are still in the package.
/// </summary>
public class JitterRoomTests : PhysicsTest
{
    [Fact]
    public void APileTouchingForTheFirstTimeAllocatesNothing()
    {
        Floor();
        // Crates in three layers with gaps: they fall, land on the floor and on each other, and settle.
        var crates = new List<Rigidbody>();
        // Builds 48 unit crates. Neighbours are 0.05 apart, layers 0.4 apart, and the lowest start
        // 0.1 above a floor at 0, so the first step can run without a touch.
        for (int layer = 0; layer < 3; layer++)
            for (int x = 0; x < 4; x++)
                for (int z = 0; z < 4; z++)
                    crates.Add(Crate(new Vector3(x * 1.05f + layer * 0.3f, 0.6f + layer * 1.4f, z * 1.05f), Vector3.One));
        Step(1);
        // First contacts have to fall inside the measured stretch; had any formed during the
        // warm-up, their cost would go uncounted.
        Assert.All(crates, c => Assert.Empty(c.Record!.Body.Contacts));

        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(150);
        // The difference is taken before the assertions, whose own lambdas and message strings
        // allocate.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(crates, c => Assert.True(c.Transform.Position.Y < 3.5f, $"{c.Name} fell: {c.Transform.Position}"));
        // Keeps the zero from being empty: it counts only if the pile really made contacts, more
        // than one per crate on average.
        Assert.True(crates.Sum(c => c.Record!.Body.Contacts.Count) > crates.Count, "the crates touch the floor and each other");
        Assert.Equal(0, made);
        Assert.Empty(Logged);
        Assert.False(JitterRoom.Broken);
    }

    [Fact]
    public void AVolleyOfContinuousBodiesTakesFlightWithNothingMade()
    {
        Floor();
        // Spread out high above the floor: nothing touches during the measured step.
        var knives = new List<Rigidbody>();
        for (int i = 0; i < 48; i++) knives.Add(Crate(new Vector3(i % 8 * 3f, 20f, i / 8 * 3f), new Vector3(0.1f, 0.1f, 0.8f)));
        // One continuous body takes part in the warm-up, so the measured step is not the first to
        // handle one; it goes from one such body to 48.
        knives[0].CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        Step(2);
        foreach (var k in knives) { k.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic; k.Velocity = new Vector3(0, 0, 30f); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Integer division gives the row a knife started in: number 13 is in row 1 and started at
        // z 3, so it must now be beyond 3.
        Assert.All(knives, k => Assert.True(k.Transform.Position.Z > (knives.IndexOf(k) / 8) * 3f, $"{k.Name} flew"));
    }

    [Fact]
    public void TheFieldsGivenRoomAreStillInThePackage()
    {
        var world = typeof(Jitter2.World);
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;
        // Problems are gathered and asserted once at the end, so one failing run names every
        // mismatch.
        var missing = new List<string>();
        void Collection(Type type, string name)
        {
            // GetField does not return private fields inherited from a base class, so such a field
            // must be declared on the given type itself.
            var f = type.GetField(name, any);
            if (f == null) missing.Add($"{type.Name}.{name}");
            else if (!typeof(IEnumerable).IsAssignableFrom(f.FieldType) && f.FieldType.GetField("dictionaries", any) == null)
                missing.Add($"{type.Name}.{name} is a {f.FieldType.Name}");
        }
        foreach (var name in JitterRoom.BodyFields) Collection(typeof(Jitter2.Dynamics.RigidBody), name);
        Collection(typeof(Jitter2.Collision.Island), JitterRoom.IslandField);
        foreach (var name in JitterRoom.WorldFields) Collection(world, name);
        var queries = world.GetField("ccdQueries", any)?.FieldType.GetGenericArguments();
        // The list pattern fails on null as well as on any count but one, so a missing field and a
        // non-generic type both end up reported here.
        if (queries is not [var query] || query.GetField(JitterRoom.SweepHitsField, any) == null || query.GetConstructor(new[] { world }) == null)
            missing.Add("World.ccdQueries: a query made from the world, with its hits");
        foreach (var name in JitterRoom.WorldThreadQueues)
            if (world.GetField(name, any)?.FieldType.GetProperty("Value") == null) missing.Add($"World.{name}.Value");
        void Bag(Type type, string name)
        {
            var f = type.GetField(name, any);
            if (f == null) { missing.Add($"{type.Name}.{name}"); return; }
            // Both parts are checked separately, so each missing one gets its own entry.
            foreach (var part in new[] { "array", "counter" })
                if (f.FieldType.GetField(part, any) == null) missing.Add($"{type.Name}.{name}.{part}");
        }
        foreach (var name in JitterRoom.WorldBags) Bag(world, name);
        Bag(typeof(Jitter2.Collision.DynamicTree), JitterRoom.TreeBag);
        foreach (var path in JitterRoom.ThreadFields)
        {
            // Splits at the last dot, so A.B.C means field C on type A.B. A path needs a dot:
            // without one the index is -1 and the slice throws.
            int dot = path.LastIndexOf('.');
            var type = world.Assembly.GetType(path[..dot]);
            if (type == null) missing.Add(path);
            else Collection(type, path[(dot + 1)..]);
        }
        Assert.Empty(missing);
    }
}
