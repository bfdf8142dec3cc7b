using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// What is left of a boss after its death: its pieces glow ember-hot at first and cool to their dead look, then (for
/// a boss that fell in the arena) crumble away in a puff of smoke, so the clear banner never sits over a heap of dark
/// blocks. Runs on real time, like every fade of the game's look.
/// </summary>
public sealed class BossRemains : Behaviour
{
    public const string ObjectName = "BossRemains";

    /// <summary>Rim and glow of a piece the moment the boss bursts.</summary>
    public static readonly Color HotRim = new(3.2f, 1.1f, 0.25f), HotGlow = new(0.22f, 0.05f, 0.01f);

    public float coolSeconds = 0.9f;
    /// <summary>Seconds from the death until the pieces start to crumble (about when the kill cam lets go); negative: they stay.</summary>
    public float crumbleAfter = 1f;
    public float crumbleSeconds = 0.7f;

    readonly List<Piece> pieces = new();
    MaterialPropertyBlock? block;
    float elapsed;
    bool crumbling, done;

    sealed class Piece
    {
        public required GameObject Root;
        public required Vector3 Scale;
        public required Renderer[] Renderers;
        public required Color[] DeadRims;
    }

    public int PieceCount => pieces.Count;
    public bool Crumbling => crumbling;
    public bool Done => done;
    /// <summary>0 at the death, 1 once the pieces have cooled to their dead look.</summary>
    public float Cooled => Math.Clamp(elapsed / MathF.Max(coolSeconds, 1e-3f), 0f, 1f);

    /// <summary>
    /// Takes charge of <paramref name="roots"/> (each a piece with its renderers; knives stuck in them are left
    /// alone). The remains live under <paramref name="holder"/> (the level), so they go with it.
    /// </summary>
    public static BossRemains Begin(Transform? holder, IEnumerable<GameObject?> roots, bool crumble)
    {
        var go = new GameObject(ObjectName, holder);
        var remains = go.AddComponent<BossRemains>();
        if (!crumble) remains.crumbleAfter = -1f;
        foreach (var root in roots)
        {
            if (root == null || !root) continue;
            var renderers = root.GetComponentsInChildren<Renderer>(includeInactive: true)
                .Where(r => r.GetComponentInParent<Knife>(includeInactive: true) == null).ToArray();
            if (renderers.Length == 0) continue;
            var dead = renderers.Select(r => r.SharedMaterial is { } m && m.TryGetColor("_RimColor", out var c) ? c : Color.Black).ToArray();
            remains.pieces.Add(new Piece { Root = root, Scale = root.Transform.LocalScale, Renderers = renderers, DeadRims = dead });
        }
        remains.Paint(0f);
        return remains;
    }

    protected override void Update()
    {
        if (done) return;
        elapsed += Time.UnscaledDeltaTime;
        Paint(Cooled);
        if (crumbleAfter < 0f || elapsed < crumbleAfter) return;
        if (!crumbling) BeginCrumble();
        float c = Math.Clamp((elapsed - crumbleAfter) / MathF.Max(crumbleSeconds, 1e-3f), 0f, 1f);
        float s = 1f - c * c;
        foreach (var p in pieces)
        {
            if (p.Root == null || !p.Root) continue;
            if (c >= 1f) p.Root.SetActive(false);
            else p.Root.Transform.LocalScale = p.Scale * s;
        }
        if (c >= 1f) done = true;
    }

    /// <summary>Rim and glow from ember-hot (<paramref name="k"/> 0) to each renderer's own dead rim and no glow (1).</summary>
    void Paint(float k)
    {
        block ??= new MaterialPropertyBlock();
        // Ease out: most of the heat goes in the first moments, as a spark's does.
        float e = 1f - (1f - k) * (1f - k);
        var glow = Color.Lerp(HotGlow, Color.Black, e);
        foreach (var p in pieces)
        {
            for (int i = 0; i < p.Renderers.Length; i++)
            {
                var r = p.Renderers[i];
                if (r == null || !r) continue;
                r.GetPropertyBlock(block);
                block.SetColor("_RimColor", Color.Lerp(HotRim, p.DeadRims[i], e));
                block.SetColor("_EmissionColor", glow);
                r.SetPropertyBlock(block);
            }
        }
    }

    /// <summary>The pieces stop where they lie and give off a last wisp of smoke as they go.</summary>
    void BeginCrumble()
    {
        crumbling = true;
        foreach (var p in pieces)
        {
            if (p.Root == null || !p.Root || !p.Root.ActiveInHierarchy) continue;
            if (p.Root.GetComponent<Rigidbody>() is { } body && body)
            {
                body.IsKinematic = true;
                body.UseGravity = false;
            }
            Blast.Spawn(ObjectName + " Dust", PieceCentre(p), 0.6f, Blast.Dust, shell: false);
        }
    }

    static Vector3 PieceCentre(Piece p)
    {
        var r = p.Renderers[0];
        return r != null && r ? r.Bounds.Center : p.Root.Transform.Position;
    }
}
