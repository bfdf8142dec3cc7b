namespace NeonVolley.Engine;

/// <summary>Scene-wide lighting values: ambient light and distance fog.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; } = DefaultAmbient;
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.012f, 0.012f, 0.03f);
    /// <summary>Linear fog from this distance from the camera...</summary>
    public static float FogStartDistance { get; set; } = 30f;
    /// <summary>...to full fog here.</summary>
    public static float FogEndDistance { get; set; } = 120f;

    static Color DefaultAmbient => new(0.16f, 0.17f, 0.24f);

    [StaticReset]
    public static void Reset()
    {
        AmbientColor = DefaultAmbient;
        Fog = false;
        FogColor = new Color(0.012f, 0.012f, 0.03f);
        FogStartDistance = 30f;
        FogEndDistance = 120f;
    }
}
