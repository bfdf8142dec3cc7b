/*
 * Checks that a busy effects scene settles into running without managed allocations. Thirty trails
 * and ten particle systems ride on circling objects, so ribbons and billboards change from frame
 * to frame. The scene is built first, then runs a warm-up so that buffers can grow, and only then
 * are a hundred frames measured. The asserts on allocation and draw count come after the
 * measurement, because their own arrays and strings allocate.
 */
using System.Diagnostics;
using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Engine.Tests.Core;
using Xunit;
using Xunit.Abstractions;

namespace NeonVolley.Engine.Tests.Effects;

public class EffectsLoadTests : EngineTest
{
    readonly ITestOutputHelper output;
    public EffectsLoadTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Flies its object in a circle, like a homing knife.</summary>
    sealed class Circler : Behaviour
    {
        /// <summary>
        /// Angle in radians; a different start value per object keeps the circles out of step.
        /// </summary>
        public float Phase;
        protected internal override void Update()
        {
            // Three radians a second, so a full circle takes about 2.1 s.
            Phase += NeonVolley.Engine.Time.DeltaTime * 3f;
            Transform.Position = new Vector3(MathF.Cos(Phase) * 4f, 1f + MathF.Sin(Phase * 2f), 10f + MathF.Sin(Phase) * 4f);
        }
    }

    [Fact]
    public void ThirtyTrailsAndTenBusySystemsAllocateNothingOnceWarm()
    {
        var backend = new NullRenderBackend();
        var render = Runtime.AddSystem(new RenderSystem(backend));
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0f, 3f, -6f);
        var trailMaterial = new Material(BuiltinShaders.HdrUnlit);
        var sparkMaterial = new Material(BuiltinShaders.ParticlesUnlit);

        for (int i = 0; i < 30; i++)
        {
            var knife = new GameObject("Knife" + i);
            // Steps of 0.2 rad spread thirty knives over 0 to 5.8 rad, nearly the whole circle.
            knife.AddComponent<Circler>().Phase = i * 0.2f;
            var trail = knife.AddComponent<TrailRenderer>();
            trail.Time = 0.25f;
            trail.StartWidth = 0.05f;
            trail.EndWidth = 0f;
            trail.MinVertexDistance = 0.05f;
            trail.SharedMaterial = trailMaterial;
        }
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("Sparks" + i);
            go.AddComponent<Circler>().Phase = i;
            var ps = go.AddComponent<ParticleSystem>();
            ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
            ps.Main.StartLifetime = new MinMaxCurve(0.8f, 1.2f);
            ps.Main.StartSpeed = new MinMaxCurve(0.5f, 2f);
            ps.Main.StartSize = 0.05f;
            // The modulo tests mix rising and falling, local and world, scaled and unscaled
            // systems, so the measured frames run through these paths together.
            ps.Main.GravityModifier = i % 2 == 0 ? -0.3f : 0.4f;
            ps.Main.SimulationSpace = i % 3 == 0 ? ParticleSystemSimulationSpace.Local : ParticleSystemSimulationSpace.World;
            ps.Main.UseUnscaledTime = i % 2 == 1;
            // About 300 a second for a mean lifetime of 1 s keeps some 300 alive, plus bursts of
            // 20, which stays under this cap.
            ps.Main.MaxParticles = 400;
            ps.Emission.RateOverTime = 300f;
            ps.Emission.SetBursts(new ParticleBurst(0.5f, 20));
            ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
            ps.Shape.Radius = 0.05f;
            ps.ColorOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Color = Gradient.TwoColors(new Color(3f, 1.6f, 0.3f), new Color(0.4f, 0.05f, 0f, 0f));
            ps.SizeOverLifetime.Enabled = true;
            ps.SizeOverLifetime.Size = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
            ps.VelocityOverLifetime.Enabled = i % 4 == 0;
            ps.VelocityOverLifetime.Y = 0.5f;
            ps.Renderer.SharedMaterial = sparkMaterial;
            ps.Play();
            systems.Add(ps);
        }

        Frames(120); // warm: every buffer has grown to its working size
        int particles = 0;
        foreach (var ps in systems) particles += ps.ParticleCount;
        // Guards against measuring an empty scene; ten systems capped at 400 can hold 4000 at
        // most.
        Assert.InRange(particles, 2500, 4000);

        long start = Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        // Read before the time and the message are worked out, since formatting the string
        // allocates.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var frameTime = Stopwatch.GetElapsedTime(start);

        output.WriteLine($"{particles} particles, 30 trails: {frameTime.TotalMilliseconds / 100:F3} ms a frame (this build), {render.Frame.Count} draws");

        Assert.Equal(0, allocated);
        // One draw item per effect: 30 trails plus 10 particle systems.
        Assert.Equal(40, backend.LastFrame!.Items.ToArray().Count(i => i.Source is TrailRenderer or ParticleSystemRenderer));
    }
}
