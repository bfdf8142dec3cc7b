using System.Numerics;

namespace NeonVolley.Engine;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,
}

/// <summary>What happens to the object when its system has stopped and its last particle has died.</summary>
public enum ParticleSystemStopAction { None, Disable, Destroy }

public enum ParticleSystemStopBehavior
{
    /// <summary>No new particles; live ones play out.</summary>
    StopEmitting,
    /// <summary>No new particles, and the live ones vanish.</summary>
    StopEmittingAndClear,
}

public enum ParticleSystemShapeType
{
    /// <summary>From the centre or surface of a sphere, outward.</summary>
    Sphere,
    /// <summary>From a disc facing +z, spreading by an angle.</summary>
    Cone,
    /// <summary>From inside or the faces of a box, along +z.</summary>
    Box,
    /// <summary>From the emitter's origin, along +z.</summary>
    Point,
}

/// <summary>A number of particles emitted at a time of the cycle, optionally repeated.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

public sealed partial class ParticleSystem
{
    /// <summary>Cycle, start values of new particles, gravity, space, capacity, clock and what ends the system.</summary>
    public sealed class MainModule
    {
        readonly ParticleSystem owner;
        float duration = 5f, drag;
        int maxParticles = 1000;

        internal MainModule(ParticleSystem owner) { this.owner = owner; }

        /// <summary>Seconds of one cycle; emission curves and bursts are timed within it.</summary>
        public float Duration
        {
            get => duration;
            set
            {
                if (!float.IsFinite(value) || value < MinDuration)
                {
                    owner.Warn($"duration {value} is below {MinDuration} s; using {MinDuration}");
                    value = MinDuration;
                }
                duration = value;
            }
        }

        public const float MinDuration = 0.05f;
        /// <summary>Four billboard vertices a particle must fit the backends' 16-bit mesh indices.</summary>
        public const int MaxParticlesLimit = 16_000;

        public bool Loop { get; set; } = true;
        public MinMaxCurve StartLifetime { get; set; } = 5f;
        public MinMaxCurve StartSpeed { get; set; } = 5f;
        public MinMaxCurve StartSize { get; set; } = 1f;
        /// <summary>Degrees about the view axis.</summary>
        public MinMaxCurve StartRotation { get; set; } = 0f;
        public MinMaxGradient StartColor { get; set; } = Color.White;
        /// <summary>Multiple of <see cref="ParticleSystem.Gravity"/>; negative values make particles rise.</summary>
        public float GravityModifier { get; set; }
        /// <summary>
        /// Air drag per second: a particle's own velocity shrinks by e^(−drag·t), so a burst flies out fast and
        /// settles. 0 (the default) leaves velocities alone.
        /// </summary>
        public float Drag
        {
            get => drag;
            set
            {
                if (!float.IsFinite(value) || value < 0f)
                {
                    owner.Warn($"drag {value} must be a finite number of 0 or more; using 0");
                    value = 0f;
                }
                drag = value;
            }
        }
        public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
        /// <summary>Runs on real time, so slow motion and hit stops do not slow it.</summary>
        public bool UseUnscaledTime { get; set; }
        public ParticleSystemStopAction StopAction { get; set; } = ParticleSystemStopAction.None;
        /// <summary>Starts playing when the object becomes active (also right when the component is added).</summary>
        public bool PlayOnAwake { get; set; } = true;

        /// <summary>Live particles at most; emission beyond it is dropped. Changing it keeps the oldest particles that fit.</summary>
        public int MaxParticles
        {
            get => maxParticles;
            set
            {
                if (value < 0 || value > MaxParticlesLimit)
                {
                    int clamped = Math.Clamp(value, 0, MaxParticlesLimit);
                    owner.Warn($"max particles {value} is outside 0..{MaxParticlesLimit}; using {clamped}");
                    value = clamped;
                }
                if (value == maxParticles) return;
                maxParticles = value;
                owner.Resize(value);
            }
        }
    }

    /// <summary>Particles per second over the cycle, and bursts.</summary>
    public sealed class EmissionModule
    {
        readonly ParticleSystem owner;
        ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

        internal EmissionModule(ParticleSystem owner) { this.owner = owner; }

        public bool Enabled { get; set; } = true;
        /// <summary>Read at the cycle's progress 0..1.</summary>
        public MinMaxCurve RateOverTime { get; set; } = 10f;

        public int BurstCount => bursts.Length;
        public ParticleBurst GetBurst(int index) => bursts[index];

        public void SetBursts(params ParticleBurst[] newBursts)
        {
            var list = new ParticleBurst[newBursts.Length];
            for (int i = 0; i < newBursts.Length; i++) list[i] = owner.Checked(newBursts[i]);
            bursts = list;
            owner.OnBurstsChanged(list.Length);
        }

        public void AddBurst(ParticleBurst burst)
        {
            var list = new ParticleBurst[bursts.Length + 1];
            bursts.CopyTo(list, 0);
            list[^1] = owner.Checked(burst);
            bursts = list;
            owner.OnBurstsChanged(list.Length);
        }

        public void ClearBursts() { bursts = Array.Empty<ParticleBurst>(); owner.OnBurstsChanged(0); }

        internal ParticleBurst[] Bursts => bursts;
    }

    /// <summary>Where particles are born and which way they first move, in the emitter's space.</summary>
    public sealed class ShapeModule
    {
        public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;
        /// <summary>Sphere radius, or the radius of a cone's base disc.</summary>
        public float Radius { get; set; } = 1f;
        /// <summary>Born on the sphere's surface, the rim of the cone's disc or the box's faces, not inside.</summary>
        public bool EmitFromSurface { get; set; }
        /// <summary>Opening half-angle of the cone in degrees (0..90).</summary>
        public float Angle { get; set; } = 25f;
        /// <summary>Size of the box.</summary>
        public Vector3 BoxSize { get; set; } = Vector3.One;
        /// <summary>Offset of the shape from the emitter's origin.</summary>
        public Vector3 Position { get; set; }

        internal void Sample(ref ParticleRandom rng, out Vector3 position, out Vector3 direction)
        {
            switch (ShapeType)
            {
                case ParticleSystemShapeType.Sphere:
                {
                    direction = rng.OnUnitSphere();
                    float r = MathF.Max(Radius, 0f) * (EmitFromSurface ? 1f : MathF.Cbrt(rng.Next01()));
                    position = direction * r;
                    break;
                }
                case ParticleSystemShapeType.Cone:
                {
                    Vector2 q = rng.InsideUnitCircle();
                    if (EmitFromSurface)
                    {
                        float len = q.Length();
                        q = len > 1e-6f ? q / len : Vector2.UnitX;
                    }
                    float a = Math.Clamp(Angle, 0f, 90f) * MathUtil.Deg2Rad;
                    float s = MathF.Sin(a);
                    position = new Vector3(q * MathF.Max(Radius, 0f), 0f);
                    // The rim tilts out by the full angle and the centre goes straight ahead.
                    direction = Vector3.Normalize(new Vector3(q.X * s, q.Y * s, MathF.Cos(a)));
                    break;
                }
                case ParticleSystemShapeType.Box:
                {
                    var p = new Vector3(rng.Next01() - 0.5f, rng.Next01() - 0.5f, rng.Next01() - 0.5f);
                    if (EmitFromSurface)
                    {
                        int axis = (int)(rng.Next01() * 3f) % 3;
                        float side = rng.Next01() < 0.5f ? -0.5f : 0.5f;
                        if (axis == 0) p.X = side; else if (axis == 1) p.Y = side; else p.Z = side;
                    }
                    position = p * BoxSize;
                    direction = Vector3.UnitZ;
                    break;
                }
                default:
                    position = Vector3.Zero;
                    direction = Vector3.UnitZ;
                    break;
            }
            position += Position;
        }
    }

    /// <summary>Extra velocity by age, added to each particle's own.</summary>
    public sealed class VelocityOverLifetimeModule
    {
        public bool Enabled { get; set; }
        public MinMaxCurve X { get; set; } = 0f;
        public MinMaxCurve Y { get; set; } = 0f;
        public MinMaxCurve Z { get; set; } = 0f;
        /// <summary>Local: the axes turn with the emitter; World: fixed world axes.</summary>
        public ParticleSystemSimulationSpace Space { get; set; } = ParticleSystemSimulationSpace.Local;
    }

    /// <summary>Colour by age, multiplied with the start colour.</summary>
    public sealed class ColorOverLifetimeModule
    {
        public bool Enabled { get; set; }
        public MinMaxGradient Color { get; set; } = Engine.Color.White;
    }

    /// <summary>Size by age, multiplied with the start size.</summary>
    public sealed class SizeOverLifetimeModule
    {
        public bool Enabled { get; set; }
        public MinMaxCurve Size { get; set; } = 1f;
    }
}
