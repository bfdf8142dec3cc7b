using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// A particle emitter built in code: settings live in plain modules (<see cref="Main"/>, <see cref="Emission"/>,
/// <see cref="Shape"/>, the over-lifetime modules) and the look in the <see cref="ParticleSystemRenderer"/> added
/// beside it. The <see cref="EffectsSystem"/> advances it once a frame on scaled or real time and rebuilds its mesh
/// just before drawing. Particles live in an array that grows to its working size and is then reused: a playing
/// system allocates nothing per frame.
/// Transform scale does not affect particles; position and rotation do.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>World gravity that <see cref="MainModule.GravityModifier"/> scales.</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    const float SimulateStep = 1f / 60f;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float time;
    bool playing, paused, emitting;
    // Set by Play: the stop action is due once emission has ended and the last particle died.
    bool stopActionPending;
    float rateAccumulator;
    int[] burstsFired = Array.Empty<int>();
    ParticleRandom rng;
    uint randomSeed;
    Vector3 lastEmitterPosition;
    bool emitterPositionKnown;
    ParticleSystemRenderer? particleRenderer;
    internal int registryIndex = -1;

    public MainModule Main { get; }
    public EmissionModule Emission { get; }
    public ShapeModule Shape { get; } = new();
    public VelocityOverLifetimeModule VelocityOverLifetime { get; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();

    public ParticleSystem()
    {
        Main = new MainModule(this);
        Emission = new EmissionModule(this);
        RandomSeed = (uint)Rand.Range(1, int.MaxValue);
    }

    /// <summary>Seed of this system's random picks; the same seed and inputs give the same particles.</summary>
    public uint RandomSeed
    {
        get => randomSeed;
        set { randomSeed = value; rng = new ParticleRandom(value); }
    }

    /// <summary>The renderer beside this system (added with it when missing).</summary>
    public ParticleSystemRenderer Renderer
    {
        get
        {
            if (particleRenderer != null && !particleRenderer.IsDestroyed) return particleRenderer;
            particleRenderer = GetComponent<ParticleSystemRenderer>() ?? GameObject.AddComponent<ParticleSystemRenderer>();
            particleRenderer.Bind(this);
            return particleRenderer;
        }
    }

    // ---- state ----

    /// <summary>Played and not yet stopped or finished; false while paused.</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && !paused;
    /// <summary>Emitting new particles (false after Stop and after a non-looping cycle ends).</summary>
    public bool IsEmitting => emitting && !paused;
    /// <summary>Has live particles or will emit more.</summary>
    public bool IsAlive => count > 0 || emitting;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Seconds into the current cycle (0..Duration). Setting it skips bursts timed before it.</summary>
    public float Time
    {
        get => time;
        set
        {
            if (!float.IsFinite(value)) { Warn($"time {value} is not a number of seconds; ignored"); return; }
            time = Math.Clamp(value, 0f, Main.Duration);
            var bursts = Emission.Bursts;
            for (int i = 0; i < bursts.Length; i++)
            {
                int fired = 0;
                while (fired < bursts[i].Cycles && bursts[i].Time + fired * bursts[i].Interval < time) fired++;
                burstsFired[i] = fired;
            }
        }
    }

    // ---- operations ----

    /// <summary>Starts a cycle from time 0, or resumes a paused system. Live particles are kept.</summary>
    public void Play()
    {
        if (paused)
        {
            paused = false;
            if (playing) return;
        }
        if (playing && emitting) return;
        time = 0f;
        rateAccumulator = 0f;
        Array.Clear(burstsFired);
        emitterPositionKnown = false;
        playing = emitting = stopActionPending = true;
    }

    public void Stop(ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        playing = emitting = paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) Clear();
    }

    /// <summary>Freezes the particles and the clock; <see cref="Play"/> resumes.</summary>
    public void Pause() => paused = true;

    /// <summary>Removes every live particle; the play state is unchanged.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits particles at once from the shape, whether or not the system plays.</summary>
    public void Emit(int particleCount)
    {
        if (particleCount <= 0)
        {
            if (particleCount < 0) Warn($"cannot emit {particleCount} particles");
            return;
        }
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (!emitterPositionKnown) { lastEmitterPosition = pos; emitterPositionKnown = true; }
        var ctx = new StepContext(this, rot);
        float cycle = time / Main.Duration;
        int n = Math.Min(particleCount, Main.MaxParticles - count);
        for (int i = 0; i < n; i++) Spawn(0f, 1f, cycle, pos, rot, in ctx);
    }

    /// <summary>
    /// Fast-forwards by <paramref name="seconds"/> (from a fresh start when <paramref name="restart"/>), then pauses,
    /// as previews and pre-warmed effects need.
    /// </summary>
    public void Simulate(float seconds, bool restart = true)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) { Warn($"cannot simulate {seconds} seconds"); return; }
        if (restart) { Clear(); paused = false; playing = false; }
        if (!playing) Play();
        paused = false;
        for (float left = seconds; left > 1e-7f; left -= SimulateStep)
            if (Advance(MathF.Min(left, SimulateStep))) { ApplyStopAction(); return; }
        paused = true;
    }

    // ---- values a renderer reads ----

    public Color GetParticleColor(in Particle p)
    {
        var col = ColorOverLifetime;
        return col.Enabled ? ColorAt(p, col.Color) : p.StartColor;
    }

    public float GetParticleSize(in Particle p)
    {
        var sol = SizeOverLifetime;
        return sol.Enabled ? SizeAt(p, sol.Size) : MathF.Max(p.StartSize, 0f);
    }

    // Renderers read the module values once per build and pass them here for every particle.
    internal static Color ColorAt(in Particle p, in MinMaxGradient overLifetime) =>
        p.StartColor * overLifetime.Evaluate(p.NormalizedAge, ParticleRandom.Hash01(p.RandomSeed, 3));

    internal static float SizeAt(in Particle p, in MinMaxCurve overLifetime) =>
        MathF.Max(p.StartSize * overLifetime.Evaluate(p.NormalizedAge, ParticleRandom.Hash01(p.RandomSeed, 4)), 0f);

    /// <summary>Maps simulation-space positions to the world: identity for world simulation.</summary>
    public Matrix4x4 SimulationToWorld => Main.SimulationSpace == ParticleSystemSimulationSpace.World
        ? Matrix4x4.Identity
        : Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    // ---- simulation ----

    /// <summary>Advances by dt seconds of this system's clock; true when it has just finished (its stop action is due).</summary>
    internal bool Advance(float dt)
    {
        if (paused) return false;
        if (!(dt > 0f) || (!playing && count == 0)) return CheckFinished();

        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (!emitterPositionKnown) { lastEmitterPosition = pos; emitterPositionKnown = true; }
        var ctx = new StepContext(this, rot);

        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.StartLifetime) { particles[i] = particles[--count]; continue; }
            Integrate(ref p, dt, in ctx);
            i++;
        }

        if (emitting) EmitOverStep(dt, pos, rot, in ctx);
        lastEmitterPosition = pos;
        return CheckFinished();
    }

    bool CheckFinished()
    {
        if (!stopActionPending || emitting || count > 0) return false;
        stopActionPending = false;
        playing = false;
        return Main.StopAction != ParticleSystemStopAction.None;
    }

    internal void ApplyStopAction()
    {
        if (IsDestroyed) return;
        switch (Main.StopAction)
        {
            case ParticleSystemStopAction.Destroy: Destroy(GameObject); break;
            case ParticleSystemStopAction.Disable: GameObject.SetActive(false); break;
        }
    }

    void EmitOverStep(float dt, Vector3 pos, Quaternion rot, in StepContext ctx)
    {
        float duration = Main.Duration;
        float remaining = dt;
        // A cycle is at least MinDuration long, so this loop ends; the guard only bounds absurd steps.
        for (int guard = 0; remaining > 0f && emitting && guard < 100_000; guard++)
        {
            float a = time, room = duration - a;
            float seg, b;
            if (remaining >= room) { seg = MathF.Max(room, 0f); b = duration; }
            else { seg = remaining; b = a + seg; }
            remaining -= seg;
            if (Emission.Enabled && seg > 0f)
            {
                EmitBursts(a, b, remaining, dt, pos, rot, in ctx);
                EmitRate(a, b, seg, remaining, dt, pos, rot, in ctx);
            }
            time = b;
            if (b >= duration) EndCycle();
        }
    }

    void EndCycle()
    {
        if (Main.Loop) { time = 0f; Array.Clear(burstsFired); }
        else { time = Main.Duration; emitting = false; }
    }

    void EmitBursts(float a, float b, float remainingAfter, float dt, Vector3 pos, Quaternion rot, in StepContext ctx)
    {
        var bursts = Emission.Bursts;
        float duration = Main.Duration;
        for (int i = 0; i < bursts.Length; i++)
        {
            ref readonly var burst = ref bursts[i];
            while (burstsFired[i] < burst.Cycles)
            {
                float at = burst.Time + burstsFired[i] * burst.Interval;
                if (at >= b) break;
                burstsFired[i]++;
                float preAge = b - MathF.Max(at, a) + remainingAfter;
                float emitterT = 1f - preAge / dt;
                int n = Math.Min(burst.Count, Main.MaxParticles - count);
                for (int k = 0; k < n; k++) Spawn(preAge, emitterT, at / duration, pos, rot, in ctx);
            }
        }
    }

    void EmitRate(float a, float b, float seg, float remainingAfter, float dt, Vector3 pos, Quaternion rot, in StepContext ctx)
    {
        float duration = Main.Duration;
        float rate = Emission.RateOverTime.Evaluate(a / duration, rng.Next01());
        if (!(rate > 0f) || !float.IsFinite(rate)) return;
        float acc0 = rateAccumulator, acc1 = acc0 + rate * seg;
        int due = (int)MathF.Min(MathF.Floor(acc1), int.MaxValue / 2);
        rateAccumulator = acc1 - due;
        int n = Math.Min(due, Main.MaxParticles - count);
        for (int k = 1; k <= n; k++)
        {
            // The k-th particle is born when the accumulated rate crosses k.
            float born = a + (k - acc0) / rate;
            float preAge = MathF.Max(b - born, 0f) + remainingAfter;
            Spawn(preAge, 1f - preAge / dt, born / duration, pos, rot, in ctx);
        }
    }

    void Spawn(float preAge, float emitterT, float cycle, Vector3 pos, Quaternion rot, in StepContext ctx)
    {
        if (count >= Main.MaxParticles) return;
        var main = Main;
        uint seed = rng.NextUInt();
        float life = main.StartLifetime.Evaluate(cycle, rng.Next01());
        if (!(life > 0f) || preAge >= life) return;

        Shape.Sample(ref rng, out var localPos, out var localDir);
        float speed = main.StartSpeed.Evaluate(cycle, rng.Next01());
        var p = new Particle
        {
            StartLifetime = life,
            StartSize = MathF.Max(main.StartSize.Evaluate(cycle, rng.Next01()), 0f),
            StartColor = main.StartColor.Evaluate(cycle, rng.Next01()),
            Rotation = main.StartRotation.Evaluate(cycle, rng.Next01()),
            RandomSeed = seed,
        };
        if (main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            var emitter = Vector3.Lerp(lastEmitterPosition, pos, Math.Clamp(emitterT, 0f, 1f));
            p.Position = emitter + Vector3.Transform(localPos, rot);
            p.Velocity = Vector3.Transform(localDir, rot) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }
        if (preAge > 0f)
        {
            p.Age = preAge;
            Integrate(ref p, preAge, in ctx);
        }
        EnsureCapacity(count + 1);
        particles[count++] = p;
    }

    void Integrate(ref Particle p, float dt, in StepContext ctx)
    {
        if (ctx.Drag > 0f) p.Velocity *= MathF.Exp(-ctx.Drag * dt);
        p.Velocity += ctx.Gravity * dt;
        var v = p.Velocity;
        if (ctx.VelocityOverLifetime)
        {
            var vol = VelocityOverLifetime;
            float age = p.NormalizedAge;
            var extra = new Vector3(
                vol.X.Evaluate(age, ParticleRandom.Hash01(p.RandomSeed, 0)),
                vol.Y.Evaluate(age, ParticleRandom.Hash01(p.RandomSeed, 1)),
                vol.Z.Evaluate(age, ParticleRandom.Hash01(p.RandomSeed, 2)));
            v += ctx.RotateVelocity ? Vector3.Transform(extra, ctx.VelocityRotation) : extra;
        }
        p.Position += v * dt;
    }

    /// <summary>What a step needs that does not change from particle to particle.</summary>
    readonly struct StepContext
    {
        public readonly Vector3 Gravity;
        public readonly float Drag;
        public readonly bool VelocityOverLifetime, RotateVelocity;
        public readonly Quaternion VelocityRotation;

        public StepContext(ParticleSystem ps, Quaternion rot)
        {
            bool world = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.World;
            var g = ParticleSystem.Gravity * ps.Main.GravityModifier;
            Gravity = world ? g : Vector3.Transform(g, Quaternion.Conjugate(rot));
            Drag = ps.Main.Drag;
            var vol = ps.VelocityOverLifetime;
            VelocityOverLifetime = vol.Enabled;
            bool volWorld = vol.Space == ParticleSystemSimulationSpace.World;
            RotateVelocity = vol.Enabled && volWorld != world;
            VelocityRotation = volWorld ? Quaternion.Conjugate(rot) : rot;
        }
    }

    // ---- storage and settings ----

    void EnsureCapacity(int needed)
    {
        if (needed <= particles.Length) return;
        // Grows while warming up, never past the cap: steady play reuses the array.
        int size = Math.Min(Math.Max(Math.Max(needed, particles.Length * 2), 16), Math.Max(Main.MaxParticles, needed));
        Array.Resize(ref particles, size);
    }

    internal void Resize(int maxParticles)
    {
        if (count > maxParticles) count = maxParticles;
        if (particleRenderer != null && !particleRenderer.IsDestroyed) particleRenderer.ReserveFor(maxParticles);
    }

    internal void OnBurstsChanged(int burstCount)
    {
        burstsFired = burstCount == 0 ? Array.Empty<int>() : new int[burstCount];
        // Bursts timed before the present are not fired retroactively.
        if (time > 0f) Time = time;
    }

    internal ParticleBurst Checked(ParticleBurst b)
    {
        var fixedBurst = b;
        if (!float.IsFinite(b.Time) || b.Time < 0f) fixedBurst = fixedBurst with { Time = 0f };
        if (b.Count < 0) fixedBurst = fixedBurst with { Count = 0 };
        if (b.Cycles < 1) fixedBurst = fixedBurst with { Cycles = 1 };
        if (b.Cycles > 1 && !(b.Interval > 0f)) fixedBurst = fixedBurst with { Interval = 0.01f };
        if (fixedBurst != b) Warn($"burst {b} is invalid; using {fixedBurst}");
        return fixedBurst;
    }

    internal void Warn(string message)
    {
        string where = IsAttachedSafe ? $"'{GameObject.Name}'" : "an unattached object";
        Log.Warning($"particle system on {where}: {message}");
    }

    bool IsAttachedSafe { get { try { _ = GameObject; return true; } catch (InvalidOperationException) { return false; } } }

    // ---- lifecycle ----

    protected internal override void Awake() => _ = Renderer;

    protected internal override void OnEnable()
    {
        EffectsSystem.Ensure().Register(this);
        if (Main.PlayOnAwake && IsStopped) { Clear(); Play(); }
    }

    protected internal override void OnDisable() => EffectsSystem.Current?.Unregister(this);
    protected internal override void OnDestroy() => EffectsSystem.Current?.Unregister(this);
}
