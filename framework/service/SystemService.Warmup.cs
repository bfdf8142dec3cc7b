using System.Globalization;
using NeonVolley.Engine;

namespace Qelto.HyperCasual;

// The first start measures a short warm-up and begins on the ladder step it predicts to hold the target frame rate,
// instead of stepping down one level per play session through visible stutters.
public sealed partial class SystemService
{
    /// <summary>Frames skipped before the warm-up is timed (loading, first uploads, JIT).</summary>
    public const int WarmupSkipFrames = 30;
    /// <summary>Frames the warm-up times.</summary>
    public const int WarmupFrames = 45;

    bool warmupPending;
    int warmupFrameCount;
    double warmupSeconds;

    /// <summary>Set by a game with a real window before start: a first start picks its quality from a measured warm-up.</summary>
    public bool MeasureStartTier { get; set; }

    /// <summary>True until the first start's warm-up has been measured and applied.</summary>
    public bool WarmupPending => warmupPending;

    /// <summary>The rate the warm-up predicted for the step it chose (0 before it ran).</summary>
    public float WarmupPredictedFps { get; private set; }

    void BeginWarmupIfFirstStart(bool firstStart)
    {
        warmupPending = firstStart && MeasureStartTier;
        // Timed unpaced (no frame-rate cap, no sync): a paced frame reads the wait as work and every machine would look
        // just short of its target.
        Time.Unpaced = warmupPending;
        warmupFrameCount = 0;
        warmupSeconds = 0;
    }

    void TickWarmup(float unscaledDelta)
    {
        if (!warmupPending) return;
        if (++warmupFrameCount <= WarmupSkipFrames) return;
        warmupSeconds += unscaledDelta;
        if (warmupFrameCount < WarmupSkipFrames + WarmupFrames) return;
        warmupPending = false;
        Time.Unpaced = false;
        if (!(warmupSeconds > 0.0) || saveData == null) return;
        ApplyWarmup((float)(WarmupFrames / warmupSeconds));
    }

    /// <summary>
    /// Steps down from the current quality until the predicted rate reaches the target (with the warm-up's headroom):
    /// cascades, then samples, then
    /// resolution, taking the frame cost as proportional to the pixels drawn. Never below the ladder's smallest size,
    /// whose plainer look is credited with its measured speed-up.
    /// </summary>
    public void ApplyWarmup(float measuredFps)
    {
        float target = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : Screen.RefreshRate > 0 ? Screen.RefreshRate : Screen.DefaultRefreshRate;
        target *= Math.Max(1f, resolutionSettings.warmupHeadroom);
        float dpi = saveData.urpDpi; int msaa = saveData.msaa; bool cascade = saveData.shadowCascadeEnabled;
        float pDpi = PhysicalDpiOrDefault;
        float minDpi = pDpi * resolutionSettings.minVmin / Math.Max(1, Math.Min(physicalWidth, physicalHeight));
        float predicted = measuredFps;
        for (int i = 0; i < 64 && predicted < target; i++)
        {
            float d0 = dpi; int m0 = msaa; bool c0 = cascade;
            DownResolution(ref dpi, ref msaa, ref cascade);
            if (dpi < minDpi) dpi = minDpi;
            if (d0 == dpi && m0 == msaa && c0 == cascade) break;
            predicted *= (d0 / dpi) * (d0 / dpi) * MathF.Sqrt((float)m0 / msaa) * (c0 && !cascade ? 1.1f : 1f);
            if (!IsFloorDpi(d0) && IsFloorDpi(dpi)) predicted *= resolutionSettings.floorTierSpeedup;
        }
        WarmupPredictedFps = predicted;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Warm-up: {0:F1} fps measured at dpi {1}; starting at dpi {2}, msaa {3}, cascades {4} (predicted {5:F1} fps)",
            measuredFps, saveData.urpDpi, dpi, msaa, cascade, predicted));
        // A pick equal to the stored setting is applied all the same: the start-up applied the record as it was, and
        // a dpi above the physical density chose its pipeline for a screen larger than this one (a 4096 shadow map
        // on a desktop window's first start).
        if (dpi == saveData.urpDpi && msaa == saveData.msaa && cascade == saveData.shadowCascadeEnabled) ApplyResolution(dpi, msaa, cascade);
        else TryApplyResolution(dpi, msaa, cascade, measuredFps);
    }
}
