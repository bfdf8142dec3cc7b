using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// An explosion built from soft sprites so it reads as fire at any size on screen: a short white-hot core, a thin
/// shock shell that races out to the blast radius, a few rolling fire puffs, embers that arc and fall, and smoke that
/// drifts up and thins out. Every layer is its own self-removing particle system on real time (bullet time and hit
/// stops do not freeze it), and every layer's size is capped as a share of the view height, so a blast beside the
/// camera frames the pack instead of covering the screen.
/// </summary>
public static class Blast
{
    /// <summary>The colours and amounts of one kind of blast; colours above 1 bloom.</summary>
    public readonly record struct Look(
        Color Core, Color Shell, Color Fire, Color FireEnd, Color Ember, Color Smoke,
        int FirePuffs, int Embers, int SmokePuffs, float ShellSeconds);

    /// <summary>A bomb going off: yellow-white heart, orange fire, red embers, grey-brown smoke.</summary>
    public static readonly Look Bomb = new(
        Core: new Color(3.2f, 2.3f, 1.1f), Shell: new Color(1.7f, 0.75f, 0.2f), Fire: new Color(2.2f, 0.8f, 0.15f),
        FireEnd: new Color(0.5f, 0.06f, 0.01f), Ember: new Color(3f, 1.1f, 0.2f), Smoke: new Color(0.1f, 0.085f, 0.08f, 0.6f),
        FirePuffs: 6, Embers: 18, SmokePuffs: 4, ShellSeconds: 0.42f);

    /// <summary>A bomb set off by another's blast: the same fire, fewer pieces, so a chain reads as several pops.</summary>
    public static readonly Look ChainedBomb = Bomb with { FirePuffs = 3, Embers = 8, SmokePuffs = 2 };

    /// <summary>A boss breaking apart: hotter and redder, with more embers.</summary>
    public static readonly Look Boss = new(
        Core: new Color(3.4f, 2.2f, 1.4f), Shell: new Color(1.9f, 0.55f, 0.25f), Fire: new Color(2.4f, 0.6f, 0.12f),
        FireEnd: new Color(0.45f, 0.04f, 0.02f), Ember: new Color(3.4f, 1f, 0.25f), Smoke: new Color(0.09f, 0.075f, 0.09f, 0.65f),
        FirePuffs: 8, Embers: 30, SmokePuffs: 5, ShellSeconds: 0.55f);

    /// <summary>A boss's piece crumbling away: no flash or fire, a few cooling embers and a wisp of smoke.</summary>
    public static readonly Look Dust = new(
        Core: Color.Black, Shell: Color.Black, Fire: Color.Black, FireEnd: Color.Black, Ember: new Color(1.6f, 0.45f, 0.1f),
        Smoke: new Color(0.12f, 0.1f, 0.11f, 0.45f), FirePuffs: 0, Embers: 4, SmokePuffs: 2, ShellSeconds: 0.3f);

    /// <summary>Largest share of the view height any layer may cover.</summary>
    public const float MaxScreenShare = 0.55f;

    public const string CoreSuffix = " Core", FireSuffix = " Fire", EmberSuffix = " Embers", SmokeSuffix = " Smoke";

    static Material? ringMaterial, glowMaterial, smokeMaterial;

    /// <summary>
    /// Sets off a blast of <paramref name="radius"/> world units at <paramref name="at"/>. The shell is the object
    /// named <paramref name="name"/> (returned); the other layers are separate objects named after it.
    /// <paramref name="shell"/> false leaves the shell out (a blast that adds to one already on screen); a look
    /// without a core colour or without pieces of a layer leaves that layer out. Null when nothing was made.
    /// </summary>
    public static GameObject? Spawn(string name, Vector3 at, float radius, in Look look, bool shell = true, float shellStartSize = -1f)
    {
        float r = float.IsFinite(radius) && radius > 0.05f ? radius : 0.05f;
        // The shell is born this wide (a fifth of the blast by default) and ends at the blast's diameter.
        float start = float.IsFinite(shellStartSize) && shellStartSize > 0f ? Math.Clamp(shellStartSize / (2f * r), 0.02f, 1f) : 0.2f;
        var shellObject = shell ? Shell(name, at, r, start, look) : null;
        var core = MathF.Max(look.Core.R, MathF.Max(look.Core.G, look.Core.B)) > 0f ? Core(name + CoreSuffix, at, r, look) : null;
        var fire = Fire(name + FireSuffix, at, r, look);
        var embers = Embers(name + EmberSuffix, at, r, look);
        var smoke = Smoke(name + SmokeSuffix, at, r, look);
        return shellObject ?? core ?? fire ?? embers ?? smoke;
    }

    static GameObject Shell(string name, Vector3 at, float r, float start, in Look look)
    {
        var ps = Layer(name, at, RingMaterial, look.ShellSeconds);
        ps.Main.StartLifetime = look.ShellSeconds;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 2f * r;
        ps.Main.StartColor = look.Shell;
        ps.Main.MaxParticles = 1;
        ps.Emission.SetBursts(new ParticleBurst(0f, 1));
        ps.Shape.Radius = 0f;
        // Fast out, slowing as it reaches the blast radius: the ring ends exactly as wide as the damage reaches.
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, new AnimationCurve(
            Keyframe.WithSlope(0f, start, 3.2f), new Keyframe(0.45f, start + (1f - start) * 0.82f, 0.5f, 0.5f), Keyframe.WithSlope(1f, 1f, 0.1f)));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Fading(Color.White, new Color(0.8f, 0.55f, 0.5f), 0.95f, 0.7f);
        ps.Play();
        return ps.GameObject;
    }

    static GameObject Core(string name, Vector3 at, float r, in Look look)
    {
        var ps = Layer(name, at, GlowMaterial, 0.2f);
        ps.Main.StartLifetime = new MinMaxCurve(0.14f, 0.2f);
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = new MinMaxCurve(0.9f * r, 1.1f * r);
        ps.Main.StartColor = look.Core;
        ps.Main.MaxParticles = 1;
        ps.Emission.SetBursts(new ParticleBurst(0f, 1));
        ps.Shape.Radius = 0.05f * r;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, new AnimationCurve(Keyframe.WithSlope(0f, 0.55f, 2.5f), Keyframe.WithSlope(1f, 1.1f, 0f)));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Fading(Color.White, new Color(0.9f, 0.5f, 0.3f), 1f, 0.4f);
        ps.Renderer.MaxParticleSize = 0.3f;
        ps.Play();
        return ps.GameObject;
    }

    static GameObject? Fire(string name, Vector3 at, float r, in Look look)
    {
        if (look.FirePuffs <= 0) return null;
        var ps = Layer(name, at, GlowMaterial, 0.7f);
        ps.Main.StartLifetime = new MinMaxCurve(0.28f, 0.45f);
        ps.Main.StartSpeed = new MinMaxCurve(1.6f * r, 3.2f * r);
        ps.Main.StartSize = new MinMaxCurve(0.4f * r, 0.65f * r);
        ps.Main.StartRotation = new MinMaxCurve(0f, 360f);
        ps.Main.StartColor = look.Fire;
        ps.Main.Drag = 6f;
        ps.Main.GravityModifier = -0.05f;
        ps.Main.MaxParticles = look.FirePuffs;
        ps.Emission.SetBursts(new ParticleBurst(0f, look.FirePuffs));
        ps.Shape.Radius = 0.15f * r;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, new AnimationCurve(Keyframe.WithSlope(0f, 0.6f, 1.5f), Keyframe.WithSlope(1f, 1.3f, 0.2f)));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Fading(Color.White, Ratio(look.FireEnd, look.Fire), 0.8f, 0.5f);
        ps.Renderer.MaxParticleSize = 0.22f;
        ps.Play();
        return ps.GameObject;
    }

    static GameObject? Embers(string name, Vector3 at, float r, in Look look)
    {
        if (look.Embers <= 0) return null;
        var ps = Layer(name, at, GlowMaterial, 1.5f);
        ps.Main.StartLifetime = new MinMaxCurve(0.6f, 1.3f);
        ps.Main.StartSpeed = new MinMaxCurve(1.5f * r, 3.5f * r);
        ps.Main.StartSize = new MinMaxCurve(0.05f, 0.11f);
        ps.Main.StartColor = new MinMaxGradient(look.Ember, look.Ember * 0.6f);
        ps.Main.Drag = 1.6f;
        ps.Main.GravityModifier = 0.7f;
        ps.Main.MaxParticles = look.Embers;
        ps.Emission.SetBursts(new ParticleBurst(0f, look.Embers));
        ps.Shape.Radius = 0.2f * r;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0.3f));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(0.7f, 0.4f, 0.3f), 0.5f), new GradientColorKey(new Color(0.35f, 0.08f, 0.05f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
        ps.Renderer.MinParticleSize = 0.002f;
        ps.Renderer.MaxParticleSize = 0.02f;
        ps.Play();
        return ps.GameObject;
    }

    static GameObject? Smoke(string name, Vector3 at, float r, in Look look)
    {
        if (look.SmokePuffs <= 0) return null;
        var ps = Layer(name, at, SmokeMaterial, 2f);
        ps.Main.StartLifetime = new MinMaxCurve(0.8f, 1.2f);
        ps.Main.StartSpeed = new MinMaxCurve(0.4f * r, 1f * r);
        ps.Main.StartSize = new MinMaxCurve(0.45f * r, 0.7f * r);
        ps.Main.StartRotation = new MinMaxCurve(0f, 360f);
        ps.Main.StartColor = look.Smoke;
        ps.Main.Drag = 2.2f;
        ps.Main.GravityModifier = -0.06f;
        ps.Main.MaxParticles = look.SmokePuffs;
        // A beat after the flash: the smoke is what the fire leaves.
        ps.Emission.SetBursts(new ParticleBurst(0.08f, look.SmokePuffs));
        ps.Shape.Radius = 0.35f * r;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, new AnimationCurve(Keyframe.WithSlope(0f, 0.5f, 1.6f), Keyframe.WithSlope(1f, 1.5f, 0.3f)));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(
            new[] { new GradientColorKey(new Color(1.6f, 1.2f, 0.9f), 0f), new GradientColorKey(Color.White, 0.3f), new GradientColorKey(Color.White, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.18f), new GradientAlphaKey(0.5f, 0.6f), new GradientAlphaKey(0f, 1f) });
        ps.Play();
        return ps.GameObject;
    }

    /// <summary>A stopped one-shot particle system at <paramref name="at"/> on real time, removing itself when done.</summary>
    static ParticleSystem Layer(string name, Vector3 at, Material material, float duration)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        var main = ps.Main;
        main.Duration = duration;
        main.Loop = false;
        main.UseUnscaledTime = true;
        main.SimulationSpace = ParticleSystemSimulationSpace.World;
        main.StopAction = ParticleSystemStopAction.Destroy;
        ps.Emission.RateOverTime = 0f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Renderer.SharedMaterial = material;
        ps.Renderer.MinParticleSize = 0f;
        ps.Renderer.MaxParticleSize = MaxScreenShare;
        return ps;
    }

    /// <summary>From <paramref name="birth"/> to <paramref name="end"/> (multipliers of the start colour) with alpha falling from <paramref name="alpha"/>.</summary>
    static Gradient Fading(Color birth, Color end, float alpha, float holdUntil) => new(
        new[] { new GradientColorKey(birth, 0f), new GradientColorKey(end, 1f) },
        new[] { new GradientAlphaKey(alpha, 0f), new GradientAlphaKey(alpha * 0.75f, holdUntil), new GradientAlphaKey(0f, 1f) });

    static Color Ratio(Color c, Color to) => new(
        to.R > 1e-4f ? c.R / to.R : c.R, to.G > 1e-4f ? c.G / to.G : c.G, to.B > 1e-4f ? c.B / to.B : c.B, 1f);

    static Material RingMaterial => ringMaterial ??= Additive("BlastShell", EffectResources.SoftRing);

    static Material GlowMaterial => glowMaterial ??= Additive("BlastGlow", EffectResources.SoftDot);

    static Material SmokeMaterial
    {
        get
        {
            if (smokeMaterial != null) return smokeMaterial;
            smokeMaterial = new Material(BuiltinShaders.ParticlesUnlit, "BlastSmoke") { RenderQueue = 2990 };
            smokeMaterial.SetTexture("_MainTex", EffectResources.SmokePuff);
            return smokeMaterial;
        }
    }

    static Material Additive(string name, Texture2D texture)
    {
        var m = new Material(BuiltinShaders.ParticlesAdditive, name) { RenderQueue = 3040 };
        m.SetTexture("_MainTex", texture);
        return m;
    }

    [StaticReset] static void ResetStatics() => ringMaterial = glowMaterial = smokeMaterial = null;
}
