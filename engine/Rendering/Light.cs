namespace NeonVolley.Engine;

public enum LightType { Directional, Point }
public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. The first enabled directional light is the main light (it shines along its transform's forward axis and
/// may cast shadows); up to <see cref="MaxPointLights"/> point lights nearest the camera light the lit shaders too.
/// </summary>
public sealed class Light : Behaviour
{
    public const int MaxPointLights = 4;
    static readonly List<Light> enabledLights = new();

    float intensity = 1f, range = 10f, shadowStrength = 0.85f;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get => intensity; set => intensity = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; }
    /// <summary>Point lights fade to nothing at this distance.</summary>
    public float Range { get => range; set => range = float.IsFinite(value) ? MathF.Max(0.01f, value) : 10f; }
    public LightShadows Shadows { get; set; } = LightShadows.Soft;
    /// <summary>How dark a shadow gets, 0..1.</summary>
    public float ShadowStrength { get => shadowStrength; set => shadowStrength = Math.Clamp(value, 0f, 1f); }

    protected internal override void OnEnable() { if (!enabledLights.Contains(this)) enabledLights.Add(this); }
    protected internal override void OnDisable() => enabledLights.Remove(this);
    protected internal override void OnDestroy() => enabledLights.Remove(this);

    /// <summary>The first enabled directional light of the running scene.</summary>
    public static Light? Main
    {
        get
        {
            for (int i = 0; i < enabledLights.Count; i++)
            {
                var l = enabledLights[i];
                if (Usable(l) && l.Type == LightType.Directional) return l;
            }
            return null;
        }
    }

    internal static List<Light> EnabledLights => enabledLights;

    internal static bool Usable(Light l) => !l.IsDestroyed && l.IsActiveAndEnabled && l.GameObject.Scene == Scene.Current;
}
