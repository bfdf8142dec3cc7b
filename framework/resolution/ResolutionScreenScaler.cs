using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>
/// A simpler scaler than the system service's adaptive quality (the game does not use it): the 3D view is rendered
/// at <see cref="requestDpi"/> dots per inch, but never with its shorter side below <see cref="minVMin"/> pixels,
/// and shown stretched over the screen. This engine renders the 3D pass into an off-screen target of the render
/// scale's size and scales it to the window, so the scaler sets that target's size on the pipeline in use.
/// </summary>
public sealed class ScreenScaler : Behaviour
{
    public int requestDpi = 100;
    public int minVMin = 240;
    /// <summary>The camera whose view is scaled; the scene's main camera when none is set.</summary>
    public Camera? mainCamera;

    int scaledWidth, scaledHeight;

    /// <summary>Size of the scaled 3D target, 0 before <see cref="ManualStart"/>.</summary>
    public int ScaledWidth => scaledWidth;
    public int ScaledHeight => scaledHeight;
    /// <summary>"RT_{width}x{height}", the name the target is known by in the log.</summary>
    public string? TargetName { get; private set; }

    public void ManualStart()
    {
        int width = Math.Max(1, Screen.Width), height = Math.Max(1, Screen.Height);
        float dpi = Screen.Dpi;
        float scale = dpi > 0f && float.IsFinite(dpi) ? requestDpi / dpi : 1f;
        scale = Math.Max(scale, minVMin / (float)Math.Min(width, height));
        scaledWidth = (int)MathF.Ceiling(scale * width - 1e-3f);
        scaledHeight = (int)MathF.Ceiling(scale * height - 1e-3f);
        TargetName = $"RT_{scaledWidth}x{scaledHeight}";

        var camera = mainCamera != null && mainCamera ? mainCamera : Camera.Main;
        if (camera == null) Log.Warning("ScreenScaler: no camera to scale; the size applies to the main 3D view when one appears");
        QualitySettings.RenderPipeline.RenderScale = scaledWidth / (float)width;
        Log.Info($"ScreenScaler: {TargetName} for a {width}x{height} screen at {dpi} dpi (requested {requestDpi} dpi)");
    }
}
