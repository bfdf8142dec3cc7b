/*
 * Steps ParticleSystem components through simulated frames and checks their counts, ages,
 * positions and state. NewSystem gives a system neutral settings, applies the test's own and plays
 * it; Frames then moves time on, by 1/60 s a frame unless a step is passed. Emit adds particles at
 * once, while bursts and rates need time to run, so those tests step at least one frame before
 * counting. Moments rarely fall exactly on a frame, so checks sit a few frames to either side of
 * the expected time or accept a small range.
 */
using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Engine.Tests.Core;
using Xunit;

namespace NeonVolley.Engine.Tests.Effects;

public class ParticleSystemTests : EngineTest
{
    /// <summary>A stopped, cleared system with nothing emitting, configured, then played (the way the game builds them).</summary>
    static ParticleSystem NewSystem(Action<ParticleSystem> configure, string name = "fx")
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        // The component plays on awake, so it is stopped and emptied before its settings change;
        // otherwise the default emission could leave particles behind.
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        // With zero speed and a point shape, a particle stays where it was born unless the test
        // adds motion.
        ps.Main.StartSpeed = 0f;
        ps.Main.StartLifetime = 1f;
        // No rate by default, so the particles a test counts come only from its own bursts, rate
        // or Emit calls.
        ps.Emission.RateOverTime = 0f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Point;
        // Runs after the defaults so that it can override them, and before Play so that a burst at
        // time 0 is in place when the cycle starts.
        configure(ps);
        ps.Play();
        return ps;
    }

    [Fact]
    public void BurstAtZeroGivesItsCountAndTheParticlesDieAfterTheirLifetime()
    {
        var ps = NewSystem(p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 1f;
            p.Main.StartLifetime = 0.5f;
            p.Emission.SetBursts(new ParticleBurst(0f, 25));
        });
        Assert.Equal(0, ps.ParticleCount); // bursts fire as time runs
        Frames(1);
        Assert.Equal(25, ps.ParticleCount);
        Frames(27); // 28 frames: 0.467 s
        Assert.Equal(25, ps.ParticleCount);
        Frames(4); // 32 frames: 0.533 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying, "a non-looping system plays until its cycle ends");
        // 62 frames make 1.033 s, past the one-second cycle with no particle left, so playing and
        // alive both end.
        Frames(30);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
        Assert.False(ps.GameObject.IsDestroyed, "StopAction None keeps the object");
    }

    [Theory]
    [InlineData(0.1f, 0.3f)] // particles outlive the cycle
    [InlineData(0.5f, 0.2f)] // the cycle outlives the particles
    public void StopActionDestroyRemovesTheObjectOnceTheCycleIsOverAndTheLastParticleDied(float duration, float lifetime)
    {
        // The object goes at the later of the two ends. For 0.1 s and 0.3 s that is 18 frames,
        // accepted from 17 to 20; for 0.5 s and 0.2 s it is 30, accepted from 29 to 32.
        var ps = NewSystem(p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = duration;
            p.Main.StartLifetime = lifetime;
            p.Main.StopAction = ParticleSystemStopAction.Destroy;
            p.Emission.SetBursts(new ParticleBurst(0f, 5));
        });
        var go = ps.GameObject;
        int frames = 0;
        // The limit of 200 frames turns a system that is not destroyed into a failed range check
        // instead of an endless loop.
        while (!go.IsDestroyed && frames < 200) { Frames(1); frames++; }
        float expected = MathF.Max(duration, lifetime) * 60f;
        Assert.InRange(frames, expected - 1f, expected + 2f);
    }

    [Fact]
    public void StopActionDisableDeactivatesAtTheEndOfTheFrameAndReactivationReplays()
    {
        var ps = NewSystem(p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 0.1f;
            p.Main.StartLifetime = 0.1f;
            p.Main.StopAction = ParticleSystemStopAction.Disable;
            p.Emission.SetBursts(new ParticleBurst(0f, 3));
        });
        // Cycle and particles both end at 0.1 s, about 6 frames, so 20 leave ample room for the
        // object to be switched off.
        Frames(20);
        Assert.False(ps.GameObject.ActiveSelf);
        Assert.False(ps.GameObject.IsDestroyed);
        ps.GameObject.SetActive(true); // plays on awake again
        // Three particles again show that the cycle restarted from zero: a system resumed past its
        // end would not fire the burst at time 0.
        Frames(1);
        Assert.Equal(3, ps.ParticleCount);
    }

    /// <summary>
    /// Fractions of a particle must carry over between frames. At 70 a second and 20 frames a
    /// second, 3.5 are due per frame: 40 frames give 140, but dropping the halves would give 120.
    /// At 4 a second and 60 frames a second, less than one is due per frame, and without the carry
    /// none would appear.
    /// </summary>
    [Theory]
    [InlineData(4f, 60)]
    [InlineData(50f, 60)]
    [InlineData(70f, 20)]
    [InlineData(1000f, 30)]
    public void RateOverTimeEmitsRateTimesElapsedAtAnyFrameRate(float rate, int fps)
    {
        var ps = NewSystem(p =>
        {
            // Nothing dies within the two seconds, and the cap lies well above the largest count
            // of 2000, so the count equals the number emitted.
            p.Main.StartLifetime = 100f;
            p.Main.MaxParticles = 10_000;
            p.Emission.RateOverTime = rate;
        });
        Frames(2 * fps, 1f / fps);
        Assert.InRange(ps.ParticleCount, rate * 2f - 1f, rate * 2f + 1f);
    }

    [Fact]
    public void MaxParticlesCapsRateAndBursts()
    {
        var rated = NewSystem(p => { p.Main.MaxParticles = 64; p.Main.StartLifetime = 10f; p.Emission.RateOverTime = 1000f; });
        var burst = NewSystem(p => { p.Main.MaxParticles = 128; p.Emission.SetBursts(new ParticleBurst(0f, 200)); });
        Frames(60);
        Assert.Equal(64, rated.ParticleCount);
        Assert.Equal(128, burst.ParticleCount);
        // Lowering the cap below the live count removes the surplus at once, without waiting for a
        // frame.
        rated.Main.MaxParticles = 10;
        Assert.Equal(10, rated.ParticleCount);
    }

    [Fact]
    public void RealTimeSystemsRunThroughAHitStopWhileScaledOnesFreeze()
    {
        void Setup(ParticleSystem p, bool real)
        {
            p.Main.UseUnscaledTime = real;
            // 0.2 s is 12 frames, so the 30 frames of the hit stop outlast the real-time
            // particles.
            p.Main.StartLifetime = 0.2f;
            p.Emission.SetBursts(new ParticleBurst(0f, 10));
        }
        var scaled = NewSystem(p => Setup(p, false));
        var real = NewSystem(p => Setup(p, true));
        Frames(1);
        Assert.Equal(10, scaled.ParticleCount);
        Assert.Equal(10, real.ParticleCount);
        float age = scaled.Particles[0].Age;

        NeonVolley.Engine.Time.TimeScale = 0f;
        Frames(30);
        Assert.Equal(0, real.ParticleCount);
        Assert.Equal(10, scaled.ParticleCount);
        // Exact equality: at time scale 0 a scaled particle must not age at all.
        Assert.Equal(age, scaled.Particles[0].Age);
        Assert.True(real.Time > 0.4f, "the real-time cycle clock moved on");

        // The scaled particles are one frame old, 0.017 s. Sixty frames at 0.15 add 0.15 s, giving
        // 0.167 s, still under the 0.2 s lifetime; thirty more bring them to 0.242 s and they die.
        NeonVolley.Engine.Time.TimeScale = 0.15f; // bullet time slows the scaled one
        Frames(60);
        Assert.Equal(10, scaled.ParticleCount);
        Frames(30);
        Assert.Equal(0, scaled.ParticleCount);
    }

    [Fact]
    public void StopPauseClearAndEmit()
    {
        // 60 a second is one particle a frame, so 15 frames give about 15, and the lifetime of 0.5
        // s is 30 frames.
        var ps = NewSystem(p => { p.Main.StartLifetime = 0.5f; p.Emission.RateOverTime = 60f; });
        Frames(15);
        int n = ps.ParticleCount;
        Assert.InRange(n, 14, 16);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // Alive is wider than playing: it stays true after Stop while particles remain.
        Assert.True(ps.IsAlive);
        Frames(5);
        Assert.Equal(n, ps.ParticleCount); // nothing new, nothing old enough to die
        // The youngest particles are now at least 35 frames old, 0.583 s, so the last has died and
        // the system is no longer alive.
        Frames(30);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);

        ps.Play();
        Frames(15);
        ps.Pause();
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        int paused = ps.ParticleCount;
        // Both clocks are captured, since a pause must hold the age of the particles as well as
        // the time of the cycle.
        float age = ps.Particles[0].Age, t = ps.Time;
        Frames(60);
        Assert.Equal(paused, ps.ParticleCount);
        Assert.Equal(age, ps.Particles[0].Age);
        Assert.Equal(t, ps.Time);
        ps.Play(); // resumes, does not restart
        Frames(1);
        Assert.True(ps.Time > t);

        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Clear removes the particles but does not stop the system, unlike Stop with
        // StopEmittingAndClear below.
        Assert.True(ps.IsPlaying);

        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(7); // works on a stopped system; the particles still live out their lives
        Assert.Equal(7, ps.ParticleCount);
        Frames(20);
        Assert.Equal(7, ps.ParticleCount);
        Frames(15);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void SimulateFastForwardsAndPauses()
    {
        var ps = NewSystem(p => { p.Main.StartLifetime = 10f; p.Emission.RateOverTime = 10f; p.Main.Duration = 5f; });
        // By default Simulate restarts first, runs the given time at once and leaves the system
        // paused. One second at 10 a second gives about 10 particles, and the 30 frames after it
        // add none.
        ps.Simulate(1f);
        Assert.InRange(ps.ParticleCount, 9, 11);
        Assert.Equal(1f, ps.Time, 3);
        Assert.True(ps.IsPaused);
        Frames(30);
        Assert.InRange(ps.ParticleCount, 9, 11);
        // Without a restart the second second is added to the first, for about 20 particles.
        ps.Simulate(1f, restart: false);
        Assert.InRange(ps.ParticleCount, 19, 21);
        // Restarting drops the earlier particles: half a second gives about 5, where carrying on
        // would give about 25.
        ps.Simulate(0.5f);
        Assert.InRange(ps.ParticleCount, 4, 6);
    }

    [Fact]
    public void LoopingSystemsRepeatTheirBurstsEachCycleAndBurstCyclesRepeatWithinOne()
    {
        var looping = NewSystem(p =>
        {
            p.Main.Duration = 0.5f;
            // Ten seconds of life in both systems keep the early particles alive, so the final
            // count is the sum of all bursts.
            p.Main.StartLifetime = 10f;
            p.Emission.SetBursts(new ParticleBurst(0.1f, 3));
        });
        var cycles = NewSystem(p =>
        {
            p.Main.Loop = false;
            p.Main.StartLifetime = 10f;
            p.Emission.SetBursts(new ParticleBurst(0f, 2, Cycles: 3, Interval: 0.1f));
        });
        Frames(84); // 1.4 s: bursts at 0.1, 0.6 and 1.1
        Assert.Equal(9, looping.ParticleCount);
        // One burst entry fires three times, at 0, 0.1 and 0.2 s, with 2 particles each time; the
        // system does not loop, so 6 is the total.
        Assert.Equal(6, cycles.ParticleCount);
    }

    [Fact]
    public void DragSlowsAParticleExponentiallyAndGravityStillActs()
    {
        var dragged = NewSystem(p => { p.Main.Drag = 2f; p.Main.StartSpeed = 10f; p.Main.SimulationSpace = ParticleSystemSimulationSpace.World; });
        // It needs the long lifetime because it is read after 180 frames, 3 s, when a particle
        // with the default second of life would be gone.
        var falling = NewSystem(p => { p.Main.Drag = 2f; p.Main.StartSpeed = 0f; p.Main.StartLifetime = 10f; p.Main.GravityModifier = 1f; p.Main.SimulationSpace = ParticleSystemSimulationSpace.World; });
        dragged.Emit(1);
        falling.Emit(1);
        Frames(30);
        // Half a second at 2 per second: e^-1 of the speed is left, and it has flown (1 - e^-1) × 10 / 2.
        Assert.Equal(10f * MathF.Exp(-1f), dragged.Particles[0].Velocity.Length(), 1);
        // The exact distance is 3.16. Moving in steps may fall up to 5 percent short of that but
        // must not pass it.
        Assert.InRange(dragged.Particles[0].Position.Length(), 5f * (1f - MathF.Exp(-1f)) * 0.95f, 5f * (1f - MathF.Exp(-1f)));
        // Falling through drag approaches the terminal speed g / drag instead of speeding up without end.
        Frames(150);
        // The terminal speed is 9.81 / 2 = 4.905. After 3 s the gap still to close is e^-6 of it,
        // about 0.25 percent, well within the 1 percent allowed below.
        Assert.InRange(-falling.Particles[0].Velocity.Y, 9.81f / 2f * 0.99f, 9.81f / 2f * 1.02f);
    }

    [Fact]
    public void GravityModifierPullsOrLifts()
    {
        var rising = NewSystem(p => { p.Main.GravityModifier = -0.3f; p.Main.SimulationSpace = ParticleSystemSimulationSpace.World; });
        var falling = NewSystem(p => { p.Main.GravityModifier = 1f; p.Main.SimulationSpace = ParticleSystemSimulationSpace.World; });
        rising.Emit(1);
        falling.Emit(1);
        Frames(30);
        // After 0.5 s the upward speed is 0.3 × 9.81 × 0.5 = 1.47 and the height about 0.37, hence
        // the limit of 0.3. The falling one reaches 4.9 downward and has dropped about 1.23.
        Assert.Equal(0.3f * 9.81f * 0.5f, rising.Particles[0].Velocity.Y, 2);
        Assert.True(rising.Particles[0].Position.Y > 0.3f);
        Assert.Equal(-9.81f * 0.5f, falling.Particles[0].Velocity.Y, 2);
        Assert.True(falling.Particles[0].Position.Y < -1f);
    }

    [Fact]
    public void WorldParticlesStayBehindAMovingEmitterAndLocalOnesFollowIt()
    {
        var world = NewSystem(p => p.Main.SimulationSpace = ParticleSystemSimulationSpace.World);
        var local = NewSystem(p => p.Main.SimulationSpace = ParticleSystemSimulationSpace.Local);
        world.Emit(1);
        local.Emit(1);
        // Both emitters move only after their particle is born, so the frame that follows shows
        // which particle goes along.
        world.Transform.Position = local.Transform.Position = new Vector3(5f, 0f, 0f);
        local.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Frames(1);
        // Stored positions are in simulation space; SimulationToWorld makes the two comparable.
        // The local particle sits at its emitter's origin, so the quarter turn leaves it there and
        // only the move shows.
        Assert.Equal(Vector3.Zero, Vector3.Transform(world.Particles[0].Position, world.SimulationToWorld));
        Assert.Equal(new Vector3(5f, 0f, 0f), Vector3.Transform(local.Particles[0].Position, local.SimulationToWorld));
    }

    [Fact]
    public void RateEmissionSpreadsAlongTheEmitterPathInWorldSpace()
    {
        var ps = NewSystem(p =>
        {
            p.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            p.Main.StartLifetime = 10f;
            p.Emission.RateOverTime = 600f; // ten a frame
        });
        // One frame at the origin comes first and its particles are cleared, so only the births of
        // the next frame are measured, while the emitter goes from x = 0 to 1.
        Frames(1);
        ps.Clear();
        ps.Transform.Position = new Vector3(1f, 0f, 0f);
        Frames(1);
        Assert.Equal(10, ps.ParticleCount);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in ps.Particles) { min = MathF.Min(min, p.Position.X); max = MathF.Max(max, p.Position.X); }
        // Born at the emitter's final place, all ten would have x = 1 and the minimum would fail.
        Assert.True(min < 0.2f && max > 0.9f, $"births spread over the frame's path, got x in [{min}, {max}]");
    }

    /// <summary>
    /// A name listed here needs a case in both switches below; without one it is set up and checked
    /// as a point.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "sphere-surface", "sphere-volume", "cone", "box", "point" };

    [Theory, MemberData(nameof(Shapes))]
    public void ShapesPlaceAndAimNewParticles(string shape)
    {
        var ps = NewSystem(p =>
        {
            // A known speed above zero lets the test read each particle's direction from its
            // velocity. The cap of 500 leaves room for all 300.
            p.Main.StartSpeed = 2f;
            p.Main.MaxParticles = 500;
            p.Main.SimulationSpace = ParticleSystemSimulationSpace.Local;
            var s = p.Shape;
            switch (shape)
            {
                case "sphere-surface": s.ShapeType = ParticleSystemShapeType.Sphere; s.Radius = 0.06f; s.EmitFromSurface = true; break;
                case "sphere-volume": s.ShapeType = ParticleSystemShapeType.Sphere; s.Radius = 1f; break;
                case "cone": s.ShapeType = ParticleSystemShapeType.Cone; s.Radius = 0.5f; s.Angle = 25f; break;
                case "box": s.ShapeType = ParticleSystemShapeType.Box; s.BoxSize = new Vector3(2f, 1f, 1f); break;
                default: s.ShapeType = ParticleSystemShapeType.Point; break;
            }
        });
        ps.Emit(300);
        Assert.Equal(300, ps.ParticleCount);
        int inner = 0;
        foreach (var p in ps.Particles)
        {
            Assert.Equal(2f, p.Velocity.Length(), 3);
            var dir = Vector3.Normalize(p.Velocity);
            switch (shape)
            {
                case "sphere-surface":
                    Assert.Equal(0.06f, p.Position.Length(), 4);
                    // A dot product of 1 means the particle flies straight out from the centre.
                    Assert.Equal(1f, Vector3.Dot(dir, Vector3.Normalize(p.Position)), 3);
                    break;
                case "sphere-volume":
                    Assert.True(p.Position.Length() <= 1f + 1e-4f);
                    // An even fill puts 0.8³, or 51 percent, inside this radius, about 154 of 300.
                    // The limit of 100 leaves room for chance, while emission from the surface
                    // would give 0.
                    if (p.Position.Length() < 0.8f) inner++;
                    break;
                case "cone":
                    // The cone starts from a disc in the plane z = 0 and opens around +Z; Angle is
                    // measured from that axis to the side, not across the whole opening.
                    Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 0.5f + 1e-4f);
                    Assert.Equal(0f, p.Position.Z);
                    Assert.True(MathUtil.Angle(dir, Vector3.UnitZ) <= 25.01f);
                    break;
                case "box":
                    // BoxSize is the full extent centred on the emitter, so 2 × 1 × 1 allows 1,
                    // 0.5 and 0.5 to either side.
                    Assert.True(MathF.Abs(p.Position.X) <= 1f && MathF.Abs(p.Position.Y) <= 0.5f && MathF.Abs(p.Position.Z) <= 0.5f);
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
                default:
                    Assert.Equal(Vector3.Zero, p.Position);
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
            }
        }
        if (shape == "sphere-volume") Assert.True(inner > 100, "volume emission fills the inside");
    }

    [Fact]
    public void StartValuesAndOverLifetimeModulesShapeEachParticle()
    {
        var hot = new Color(3.5f, 1.4f, 0.35f);
        var cool = new Color(2.5f, 0.5f, 0.08f);
        var ps = NewSystem(p =>
        {
            p.Main.StartLifetime = new MinMaxCurve(0.25f, 0.55f);
            p.Main.StartSize = new MinMaxCurve(0.04f, 0.1f);
            p.Main.StartColor = new MinMaxGradient(hot, cool);
            p.SizeOverLifetime.Enabled = true;
            p.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.ColorOverLifetime.Enabled = true;
            p.ColorOverLifetime.Color = Gradient.TwoColors(Color.White, new Color(1f, 1f, 1f, 0f));
            p.VelocityOverLifetime.Enabled = true;
            p.VelocityOverLifetime.Y = 2f;
        });
        ps.Emit(200);
        // These start outside the 0.25 to 0.55 range on opposite sides, so the first particle
        // replaces both.
        float minLife = 1f, maxLife = 0f;
        foreach (var p in ps.Particles)
        {
            Assert.InRange(p.StartLifetime, 0.25f, 0.55f);
            Assert.InRange(p.StartSize, 0.04f, 0.1f);
            Assert.InRange(p.StartColor.R, 2.5f, 3.5f);
            minLife = MathF.Min(minLife, p.StartLifetime); maxLife = MathF.Max(maxLife, p.StartLifetime);
        }
        Assert.True(maxLife - minLife > 0.2f, "lifetimes are spread over the range");

        // 0.2 s is shorter than the shortest lifetime of 0.25 s, so all 200 particles are still
        // there to be checked.
        Frames(12); // 0.2 s
        foreach (var p in ps.Particles)
        {
            float t = p.NormalizedAge;
            // The modules multiply the start values by their curve at the normalized age. A
            // lifetime of 0.4 s gives t = 0.5 here, so half the size and half the alpha remain.
            Assert.Equal(p.StartSize * (1f - t), ps.GetParticleSize(p), 4);
            Assert.Equal(p.StartColor.A * (1f - t), ps.GetParticleColor(p).A, 4);
            // The gradient is white from end to end, so red must keep its start value, above 1,
            // without being clamped.
            Assert.Equal(p.StartColor.R, ps.GetParticleColor(p).R, 4); // HDR kept
            Assert.Equal(0.4f, p.Position.Y, 2); // 2 units/s upward for 0.2 s, on top of zero speed
        }
    }

    [Fact]
    public void SameSeedGivesTheSameParticles()
    {
        ParticleSystem Make()
        {
            var ps = NewSystem(p =>
            {
                p.Main.StartSpeed = new MinMaxCurve(4f, 14f);
                p.Shape.ShapeType = ParticleSystemShapeType.Sphere;
            });
            // Set before Emit, because the random speeds and directions are drawn when the
            // particles are born.
            ps.RandomSeed = 1234;
            ps.Emit(20);
            return ps;
        }
        var a = Make();
        var b = Make();
        for (int i = 0; i < 20; i++) Assert.Equal(a.Particles[i].Velocity, b.Particles[i].Velocity);
    }

    [Fact]
    public void BadSettingsAreLoggedWithTheObjectAndReplacedBySaneValues()
    {
        var lines = new List<string>();
        // Collects warnings only, so other log lines cannot change the count of seven below.
        void Listen(LogLevel level, string message, Exception? _) { if (level == LogLevel.Warning) lines.Add(message); }
        Log.MessageLogged += Listen;
        try
        {
            var ps = NewSystem(_ => { }, name: "BadFx");
            ps.Main.Duration = 0f;
            ps.Main.MaxParticles = -5;
            ps.Emit(-3);
            // Time, count and cycles are all out of range here, yet the whole burst gives one
            // warning; it is stored as time 0, count 0 and one cycle.
            ps.Emission.SetBursts(new ParticleBurst(-1f, -2, Cycles: 0));
            ps.Simulate(float.NaN);
            ps.Renderer.MaxParticleSize = -1f;
            ps.Main.Drag = float.NaN;

            Assert.Equal(ParticleSystem.MainModule.MinDuration, ps.Main.Duration);
            Assert.Equal(0f, ps.Main.Drag);
            Assert.Equal(0, ps.Main.MaxParticles);
            Assert.Equal(new ParticleBurst(0f, 0, 1), ps.Emission.GetBurst(0));
            Assert.Equal(0.5f, ps.Renderer.MaxParticleSize);
            // Seven bad assignments or calls above, seven warnings.
            Assert.Equal(7, lines.Count);
            Assert.All(lines, l => Assert.Contains("BadFx", l));
            Frames(5); // and it goes on
            Assert.Equal(0, ps.ParticleCount);
        }
        finally { Log.MessageLogged -= Listen; }
    }
}
