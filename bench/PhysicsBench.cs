using System.Numerics;
using BenchmarkDotNet.Attributes;
using NeonVolley.Engine;

namespace NeonVolley.Bench;

/// <summary>
/// One physics step of 30 limp ragdolls, stacked two high in fifteen columns close enough for neighbours' limbs to
/// meet: "falling" is the first two seconds (they drop, hit each other and the floor), "resting" is after eight
/// seconds, piled on the floor and kept awake (every contact solved each step). The baseline is the same world
/// copied into a plain Jitter2 world, stepped alike (in the deterministic mode the two stay bitwise equal, so the
/// ratio is our layer's cost alone).
/// </summary>
[Config(typeof(BenchConfig))]
[InvocationCount(100, 1)]
public class PhysicsBench
{
    public const float Step = 0.02f;

    [Params("falling", "resting")]
    public string Phase { get; set; } = "falling";

    /// <summary>Deterministic keeps the twin bitwise equal to ours step after step; regular is the faster mode of play.</summary>
    [Params("regular", "deterministic")]
    public string Solver { get; set; } = "regular";

    EngineRuntime? runtime;
    JitterTwin? twin;
    readonly List<(Rigidbody Body, Vector3 Position, Quaternion Rotation)> start = new();

    /// <summary>The scene in a fresh runtime; its world steps with the faster solver, as in play.</summary>
    public static (EngineRuntime Runtime, PhysicsWorld World, List<Rigidbody> Bodies) Build(bool deterministic = false)
    {
        var runtime = new EngineRuntime();
        var world = runtime.AddSystem(new PhysicsWorld { Deterministic = deterministic });
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            int column = i % 15, level = i / 15;
            var at = new Vector3(column % 5 * 1.1f - 2.2f, 0.15f + level * 1.1f, column / 5 * 1.1f - 1.1f);
            // The upper figure lies across the lower one, so they meet on the way down.
            var lying = level == 0 ? Quaternion.Identity : MathUtil.Euler(90f, 30f * column, 0f);
            var root = Ragdoll.CreateSkeleton("Figure" + i, at, boneRotation: null);
            root.Transform.Rotation = lying;
            foreach (var b in Ragdoll.Build(root.Transform)) if (b != null) bodies.Add(b);
        }
        Ragdoll.SetKinematic(bodies, false);
        world.SyncTransforms();
        return (runtime, world, bodies);
    }

    [GlobalSetup]
    public void Setup()
    {
        var (rt, world, bodies) = Build(Solver == "deterministic");
        runtime = rt;
        foreach (var b in bodies) start.Add((b, b.Transform.Position, b.Transform.Rotation));
        // Left to Jitter, the pile falls asleep part-way through some runs and the figure mixes both states.
        world.JitterWorld.AllowDeactivation = Phase != "resting";
        twin = new JitterTwin(world);
        if (Phase == "falling") return;
        for (int i = 0; i < 400; i++) { Physics.Simulate(Step); twin.Step(Step); }
    }

    [IterationSetup]
    public void Restart()
    {
        if (Phase != "falling") return;
        foreach (var (b, p, q) in start)
        {
            b.Transform.SetPositionAndRotation(p, q);
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        twin!.Reset();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        twin?.Dispose();
        runtime?.Dispose();
        start.Clear();
    }

    [Benchmark(Baseline = true, Description = "raw Jitter2")]
    public void Raw() => twin!.Step(Step);

    [Benchmark(Description = "engine layer")]
    public void Engine() => Physics.Simulate(Step);
}
