using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Bench;

/// <summary>One physics step, single-threaded, with 30 limp ragdolls that are kept awake and tumbling.</summary>
static class PhysicsBench
{
    public static void Run()
    {
        using var runtime = new EngineRuntime();
        var world = runtime.AddSystem(new PhysicsWorld());
        new GameObject("Ground").AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var all = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            var root = Ragdoll.CreateSkeleton("Figure" + i, new Vector3(i % 6 * 2.5f - 6, 2f + i / 6, i / 6 * 2.5f));
            foreach (var b in Ragdoll.Build(root.Transform)) if (b != null) all.Add(b);
        }
        Ragdoll.SetKinematic(all, false);
        int step = 0;
        void Step()
        {
            // Kick a few figures every step so none of them sleeps.
            for (int i = step % 11; i < all.Count; i += 11) { all[i].WakeUp(); all[i].AddForce(new Vector3(0, 40, 0), ForceMode.Impulse); }
            Physics.Simulate(0.02f);
            step++;
        }
        Step();
        Measure.Run($"physics step, 30 ragdolls awake ({world.BodyCount} bodies)", Step, 200, 1000);
    }
}
