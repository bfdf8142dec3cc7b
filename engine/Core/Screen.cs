namespace NeonVolley.Engine;

/// <summary>Facts of the display the host reports. Never zero: a platform that reports 0 gets a sane default.</summary>
public static class Screen
{
    public const float DefaultDpi = 96f;
    public const int DefaultRefreshRate = 60;
    /// <summary>The smallest window the desktop host allows: below it the overlays' text would shrink past reading.</summary>
    public const int MinimumWidth = 320, MinimumHeight = 568;

    static int width = 540, height = 960, refreshRate = DefaultRefreshRate;
    static float dpi = DefaultDpi;

    public static int Width => width;
    public static int Height => height;
    public static float Dpi => dpi;
    public static int RefreshRate => refreshRate;
    /// <summary>The shorter side in pixels: pointer positions are normalised by it.</summary>
    public static int ShortSide => Math.Min(width, height);

    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
    public static void SetDpi(float value) => dpi = float.IsFinite(value) && value > 1f ? value : DefaultDpi;
    public static void SetRefreshRate(int hz) => refreshRate = hz > 0 ? hz : DefaultRefreshRate;
}
