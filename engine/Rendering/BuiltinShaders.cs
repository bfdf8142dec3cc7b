/*
 * Holds the name of each built-in shader and registers it with its vertex and fragment files,
 * property defaults and draw settings. RegisterAll makes one Shader.Register call per name
 * constant, and code such as EffectResources then builds materials from the same constants. Each
 * entry in an instanced list must match a property declared in the same call, spelled by its first
 * name and not its second. GridGlobals stands apart: its names appear in no property list here.
 */
namespace NeonVolley.Engine;

/// <summary>The shaders the engine ships (GLSL under assets/shaders) and the properties their materials set.</summary>
public static class BuiltinShaders
{
    /// <summary>
    /// Materials refer to shaders by these strings, so use the constants; a mistyped literal would
    /// still compile.
    /// </summary>
    public const string StandardName = "Standard";
    public const string NeonGrid = "Custom/NeonGrid";
    public const string NeonRim = "Custom/NeonRim";
    public const string HdrUnlit = "Custom/HDRUnlit";
    public const string Knife = "Custom/Knife";
    public const string Unlit = "Unlit";
    public const string UnlitColor = "Unlit/Color";
    public const string ParticlesUnlit = "Particles/Unlit";
    public const string ParticlesAdditive = "Particles/Additive";
    public const string SpritesDefault = "Sprites/Default";

    /// <summary>"_Mode" value that makes particle and HDR unlit materials additive; any other value blends by alpha.</summary>
    public const float AdditiveMode = 4f;

    internal static void RegisterAll()
    {
        // Shared by Standard, NeonRim and NeonGrid, the three shaders that receive shadows, so an
        // edit to this vertex file touches all of them.
        var lit = "lit.vert";
        // The only registration with a keyword list. Emission defaults to black, so a material
        // adds no glow until it sets _EmissionColor.
        Shader.Register(new Shader(StandardName, lit, "standard.frag", new[]
        {
            ShaderProperty.Color("_BaseColor", Color.White, "_Color"),
            ShaderProperty.Texture("_MainTex", "_BaseMap"),
            ShaderProperty.Color("_EmissionColor", Color.Black),
            ShaderProperty.Float("_Smoothness", 0.35f, "_Glossiness"),
        }, receivesShadows: true, keywords: new[] { "_EMISSION" }, instanced: new[] { "_BaseColor", "_EmissionColor", "_Smoothness" }));

        // The glitch switch and noise strength start at 0 and are instanced, while _GlitchColor is
        // not, so objects drawn in one instanced batch can differ in how much they glitch but not
        // in its colour.
        Shader.Register(new Shader(NeonRim, lit, "neon_rim.frag", new[]
        {
            ShaderProperty.Color("_BaseColor", new Color(0.10f, 0.11f, 0.15f), "_Color"),
            ShaderProperty.Texture("_MainTex", "_BaseMap"),
            ShaderProperty.Color("_RimColor", new Color(0.45f, 0.85f, 2.4f)),
            ShaderProperty.Float("_RimPower", 2.5f),
            ShaderProperty.Float("_RimIntensity", 1.5f),
            ShaderProperty.Color("_EmissionColor", Color.Black),
            ShaderProperty.Float("_Smoothness", 0.55f),
            ShaderProperty.Float("_GlitchEnabled", 0f),
            ShaderProperty.Float("_NoiseIntensity", 0f),
            ShaderProperty.Color("_GlitchColor", new Color(0.3f, 1.6f, 3.5f)),
        }, receivesShadows: true, instanced: new[] { "_BaseColor", "_RimColor", "_EmissionColor", "_RimIntensity", "_RimPower", "_GlitchEnabled", "_NoiseIntensity" }));

        // No instanced list is passed, unlike the other registrations. _WaveBoost and _FlashBoost
        // are set per material; the wave and flash state itself goes by the names in GridGlobals.
        Shader.Register(new Shader(NeonGrid, lit, "neon_grid.frag", new[]
        {
            ShaderProperty.Color("_LineColor", new Color(0.327f, 0.447f, 0.745f), "_GridColor"),
            ShaderProperty.Color("_BaseColor", new Color(0.03f, 0.035f, 0.07f), "_Color"),
            ShaderProperty.Float("_LineIntensity", 1.9f),
            ShaderProperty.Float("_CellSize", 2f),
            ShaderProperty.Float("_LineWidth", 0.035f),
            ShaderProperty.Float("_MajorLineEvery", 5f),
            ShaderProperty.Float("_MajorLineBoost", 1.6f),
            ShaderProperty.Float("_GlowWidth", 0.22f),
            ShaderProperty.Float("_FadeStart", 18f),
            ShaderProperty.Float("_FadeEnd", 80f),
            ShaderProperty.Float("_WaveBoost", 3f),
            ShaderProperty.Float("_FlashBoost", 2f),
        }, cull: CullMode.Off, receivesShadows: true));

        // Dissolve is off by default and its switch and amount are instanced, so knives can
        // dissolve independently. Edge colour, edge width, noise scale and the glitch values stay
        // per material, and so does _RimPower, which NeonRim does instance.
        Shader.Register(new Shader(Knife, "knife.vert", "knife.frag", new[]
        {
            ShaderProperty.Color("_BaseColor", new Color(0.92f, 0.95f, 1f), "_Color"),
            ShaderProperty.Texture("_MainTex", "_BaseMap"),
            ShaderProperty.Color("_EmissionColor", new Color(1.15f, 1.2f, 1.35f)),
            ShaderProperty.Color("_RimColor", new Color(1.4f, 1.7f, 2.6f)),
            ShaderProperty.Float("_RimPower", 2f),
            ShaderProperty.Float("_RimIntensity", 4f),
            ShaderProperty.Float("_DissolveEnabled", 0f),
            ShaderProperty.Float("_DissolveAmount", 0f),
            ShaderProperty.Color("_DissolveEdgeColor", new Color(3.2f, 1.3f, 0.35f)),
            ShaderProperty.Float("_DissolveEdgeWidth", 0.08f),
            ShaderProperty.Float("_DissolveNoiseScale", 7f),
            ShaderProperty.Float("_GlitchEnabled", 0f),
            ShaderProperty.Float("_NoiseIntensity", 0f),
            ShaderProperty.Color("_GlitchColor", new Color(0.3f, 1.6f, 3.5f)),
        }, cull: CullMode.Off, instanced: new[] { "_BaseColor", "_EmissionColor", "_RimColor", "_RimIntensity", "_DissolveEnabled", "_DissolveAmount" }));

        // _Mode starts at 1, which is not AdditiveMode, so a new material blends by alpha until it
        // sets 4.
        Shader.Register(new Shader(HdrUnlit, "unlit.vert", "hdr_unlit.frag", new[]
        {
            ShaderProperty.Color("_Color", Color.White, "_BaseColor"),
            ShaderProperty.Texture("_MainTex", "_BaseMap"),
            ShaderProperty.Float("_Mode", 1f),
        }, renderQueue: 3000, blend: BlendMode.Alpha, cull: CullMode.Off, instanced: new[] { "_Color" }));

        // One array serves both registrations below, so a property added here reaches Unlit and
        // UnlitColor alike. In the unlit family _Color is the first name and _BaseColor the
        // second, the reverse of the lit shaders, which is why the instanced lists say _Color.
        var unlitProps = new[]
        {
            ShaderProperty.Color("_Color", Color.White, "_BaseColor"),
            ShaderProperty.Texture("_MainTex", "_BaseMap"),
        };
        Shader.Register(new Shader(Unlit, "unlit.vert", "unlit.frag", unlitProps, instanced: new[] { "_Color" }));
        Shader.Register(new Shader(UnlitColor, "unlit.vert", "unlit.frag", unlitProps, instanced: new[] { "_Color" }));

        // The default of 1 means alpha blending. The default trail material keeps it, while the
        // default particle material overrides _Mode with AdditiveMode on this same shader.
        Shader.Register(new Shader(ParticlesUnlit, "unlit.vert", "particles.frag", ParticleProps(1f),
            renderQueue: 3000, blend: BlendMode.Alpha, cull: CullMode.Off, instanced: new[] { "_Color" }));
        // Additive is stated twice, in the _Mode default and in the blend argument; change both
        // together or they disagree.
        Shader.Register(new Shader(ParticlesAdditive, "unlit.vert", "particles.frag", ParticleProps(AdditiveMode),
            renderQueue: 3000, blend: BlendMode.Additive, cull: CullMode.Off, instanced: new[] { "_Color" }));

        // Reuses the particle fragment file but declares no _Mode, and its second colour name is
        // _BaseColor rather than _TintColor, so ParticleProps does not fit here.
        Shader.Register(new Shader(SpritesDefault, "unlit.vert", "particles.frag", new[]
        {
            ShaderProperty.Color("_Color", Color.White, "_BaseColor"),
            ShaderProperty.Texture("_MainTex", "_BaseMap"),
        }, renderQueue: 3000, blend: BlendMode.Alpha, cull: CullMode.Off, instanced: new[] { "_Color" }));
    }

    /// <summary>
    /// Builds a new array per call, so the two particle shaders can carry different _Mode defaults:
    /// 1 for ParticlesUnlit, 4 for ParticlesAdditive.
    /// </summary>
    static ShaderProperty[] ParticleProps(float mode) => new[]
    {
        ShaderProperty.Color("_Color", Color.White, "_TintColor"),
        ShaderProperty.Texture("_MainTex", "_BaseMap"),
        ShaderProperty.Float("_Mode", mode),
    };

    /// <summary>Names of the neon grid's global wave and flash values.</summary>
    public static class GridGlobals
    {
        /// <summary>
        /// Two waves can be described at once, each by a centre, radius, width and strength, the
        /// second set marked by the suffix 2; the flash has a single intensity. Renaming a string
        /// here needs the same change wherever the shader source uses it.
        /// </summary>
        public const string WaveCenter = "_BulletTimeWaveCenter", WaveRadius = "_BulletTimeWaveRadius",
            WaveWidth = "_BulletTimeWaveWidth", WaveStrength = "_BulletTimeWaveStrength",
            WaveCenter2 = "_BulletTimeWaveCenter2", WaveRadius2 = "_BulletTimeWaveRadius2",
            WaveWidth2 = "_BulletTimeWaveWidth2", WaveStrength2 = "_BulletTimeWaveStrength2",
            FlashIntensity = "_GridFlashIntensity";
    }
}
