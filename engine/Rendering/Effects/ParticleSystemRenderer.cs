using System.Numerics;

namespace NeonVolley.Engine;

public enum ParticleSystemRenderMode
{
    /// <summary>A camera-facing quad per particle, written into one dynamic mesh.</summary>
    Billboard,
    /// <summary>One draw of <see cref="ParticleSystemRenderer.Mesh"/> per particle, scaled and tinted.</summary>
    Mesh,
}

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> beside it. Billboards are rebuilt into a reused dynamic
/// mesh (world space, vertex colours, UVs for the soft round sprite) for the frame's camera; mesh mode queues the given
/// mesh once per particle with the particle's colour as tint. Particle sizes are clamped to a share of the view height.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    ParticleSystem? system;
    // Billboards are written into a buffer shared with the other particle renderers for the frame; this one is drawn
    // when there are none, and the own buffers serve a renderer built with no effects system running.
    readonly Mesh empty = new("Particles") { IsDynamic = true };
    Mesh billboards;
    SharedMeshBuffers? ownBuffers;
    SharedMeshBuffers.Buffer? held;
    Vector3 boundsMin, boundsMax;
    bool hasBillboards;
    float minParticleSize, maxParticleSize = 0.5f;
    bool reportedNoMesh, reportedNoMaterial;

    // Room in the shared billboards kept for each renderer made (pools are made at load): a typical effect's
    // particles, or all of a small system's (its MaxParticles up to 256).
    const int ReservedQuads = 32, MostReservedQuads = 256;
    bool reservedBillboards;
    int reservedQuads;

    public ParticleSystemRenderer()
    {
        billboards = empty;
        if (EffectsSystem.ForDrawing is { } effects)
        {
            effects.Billboards.Reserve(ReservedQuads);
            reservedBillboards = true;
            reservedQuads = ReservedQuads;
        }
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;
    /// <summary>The mesh drawn per particle in mesh mode (e.g. a sphere for a fireball); sized 1 at particle size 1.</summary>
    public Mesh? Mesh { get; set; }
    /// <summary>Replaces "_MainTex" of billboards whose material has none; null draws plain quads.</summary>
    public Texture2D? DefaultTexture { get; set; } = EffectResources.SoftDot;

    /// <summary>Smallest particle on screen, as a share of the view height (0..).</summary>
    public float MinParticleSize
    {
        get => minParticleSize;
        set => minParticleSize = CheckedSize(value, nameof(MinParticleSize), 0f);
    }

    /// <summary>Largest particle on screen, as a share of the view height.</summary>
    public float MaxParticleSize
    {
        get => maxParticleSize;
        set => maxParticleSize = CheckedSize(value, nameof(MaxParticleSize), 0.5f);
    }

    /// <summary>The billboard mesh as last built (valid until the particles of the next frame are built).</summary>
    public Mesh BillboardMesh => billboards;

    internal static SharedMeshBuffers NewBillboardBuffers() => new(SharedMeshBuffers.Layout.Quads, "Particles", 16, 65535 / 4);

    internal void Bind(ParticleSystem ps)
    {
        system = ps;
        ReserveFor(ps.Main.MaxParticles);
    }

    /// <summary>A system that caps its particles low enough gets room for all of them, so its first full burst grows nothing.</summary>
    internal void ReserveFor(int maxParticles)
    {
        if (!reservedBillboards || maxParticles <= reservedQuads || maxParticles > MostReservedQuads) return;
        var effects = EffectsSystem.Current;
        if (effects == null) return;
        effects.Billboards.Reserve(maxParticles);
        effects.Billboards.Release();
        reservedQuads = maxParticles;
    }

    ParticleSystem? System
    {
        get
        {
            if (system == null || system.IsDestroyed) system = GetComponent<ParticleSystem>();
            return system;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            if (RenderMode == ParticleSystemRenderMode.Billboard && hasBillboards)
                return Bounds.FromMinMax(boundsMin, boundsMax);
            var ps = System;
            if (ps == null || ps.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var toWorld = ps.SimulationToWorld;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (ref readonly var p in ps.Particles)
            {
                var w = Vector3.Transform(p.Position, toWorld);
                var r = new Vector3(ps.GetParticleSize(p) * 0.5f);
                min = Vector3.Min(min, w - r); max = Vector3.Max(max, w + r);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>World size of a particle after the screen-share clamps at its position.</summary>
    public float ClampSize(float size, Vector3 worldPosition, in EffectView view)
    {
        float h = view.ViewHeightAt(worldPosition);
        if (h <= 0f) return size;
        float lo = minParticleSize * h, hi = MathF.Max(maxParticleSize, minParticleSize) * h;
        return Math.Clamp(size, lo, hi);
    }

    /// <summary>Writes the live particles as quads facing the view into <see cref="BillboardMesh"/>.</summary>
    public Mesh BuildBillboards(in EffectView view)
    {
        var ps = System;
        int n = ps?.ParticleCount ?? 0;
        if (ps == null || n == 0)
        {
            billboards = empty;
            hasBillboards = false;
            return billboards;
        }
        var shared = EffectsSystem.Current?.Billboards ?? (ownBuffers ??= NewBillboardBuffers());
        var buffer = shared.Take(this, ref held, n, Time.FrameCount);
        n = Math.Min(n, buffer.Capacity);
        var vertices = buffer.Vertices;
        var normals = buffer.Normals;
        var colors = buffer.Colors;
        billboards = buffer.Mesh;

        var toWorld = ps.SimulationToWorld;
        bool local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        Vector3 right = view.Right, up = view.Up, normal = -view.Forward;
        bool sizeOn = ps.SizeOverLifetime.Enabled, colorOn = ps.ColorOverLifetime.Enabled;
        var sizeCurve = ps.SizeOverLifetime.Size;
        var colorCurve = ps.ColorOverLifetime.Color;
        var particles = ps.Particles;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var c = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float size = sizeOn ? ParticleSystem.SizeAt(p, sizeCurve) : p.StartSize;
            float half = ClampSize(size, c, view) * 0.5f;
            Vector3 r = right, u = up;
            if (p.Rotation != 0f)
            {
                float a = p.Rotation * MathUtil.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
                r = right * cos - up * sin;
                u = right * sin + up * cos;
            }
            r *= half; u *= half;
            int v = i * 4;
            // Bottom-left, top-left, top-right, bottom-right: clockwise as the camera sees it.
            vertices[v] = c - r - u;
            vertices[v + 1] = c - r + u;
            vertices[v + 2] = c + r + u;
            vertices[v + 3] = c + r - u;
            var col = colorOn ? ParticleSystem.ColorAt(p, colorCurve) : p.StartColor;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = col;
            normals[v] = normals[v + 1] = normals[v + 2] = normals[v + 3] = normal;
        }
        billboards.VertexCount = n * 4;
        billboards.IndexCount = n * 6;
        billboards.RecalculateBounds();
        billboards.MarkChanged();
        boundsMin = billboards.BoundsMin;
        boundsMax = billboards.BoundsMax;
        hasBillboards = true;
        return billboards;
    }

    protected internal override void Collect(RenderFrame frame)
    {
        long q = AllocationProbe.Start();
        EffectsSystem.Current?.StepFrame();
        AllocationProbe.Stop(q, typeof(EffectsSystem), "StepFrame");
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return;
        var material = DrawMaterial();
        var view = EffectView.For(frame);

        if (RenderMode == ParticleSystemRenderMode.Billboard)
        {
            q = AllocationProbe.Start();
            BuildBillboards(view);
            AllocationProbe.Stop(q, typeof(ParticleSystemRenderer), "BuildBillboards");
            var tex = DefaultTexture != null && material.GetTexture("_MainTex") == null ? DefaultTexture : null;
            frame.Add(billboards, material, Matrix4x4.Identity, this, mainTexture: tex);
            return;
        }

        var mesh = Mesh;
        if (mesh == null)
        {
            if (!reportedNoMesh) { reportedNoMesh = true; Log.Warning($"particle renderer on '{GameObject.Name}' is in mesh mode without a mesh; nothing drawn"); }
            return;
        }
        var toWorld = ps.SimulationToWorld;
        var orientation = Quaternion.CreateFromRotationMatrix(toWorld);
        foreach (ref readonly var p in ps.Particles)
        {
            var c = Vector3.Transform(p.Position, toWorld);
            float size = ClampSize(ps.GetParticleSize(p), c, view);
            var rot = p.Rotation != 0f ? orientation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Rotation * MathUtil.Deg2Rad) : orientation;
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(c);
            frame.Add(mesh, material, world, this, tint: ps.GetParticleColor(p));
        }
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        EffectsSystem.Current?.Billboards.Leave(this, ref held, ref reservedBillboards);
    }

    Material DrawMaterial()
    {
        var m = SharedMaterial;
        if (m != null) return m;
        if (!reportedNoMaterial)
        {
            reportedNoMaterial = true;
            Log.Warning($"particle renderer on '{GameObject.Name}' has no material; drawing it with '{EffectResources.DefaultParticleMaterial.Name}'");
        }
        return EffectResources.DefaultParticleMaterial;
    }

    float CheckedSize(float value, string what, float fallback)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"particle renderer on '{SafeName}': {what} {value} must be a share of the view height of 0 or more; using {fallback}");
        return fallback;
    }

    string SafeName { get { try { return GameObject.Name; } catch (InvalidOperationException) { return "?"; } } }
}
