/*
 * Ticks an EngineRuntime directly at a fixed 1/60 s over 1,000 spinning objects, so the figure
 * covers their updates and transform writes.
 */
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Bench;

/// <summary>Cost of the frame loop itself: 1,000 objects, each with a behaviour that moves it every frame.</summary>
static class EngineBench
{
    sealed class Spinner : Behaviour
    {
        float phase;
        protected internal override void Update()
        {
            phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(phase), 0, MathF.Cos(phase));
        }
    }

    public static void Run()
    {
        using var runtime = new EngineRuntime();
        var root = new GameObject("root");
        for (int i = 0; i < 1000; i++)
        {
            // Every tenth object gets no parent, so 100 stand beside the root and the other 900
            // are its children.
            var go = new GameObject("o" + i, i % 10 == 0 ? null : root.Transform);
            go.AddComponent<Spinner>();
        }
        Measure.Run("engine frame, 1000 objects with updates", () => runtime.Tick(1f / 60f), 300, 3000);
    }
}
