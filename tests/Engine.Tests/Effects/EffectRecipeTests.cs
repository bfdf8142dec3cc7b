/*
 * Complete particle effects are set up and run frame by frame, and their particle counts, sizes,
 * colours and removal are compared with figures derived from the settings. Each setup stops and
 * clears the system, fills in its modules and calls Play last, so the particles that are examined
 * were born with the full configuration. The two explosion effects run on unscaled time and
 * destroy their own object when they finish. Expected numbers follow from rate times lifetime and
 * from 60 frames a second.
 */
using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Engine.Tests.Core;
using Xunit;

namespace NeonVolley.Engine.Tests.Effects;

/// <summary>The game's own effect setups, built the way the game builds them, and what they must do.</summary>
public class EffectRecipeTests : EngineTest
{
    static readonly Color SparkColor = new(3f, 1.6f, 0.3f);

    static ParticleSystem FuseSparks()
    {
        var ps = new GameObject("BombSpark").AddComponent<ParticleSystem>();
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        var main = ps.Main;
        main.Duration = 5f; main.Loop = true; main.StartLifetime = 0.45f; main.StartSpeed = 0.6f; main.StartSize = 0.04f;
        main.StartColor = SparkColor; main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // A negative modifier turns gravity upwards, here at 0.3 * 9.81 = 2.94 units per second
        // squared.
        main.MaxParticles = 64; main.GravityModifier = -0.3f;
        ps.Emission.RateOverTime = 4f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere; ps.Shape.Radius = 0.005f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(
            new[] { new GradientColorKey(SparkColor, 0f), new GradientColorKey(new Color(2f, 0.6f, 0.1f), 0.5f), new GradientColorKey(new Color(0.4f, 0.05f, 0f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
        ps.SizeOverLifetime.Enabled = true;
        // The curve multiplies the start size, so a spark shrinks from 0.04 to nothing over its
        // life.
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        var material = new Material(BuiltinShaders.ParticlesUnlit);
        material.SetFloat("_Mode", BuiltinShaders.AdditiveMode);
        ps.Renderer.SharedMaterial = material;
        ps.Renderer.MinParticleSize = 0f; ps.Renderer.MaxParticleSize = 0.5f;
        ps.Play();
        return ps;
    }

    [Fact]
    public void FuseSparksRiseAndGrowDenserAndBrighterWithTheRateLevel()
    {
        var ps = FuseSparks();
        Frames(60);
        // Rate times lifetime is 4 * 0.45 = 1.8 sparks alive on average, so the count moves around
        // two.
        Assert.InRange(ps.ParticleCount, 1, 3); // 4 a second, each living 0.45 s
        // The slowest climb is a spark shot straight down at 0.6, to which gravity adds 2.94 for
        // each second of age. At 0.2 s the bound is about -0.01, and later it is above zero.
        foreach (var p in ps.Particles) Assert.True(p.Velocity.Y > -0.6f + 0.3f * 9.81f * p.Age - 1e-3f);

        // Rate level 1: 70 a second, colour × 2.5.
        float t = 1f;
        ps.Emission.RateOverTime = 4f + t * (70f - 4f);
        ps.Main.StartColor = SparkColor * (1f + t * (2.5f - 1f));
        Frames(60);
        // 70 * 0.45 = 31.5 on average. After a full second the sparks from the low rate are long
        // gone.
        Assert.InRange(ps.ParticleCount, 29, 34);
        // Red is 3 * 2.5 = 7.5. The start colour is compared because the colour over lifetime
        // would already have changed the visible one.
        Assert.Contains(ps.Particles.ToArray(), p => MathF.Abs(p.StartColor.R - 7.5f) < 1e-4f);
    }

    [Fact]
    public void BlastSparksPlayOutOnRealTimeThroughAHitStopAndRemoveThemselves()
    {
        var go = new GameObject("BomberExplosion");
        go.Transform.Position = new Vector3(0f, 1.6f, 8f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        var main = ps.Main;
        main.Duration = 0.5f; main.Loop = false; main.UseUnscaledTime = true;
        main.StartLifetime = new MinMaxCurve(0.25f, 0.55f); main.StartSpeed = new MinMaxCurve(4f, 14f);
        main.StartSize = new MinMaxCurve(0.04f, 0.1f);
        main.StartColor = new MinMaxGradient(new Color(3.5f, 1.4f, 0.35f), new Color(2.5f, 0.5f, 0.08f));
        main.SimulationSpace = ParticleSystemSimulationSpace.World; main.GravityModifier = 0.4f; main.MaxParticles = 128;
        main.StopAction = ParticleSystemStopAction.Destroy;
        ps.Emission.RateOverTime = 0f;
        // With the rate at 0, the 25 sparks of this burst at time 0 are all there will be.
        ps.Emission.SetBursts(new ParticleBurst(0f, 25));
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere; ps.Shape.Radius = 0.06f; ps.Shape.EmitFromSurface = true;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
        ps.Play();
        // This delay counts game time, which the hit stop below freezes, so in this test the
        // removal has to come from the stop action.
        EngineObject.Destroy(go, 1.5f);

        NeonVolley.Engine.Time.TimeScale = 0f; // the kill's hit stop
        Frames(1);
        // The shortest life is 0.25 s, so after one frame none of the burst may have died.
        Assert.Equal(25, ps.ParticleCount);
        // 0.6 s is longer than both the duration of 0.5 s and the longest life of 0.55 s, so
        // nothing is left to wait for.
        Frames(35); // 0.6 s of real time, no game time at all
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void FireballGrowsToTheDamageDiameterAndFades()
    {
        // s is 0.4 and k is 6 / 0.4 = 15, so the size curve ends at 0.4 * 15 = 6, twice the radius
        // of 3.
        float s = MathF.Max(0.4f, 0.05f), k = 2f * 3f / s;
        var ps = new GameObject("BomberExplosionSphere").AddComponent<ParticleSystem>();
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        var main = ps.Main;
        main.Duration = 0.4f; main.StartLifetime = 0.4f; main.Loop = false; main.UseUnscaledTime = true;
        main.StartSpeed = 0f; main.StartSize = s; main.StartColor = new Color(4f, 1.6f, 0.4f);
        // One particle at most and a burst of one, so Particles[0] is the whole fireball.
        main.SimulationSpace = ParticleSystemSimulationSpace.World; main.MaxParticles = 1;
        main.StopAction = ParticleSystemStopAction.Destroy;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, 1));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.35f, 0.85f * k), new Keyframe(1f, k));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(
            new[] { new GradientColorKey(new Color(4f, 1.6f, 0.4f), 0f), new GradientColorKey(new Color(2.5f, 0.4f, 0.05f), 0.5f), new GradientColorKey(new Color(0.5f, 0.05f, 0f), 1f) },
            new[] { new GradientAlphaKey(0.9f, 0f), new GradientAlphaKey(0.5f, 0.45f), new GradientAlphaKey(0f, 1f) });
        ps.Renderer.RenderMode = ParticleSystemRenderMode.Mesh;
        ps.Renderer.Mesh = Primitive.CreateMesh(PrimitiveType.Sphere);
        ps.Renderer.MaxParticleSize = 5f;
        ps.Play();

        Frames(1);
        var p = ps.Particles[0];
        // The start size is 0.4, so the growth factor must still be below 2.5 after the first
        // frame.
        Assert.True(ps.GetParticleSize(p) < 1f);
        Frames(22); // 0.383 s of 0.4
        p = ps.Particles[0];
        Assert.Equal(6f, ps.GetParticleSize(p), 0.1f); // as wide as the damage radius on both sides
        // At 0.958 of its life the alpha is on its last stretch, from 0.5 at 0.45 to 0 at 1, which
        // leaves about 0.04.
        Assert.True(ps.GetParticleColor(p).A < 0.1f);
        // 25 frames in all make 0.417 s, just past the 0.4 s life, so the stop action must have
        // run.
        Frames(2);
        Assert.True(ps.GameObject.IsDestroyed);
    }
}
