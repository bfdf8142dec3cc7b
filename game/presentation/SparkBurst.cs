/*
 * Builds a self-removing particle object from a caller's Spec. Build creates the object, sets it
 * up to fire one burst at time zero, and attaches a SelfDestroyer timed by RemoveAfter. The bursts
 * share one additive material, made on first use and kept in a static field until ResetStatics
 * drops it. Looping, world-space simulation and the shrink to nothing are fixed here, while sizes,
 * colours and counts come from the caller.
 */
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A one-off burst of additive sparks that shrink as they fly and fall, then remove themselves: the knife's hit spark
/// and the boss strike share it with their own sizes and colours.
/// </summary>
public static class SparkBurst
{
    public readonly record struct Spec(
        string Name, MinMaxCurve Lifetime, MinMaxCurve Speed, MinMaxCurve Size, MinMaxGradient Color,
        float Gravity, int Count, float Radius, float RemoveAfter);

    static Material? material;

    /// <summary>The shared additive spark material.</summary>
    public static Material Material
    {
        get
        {
            if (material != null) return material;
            material = new Material(BuiltinShaders.ParticlesUnlit, "Spark") { RenderQueue = 3050 };
            material.SetFloat("_Mode", BuiltinShaders.AdditiveMode);
            return material;
        }
    }

    public static GameObject Build(Transform? parent, in Spec spec, System.Numerics.Vector3? position = null)
    {
        var go = new GameObject(spec.Name, parent);
        if (position is { } at) go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.PlayOnAwake = true;
        ps.Main.Duration = 0.1f;
        ps.Main.StartLifetime = spec.Lifetime;
        ps.Main.StartSpeed = spec.Speed;
        ps.Main.StartSize = spec.Size;
        ps.Main.StartColor = spec.Color;
        ps.Main.GravityModifier = spec.Gravity;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // Half as many again as the burst, in integer division: a Count of 5 gives 5 + 2 = 7, so
        // the cap does not cut the burst short.
        ps.Main.MaxParticles = spec.Count + spec.Count / 2;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, spec.Count));
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = spec.Radius;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        ps.Renderer.SharedMaterial = Material;
        go.AddComponent<SelfDestroyer>().lifetime = spec.RemoveAfter;
        return go;
    }

    [StaticReset] static void ResetStatics() => material = null;
}
