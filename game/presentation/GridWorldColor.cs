/*
 * Tints grid renderers per level and carries the last world's colour across levels in static
 * fields. Init gathers the renderers, compares the level's world with the remembered one, and
 * either applies the colour at once or starts a fade. ManualUpdate advances that fade, and both
 * write through Apply. Init must come first, since it creates the property block Apply needs.
 */
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Colours the grid lines of the level in its world's colour through per-renderer blocks (the shared grid materials
/// keep theirs), and cross-fades on real time from the previous level's colour when the world changes.
/// </summary>
public sealed class GridWorldColor : Behaviour
{
    public const string NeonGridShaderName = BuiltinShaders.NeonGrid;
    public static readonly Color DefaultPrevColor = new(0.327f, 0.447f, 0.745f, 1f);

    public float fadeDuration = 1.5f;

    static bool s_hasPrevColor;
    static Color s_prevColor = DefaultPrevColor;
    static int s_prevWorldId = -1;
    static int lineColorId = -1;

    Renderer[] gridRenderers = Array.Empty<Renderer>();
    MaterialPropertyBlock? propBlock;
    Color targetColor;
    Color startColor;
    float fadeTimer;
    bool fading;

    /// <summary>
    /// Looked up on first use; a negative value means not yet resolved.
    /// </summary>
    static int LineColorId => lineColorId >= 0 ? lineColorId : lineColorId = Shader.PropertyToID("_LineColor");

    public IReadOnlyList<Renderer> GridRenderers => gridRenderers;
    public bool Fading => fading;
    public Color TargetColor => targetColor;
    public static bool HasPrevColor => s_hasPrevColor;
    public static Color PrevColor => s_prevColor;
    public static int PrevWorldId => s_prevWorldId;

    [StaticReset]
    static void ResetStatics()
    {
        s_hasPrevColor = false;
        s_prevColor = DefaultPrevColor;
        s_prevWorldId = -1;
    }

    /// <summary>
    /// With null meta the renderers are still collected, but colours, fade state and the remembered
    /// world stay as they were.
    /// </summary>
    public void Init(LevelMeta? meta)
    {
        propBlock ??= new MaterialPropertyBlock();
        gridRenderers = FindGridRenderers();
        if (meta == null) return;
        targetColor = meta.gridColor;
        // The first level has nothing to fade from, and a level of the same world takes its colour
        // immediately even if that colour differs.
        if (s_hasPrevColor && meta.worldId != s_prevWorldId)
        {
            startColor = s_prevColor;
            fadeTimer = 0f;
            fading = true;
            // Shows the old colour right away, so the new level does not flash its material colour
            // before the first update.
            Apply(startColor);
        }
        else
        {
            fading = false;
            startColor = targetColor;
            Apply(targetColor);
        }
        s_hasPrevColor = true;
        // Remembers the target, not the colour on screen, so leaving in mid-fade makes the next
        // fade start from this level's final colour.
        s_prevColor = targetColor;
        s_prevWorldId = meta.worldId;
    }

    public void ManualUpdate(float deltaTime)
    {
        if (!fading) return;
        fadeTimer += Time.UnscaledDeltaTime;
        float p = Math.Clamp(fadeTimer / MathF.Max(fadeDuration, 0.0001f), 0f, 1f);
        // Quadratic ease-out: halfway through the time, p = 0.5 gives e = 0.75, so most of the
        // change comes early.
        float e = 1f - (1f - p) * (1f - p);
        Apply(Color.Lerp(startColor, targetColor, e));
        if (p >= 1f)
        {
            fading = false;
            Apply(targetColor);
        }
    }

    /// <summary>Every renderer of the scene, inactive ones included, with a shared material on the grid shader.</summary>
    static Renderer[] FindGridRenderers()
    {
        var found = new List<Renderer>();
        var scene = Scene.Current;
        if (scene == null) return Array.Empty<Renderer>();
        var all = new List<Renderer>();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(all, includeInactive: true);
        // One matching material is enough; the break keeps a renderer with several from being
        // listed twice.
        foreach (var r in all)
            foreach (var m in r.SharedMaterials)
                if (m != null && m.ShaderName == NeonGridShaderName) { found.Add(r); break; }
        return found.ToArray();
    }

    void Apply(Color c)
    {
        for (int i = 0; i < gridRenderers.Length; i++)
        {
            var r = gridRenderers[i];
            // Renderers destroyed since Init stay in the array and are skipped here.
            if (r == null || !r) continue;
            // Loads the renderer's own block first, so other overrides in it survive when the
            // block is written back.
            r.GetPropertyBlock(propBlock!);
            propBlock!.SetColor(LineColorId, c);
            r.SetPropertyBlock(propBlock);
        }
    }
}
