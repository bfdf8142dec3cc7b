/*
 * Gives physics tests a world registered with the runtime, builders for floors, balls and crates,
 * a fixed-step loop and tolerance asserts. The constructor adds the world and then subscribes to
 * the log, so warnings raised during a test gather in a list that the test can search. Dispose
 * unsubscribes before the base class tears down. A separate behaviour turns trigger and collision
 * callbacks into an ordered record that can be counted per collider.
 */
using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Engine.Tests.Core;
using Xunit;

namespace NeonVolley.Engine.Tests.PhysicsLayer;

/// <summary>A fresh runtime with a physics world, and small scene builders.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected readonly PhysicsWorld World;
    protected readonly List<string> Logged = new();
    readonly Action<LogLevel, string, Exception?> onLog;

    protected PhysicsTest()
    {
        World = Runtime.AddSystem(new PhysicsWorld());
        // The lock keeps the list intact if messages arrive from more than one thread.
        onLog = (level, message, _) => { if (level >= LogLevel.Warning) lock (Logged) Logged.Add(message); };
        Log.MessageLogged += onLog;
    }

    public override void Dispose()
    {
        // A handler left subscribed would keep this instance reachable and go on collecting
        // messages from later tests.
        Log.MessageLogged -= onLog;
        base.Dispose();
    }

    protected static void Step(int n, float dt = 0.02f) { for (int i = 0; i < n; i++) Physics.Simulate(dt); }

    protected static BoxCollider Floor(float y = 0f, int layer = 0)
    {
        var go = new GameObject("Floor") { Layer = layer };
        // The box is 1 high and centred on its object, so dropping the centre by 0.5 puts the top
        // face at y: Floor(0) spans -1 to 0.
        go.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(60f, 1f, 60f);
        return box;
    }

    protected static Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, int layer = 0, string name = "Ball")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    protected static Rigidbody Crate(Vector3 position, Vector3 size, float mass = 1f, string name = "Crate")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// The tolerance is inclusive, and a NaN distance fails because the comparison is then false.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float eps, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"{what ?? "value"}: expected {expected}, got {actual} (tolerance {eps})");

    protected static void Near(float expected, float actual, float eps, string? what = null) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"{what ?? "value"}: expected {expected}, got {actual} (tolerance {eps})");
}

/// <summary>Records trigger and collision callbacks on its object.</summary>
public sealed class ContactProbe : Behaviour
{
    public readonly List<(string Kind, Collider Other)> Events = new();
    public readonly List<Collision> Collisions = new();
    public int Enters(Collider other) => Events.Count(e => e.Kind == "enter" && e.Other == other);
    public int Exits(Collider other) => Events.Count(e => e.Kind == "exit" && e.Other == other);
    protected internal override void OnTriggerEnter(Collider other) => Events.Add(("enter", other));
    protected internal override void OnTriggerExit(Collider other) => Events.Add(("exit", other));
    /// <summary>
    /// Stored twice: in Events to keep its order among the trigger callbacks, and whole in
    /// Collisions for checks on the contact itself.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision) { Events.Add(("collision", collision.Collider)); Collisions.Add(collision); }
}
