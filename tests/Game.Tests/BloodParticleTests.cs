/*
 * Checks the pooled cubes thrown by BloodParticle.Burst, plus two small helpers, EmissionFlasher
 * and SelfDestroyer. A burst takes idle cubes from the static pool and creates the missing ones;
 * when their lifetime ends, cubes go back inactive up to PoolMaxIdle and the rest are destroyed.
 * Each test makes its own Rig first, because the counts it compares belong to that shared pool.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class BloodParticleTests
{
    const float Frame = 1f / 60f;

    sealed class Rig : IDisposable
    {
        public readonly EngineRuntime Runtime = new();

        public Rig()
        {
            EngineSystems.AddHeadless(Runtime);
            // The pool outlives a single test, so static state is reset here; otherwise
            // CreatedCount would carry over and the exact counts below would fail.
            StaticResets.RunAll();
        }

        public void Tick(int frames)
        {
            for (int i = 0; i < frames; i++) Runtime.Tick(Frame);
        }

        /// <summary>
        /// Counts inactive cubes too, so idle ones waiting in the pool are included. The bare check
        /// on o drops destroyed objects.
        /// </summary>
        public int LiveParticles() =>
            Runtime.Scene.Roots.Count(o => o && o.GetComponent<BloodParticle>() != null);

        public void Dispose()
        {
            // The time scale is static; the bullet-time test leaves it at 0.1, which would slow
            // whatever runs next.
            Time.TimeScale = 1f;
            Runtime.Dispose();
        }
    }

    [Fact]
    public void ABurstOfNothingCreatesNothing()
    {
        using var rig = new Rig();
        BloodParticle.Burst(Vector3.Zero, 0, 5f, EnemyMaterials.Blood, 0.7f, 0.1f);
        Assert.Equal(0, rig.LiveParticles());
        Assert.Equal(0, BloodParticle.Pool.CreatedCount);
    }

    [Fact]
    public void ABurstAboveThePoolCapThrowsEveryCubeUpwardAndThePoolKeepsTheCap()
    {
        using var rig = new Rig();
        const float speed = 5f;
        const int burst = BloodParticle.PoolMaxIdle + 44;
        BloodParticle.Burst(new Vector3(0f, 1f, 0f), burst, speed, EnemyMaterials.Blood, 0.5f, 0.1f);
        var particles = rig.Runtime.Scene.Roots.Select(o => o.GetComponent<BloodParticle>()).Where(p => p != null).ToList();
        Assert.Equal(burst, particles.Count);
        Assert.Equal(burst, BloodParticle.Pool.CreatedCount);
        foreach (var p in particles)
        {
            Assert.Null(p!.GetComponent<Collider>());
            Assert.Same(EnemyMaterials.Blood, p.Renderer!.SharedMaterial);
            Assert.Equal(new Vector3(0.1f), p.Transform.LocalScale);
            Assert.False(p.Body!.IsKinematic);
            // The lowest throw has 0.4 up for 1 sideways, a length of √(1 + 0.16). At speed 5 that
            // is 0.371 × 5 = 1.86 upward at least, and straight up gives the full 5.
            Assert.InRange(p.Body.Velocity.Y, 0.4f / MathF.Sqrt(1.16f) * speed - 1e-3f, speed + 1e-3f);
            Assert.Equal(speed, p.Body.Velocity.Length(), 3);
        }

        // 35 frames are 0.58 s, just past the 0.5 s lifetime.
        rig.Tick(35);
        Assert.Equal(BloodParticle.PoolMaxIdle, BloodParticle.PooledCount);
        Assert.Equal(BloodParticle.PoolMaxIdle, rig.LiveParticles()); // the rest were destroyed; the kept ones wait inactive
        Assert.All(rig.Runtime.Scene.Roots.Where(o => o.GetComponent<BloodParticle>() != null), o => Assert.False(o.ActiveSelf));

        // A warmed pool makes nothing new.
        BloodParticle.Burst(Vector3.Zero, 40, speed, null, 0.5f, 0.2f);
        Assert.Equal(burst, BloodParticle.Pool.CreatedCount);
        // All 40 cubes came out of the idle ones, which is why the created count did not move.
        Assert.Equal(BloodParticle.PoolMaxIdle - 40, BloodParticle.PooledCount);
    }

    [Fact]
    public void APrewarmFillsThePoolAFewAtATimeUpToItsMarkAndABurstWithinItMakesNoCube()
    {
        using var rig = new Rig();
        var pool = BloodParticle.Pool;
        pool.Prewarm(40, 16);
        Assert.Equal(16, pool.IdleCount);
        // The second argument limits how many one call makes: the totals go 16, 32, 40, and the
        // remaining calls add nothing.
        for (int i = 0; i < 5; i++) pool.Prewarm(40, 16);
        Assert.Equal(40, pool.CreatedCount); // never past the mark
        Assert.Equal(40, pool.IdleCount);
        Assert.All(rig.Runtime.Scene.Roots.Where(o => o.GetComponent<BloodParticle>() != null), o => Assert.False(o.ActiveSelf));
        // Their bodies are built and wait parked, so a burst wakes bodies instead of creating them.
        Assert.Equal(40, PhysicsWorld.Current!.ParkedCount);

        BloodParticle.Burst(Vector3.Zero, 30, 5f, EnemyMaterials.Blood, 0.5f, 0.1f);
        Assert.Equal(40, pool.CreatedCount);
        // The parked count is read after a physics step; 30 of the 40 bodies have then been woken.
        Physics.Simulate(Frame);
        Assert.Equal(10, PhysicsWorld.Current!.ParkedCount);
        Assert.Equal(30, rig.Runtime.Scene.Roots.Count(o => o.ActiveSelf && o.GetComponent<BloodParticle>() != null));
        // Cubes made before are counted: a prewarm after bursts makes only what is missing.
        BloodParticle.Burst(Vector3.Zero, 20, 5f, EnemyMaterials.Blood, 0.5f, 0.1f);
        // Ten idle cubes were left, so a burst of 20 had to create ten more: 40 + 10.
        Assert.Equal(50, pool.CreatedCount);
        // The mark is compared with cubes created, not cubes idle: 50 is already above 40, so
        // nothing is made even though the pool is empty.
        pool.Prewarm(40, 16);
        Assert.Equal(50, pool.CreatedCount);
    }

    [Fact]
    public void ParticlesInBulletTimeLiveTheirLifetimeInGameTime()
    {
        using var rig = new Rig();
        Time.TimeScale = 0.1f;
        BloodParticle.Burst(Vector3.Zero, 10, 5f, EnemyMaterials.Blood, 0.7f, 0.1f);
        rig.Tick(360); // 6 real seconds = 0.6 s of game time
        Assert.Equal(0, BloodParticle.PooledCount);
        // 90 more frames add 1.5 × 0.1 = 0.15 s, which brings game time to 0.75 s, past the 0.7 s
        // lifetime.
        rig.Tick(90);
        Assert.Equal(10, BloodParticle.PooledCount);
    }

    [Fact]
    public void EmissionFlasherReachesInactiveRenderersAndSelfDestroyerRemovesItsObject()
    {
        using var rig = new Rig();
        var root = new GameObject("Root");
        var a = root.AddComponent<MeshRenderer>();
        var hidden = new GameObject("Hidden", root.Transform, active: false).AddComponent<MeshRenderer>();
        var glow = new Color(4f, 1f, 0.5f, 1f);
        EmissionFlasher.Apply(root, glow);
        // A null root must be accepted without throwing.
        EmissionFlasher.Apply(null, glow);
        var block = new MaterialPropertyBlock();
        foreach (var r in new[] { a, hidden })
        {
            r.GetPropertyBlock(block);
            Assert.Equal(glow, block.GetColor("_EmissionColor"));
        }

        // Created inactive so that the lifetime is set before the component first becomes active.
        var effect = new GameObject("Effect", active: false);
        effect.AddComponent<SelfDestroyer>().lifetime = 0.5f;
        effect.SetActive(true);
        // 28 frames are 0.47 s, short of the 0.5 s lifetime; four more make 0.53 s. A destroyed
        // object then converts to false.
        rig.Tick(28);
        Assert.True(effect);
        rig.Tick(4);
        Assert.False(effect);
    }
}
