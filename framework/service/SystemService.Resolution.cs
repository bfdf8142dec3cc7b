using System.Globalization;
using NeonVolley.Engine;

namespace Qelto.HyperCasual;

// Adaptive rendering quality: a ladder of resolution (effective dpi), anti-aliasing samples and shadow cascades,
// moved one step at a time by a scored, strongly biased random choice after enough play in a level.
public sealed partial class SystemService
{
    const float LadderFactor = 1.1f;

    int renderWidth, renderHeight;
    RenderPipelineSettings? activePipeline;
    // The floor tier's variant of each asset, made once so its version stays put while the tier does.
    readonly Dictionary<RenderPipelineSettings, RenderPipelineSettings> floorTiers = new(ReferenceEqualityComparer.Instance);

    public float ScreenDpi => saveData?.urpDpi ?? 0f;
    public int MsaaSamples => saveData?.msaa ?? 1;
    public bool ShadowCascaded => saveData?.shadowCascadeEnabled ?? false;
    public bool HasHighPerformance => saveData != null && saveData.urpDpi >= physicalDpi;

    // The density the ladder is measured against: the engine's default until the start has read the screen's.
    float PhysicalDpiOrDefault => physicalDpi > 0f && float.IsFinite(physicalDpi) ? physicalDpi : Screen.DefaultDpi;

    /// <summary>Width of the 3D render target set by the last <see cref="ApplyResolution"/> (the physical width before any).</summary>
    public int ScreenWidth => renderWidth > 0 ? renderWidth : physicalWidth;
    public int ScreenHeight => renderHeight > 0 ? renderHeight : physicalHeight;
    public RenderPipelineSettings? ActivePipeline => activePipeline;
    public float ShadowDistanceOverride => shadowDistanceOverride;

    /// <summary>Applies a setting to the render pipeline; returns the effective dpi (never above the physical density).</summary>
    public float ApplyResolution(float dpi, int msaa, bool shadowCascadeEnabled)
    {
        var settings = resolutionSettings;
        float pDpi = PhysicalDpiOrDefault;
        int pw = Math.Max(1, physicalWidth), ph = Math.Max(1, physicalHeight);
        float scale = float.IsFinite(dpi) && dpi > 0f ? dpi / pDpi : 1f;
        float w = scale * pw, h = scale * ph;
        int shortSide = Math.Min(pw, ph);
        if (Math.Min(w, h) < settings.minVmin)
        {
            scale = settings.minVmin / (float)shortSide;
            w = scale * pw;
            h = scale * ph;
        }
        bool floorTier = IsFloor(Math.Min(w, h)) && scale < 1f;
        float longer = Math.Max(w, h);
        float f = Math.Min(scale, 1f);

        var assets = settings.urpAssets;
        if (assets == null || assets.Length == 0) throw new InvalidOperationException("解像度がありえない: " + longer.ToString(CultureInfo.InvariantCulture));
        int index = -1;
        for (int i = 0; i < assets.Length; i++)
        {
            var a = assets[i];
            if (a == null || !(a.ShadowMapSize > longer)) continue;
            if (index < 0 || a.ShadowMapSize < assets[index].ShadowMapSize) index = i;
        }
        RenderPipelineSettings asset;
        if (index >= 0) asset = assets[index];
        else
        {
            int largest = -1;
            for (int i = 0; i < assets.Length; i++)
                if (assets[i] != null && (largest < 0 || assets[i].ShadowMapSize > assets[largest].ShadowMapSize)) largest = i;
            if (largest < 0) throw new InvalidOperationException("解像度がありえない: " + longer.ToString(CultureInfo.InvariantCulture));
            asset = assets[largest];
        }
        if (floorTier) asset = FloorTierOf(asset);

        int samples = msaa is 1 or 2 or 4 ? msaa : 1;
        asset.MsaaSamples = samples;
        asset.ShadowCascades = shadowCascadeEnabled ? 2 : 1;
        asset.ShadowDistance = ShadowDistanceFor(asset, shadowCascadeEnabled);

        int width = RoundUp4(CeilPixels(f * pw));
        int height = RoundUp4(CeilPixels(f * ph));
        var inv = CultureInfo.InvariantCulture;
        Log.Info(inv, $"SetReso: {width}x{height} physicalDpi={pDpi} settingDpi={dpi} {pw}x{ph} scale={f} shadow={asset.ShadowMapSize} msaa={samples} index={index} cascadeS={(shadowCascadeEnabled ? "True" : "False")}");
        // The "SetReso:" line stays as it is for whoever reads it; the tier gets a line of its own.
        if (floorTier)
            Log.Info(inv, $"Resolution: floor tier {asset.Name} shadowMap={asset.ShadowMapSize} bloomLevels={asset.BloomMaxLevels} shadowDistance={asset.ShadowDistance}");

        // The window belongs to the player on this platform: the chosen size becomes the 3D render target, drawn
        // into off-screen and scaled to the window, rather than a change of the display mode.
        renderWidth = width;
        renderHeight = height;
        asset.RenderScale = (float)width / pw;
        activePipeline = asset;
        QualitySettings.RenderPipeline = asset;
        return pDpi * f;
    }

    float ShadowDistanceFor(RenderPipelineSettings asset, bool cascaded)
    {
        // An override is the caller's explicit wish and wins over the floor tier's plainer look.
        if (shadowDistanceOverride > 0f) return shadowDistanceOverride;
        if (floorTiers.ContainsValue(asset) && !resolutionSettings.floorShadows) return 0f;
        return resolutionSettings.GetShadowDistance(cascaded);
    }

    bool IsFloor(float shortSide) => shortSide <= resolutionSettings.minVmin + 0.5f;

    /// <summary>Whether a dpi lands on the ladder's smallest size, where the floor tier's look applies.</summary>
    public bool IsFloorDpi(float dpi)
    {
        float pDpi = PhysicalDpiOrDefault;
        float scale = float.IsFinite(dpi) && dpi > 0f ? dpi / pDpi : 1f;
        return scale < 1f && IsFloor(scale * Math.Min(Math.Max(1, physicalWidth), Math.Max(1, physicalHeight)));
    }

    RenderPipelineSettings FloorTierOf(RenderPipelineSettings asset)
    {
        if (floorTiers.TryGetValue(asset, out var tier)) return tier;
        tier = asset.Clone(asset.Name + "_Floor");
        tier.ShadowMapSize = Math.Min(asset.ShadowMapSize, resolutionSettings.floorShadowMapSize);
        tier.BloomMaxLevels = Math.Min(asset.BloomMaxLevels, resolutionSettings.floorBloomLevels);
        floorTiers[asset] = tier;
        return tier;
    }

    /// <summary>Applies and stores a setting when it differs from the stored one.</summary>
    public void TryApplyResolution(float newDpi, int newMsaa, bool newShadowCascadeEnabled, float fps)
    {
        if (newDpi == saveData.urpDpi && newMsaa == saveData.msaa && newShadowCascadeEnabled == saveData.shadowCascadeEnabled) return;
        float oldDpi = saveData.urpDpi;
        int oldMsaa = saveData.msaa;
        bool oldCascade = saveData.shadowCascadeEnabled;
        float applied;
        long a = AllocationProbe.Start();
        try { applied = ApplyResolution(newDpi, newMsaa, newShadowCascadeEnabled); }
        catch (Exception e) { Log.Exception(e, "SystemService.TryApplyResolution"); return; }
        finally { AllocationProbe.Stop(a, typeof(SystemService), "ApplyResolution"); }
        saveData.urpDpi = applied;
        Log.Info(CultureInfo.InvariantCulture, $"TryApplyResolution: fps={fps:F2} dpi: {oldDpi} -> {applied} aa: {oldMsaa} -> {newMsaa} shadow: {oldCascade} -> {newShadowCascadeEnabled}");
        saveData.msaa = newMsaa;
        saveData.shadowCascadeEnabled = newShadowCascadeEnabled;
        a = AllocationProbe.Start();
        Save();
        AllocationProbe.Stop(a, typeof(SystemService), "Save");
    }

    /// <summary>One quality decision from the level's average frame time in milliseconds.</summary>
    public void TryChangeResolution(double avgFrameTime, bool downOnly)
    {
        if (!(avgFrameTime > 0.0) || saveData == null) return;
        var settings = resolutionSettings;
        float fps = (float)(1000.0 / avgFrameTime);
        float maxFps = Screen.RefreshRate > 0 ? Screen.RefreshRate : Screen.DefaultRefreshRate;
        float pDpi = PhysicalDpiOrDefault;

        float cDpi = saveData.urpDpi; int cMsaa = saveData.msaa; bool cCascade = saveData.shadowCascadeEnabled;
        float lDpi = cDpi; int lMsaa = cMsaa; bool lCascade = cCascade;
        DownResolution(ref lDpi, ref lMsaa, ref lCascade);
        float hDpi = cDpi; int hMsaa = cMsaa; bool hCascade = cCascade;
        UpResolution(ref hDpi, ref hMsaa, ref hCascade);
        if (hDpi == cDpi && hMsaa == cMsaa && hCascade == cCascade) downOnly = true;

        if (saveData.prevFps <= 0f) saveData.prevFps = maxFps;
        if (saveData.prevUrpDpi <= 0f) saveData.prevUrpDpi = cDpi;
        float qC = CalcDpiScore(cDpi, cMsaa, cCascade);
        float qP = CalcDpiScore(saveData.prevUrpDpi, saveData.prevMsaa, saveData.prevShadowCascadeEnabled);
        float a = settings.fpsResoRatioUpdate;
        float slope = saveData.dFpsPerReso * (1f - a);
        if (qC > qP) slope += a * (fps - saveData.prevFps) / (qC - qP);
        if (float.IsFinite(slope)) saveData.dFpsPerReso = slope;
        float s = Math.Min(saveData.dFpsPerReso, 0f);

        float qL = CalcDpiScore(lDpi, lMsaa, lCascade);
        float qH = CalcDpiScore(hDpi, hMsaa, hCascade);
        float fpsL = fps + s * (qL - qC);
        float fpsH = fps + s * (qH - qC);

        float sL = Score(fpsL, qL), sC = Score(fps, qC), sH = Score(fpsH, qH);
        float wL = Weight(sL), wC = Weight(sC), wH = downOnly ? 0f : Weight(sH);
        float total = wL + wC + wH;
        float pL, pC, pH;
        if (total > 0f && float.IsFinite(total)) { pL = wL / total; pC = wC / total; pH = wH / total; }
        else if (downOnly) { pL = 0.5f; pC = 0.5f; pH = 0f; }
        else { pL = pC = pH = 1f / 3f; }

        // Formatted in place: with only the log file to write, the four lines leave nothing behind.
        var inv = CultureInfo.InvariantCulture;
        Log.Info(inv, $"Physical {pDpi} MaxFps: {maxFps} dFps/Reso={s}");
        Log.Info(inv, $"\tL: {fpsL} {lDpi} S={sL} P={pL}");
        Log.Info(inv, $"\tC: {fps} {cDpi}  S={sC} P={pC}");
        Log.Info(inv, $"\tH: {fpsH} {hDpi} S={sH} P={pH}");

        float r = Rand.Value;
        float nDpi; int nMsaa; bool nCascade;
        if (r < pL) { nDpi = lDpi; nMsaa = lMsaa; nCascade = lCascade; }
        else if (r < pL + pC) { nDpi = cDpi; nMsaa = cMsaa; nCascade = cCascade; }
        else { nDpi = hDpi; nMsaa = hMsaa; nCascade = hCascade; }

        saveData.prevFps = fps;
        saveData.prevUrpDpi = cDpi;
        saveData.prevMsaa = cMsaa;
        saveData.prevShadowCascadeEnabled = cCascade;
        TryApplyResolution(nDpi, nMsaa, nCascade, fps);

        float Score(float f, float q) => (f / maxFps) * MathF.Pow(q / pDpi, settings.resolutionPremium);
        // A negative predicted rate is no candidate at all, whatever the exponent makes of it.
        float Weight(float score) => score > 0f && float.IsFinite(score) ? MathF.Pow(score, settings.resoScorePower) : 0f;
    }

    /// <summary>One step up: resolution up to the physical density first, then anti-aliasing, then shadow cascades.</summary>
    public void UpResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (dpi < physicalDpi) dpi = Math.Min(dpi * LadderFactor, physicalDpi);
        else if (msaa < 4) msaa *= 2;
        else if (!shadowCascadeEnabled && resolutionSettings.shadowCascadeEnabled) shadowCascadeEnabled = true;
    }

    /// <summary>One step down, in the reverse order: cascades off, then fewer samples, then lower resolution.</summary>
    public void DownResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (shadowCascadeEnabled) shadowCascadeEnabled = false;
        else if (msaa > 1) msaa /= 2;
        else dpi /= LadderFactor;
    }

    public float CalcDpiScore(float dpi, int msaa, bool shadowCascaded) =>
        MathF.Pow(msaa, resolutionSettings.resoScoreMsaaPower) * dpi * (shadowCascaded ? resolutionSettings.resoScoreCascadeFactor : 1f);

    public float CalcResoScore(float fps, float dpi, int msaa, bool shadowCascaded, float maxFps)
    {
        float pDpi = PhysicalDpiOrDefault;
        if (!(maxFps > 0f)) maxFps = Screen.DefaultRefreshRate;
        return fps / maxFps * MathF.Pow(CalcDpiScore(dpi, msaa, shadowCascaded) / pDpi, resolutionSettings.resolutionPremium);
    }

    // A size that is whole up to float rounding (480 × (480 / 1080) × 1080 / 480) is not pushed up a pixel.
    static int CeilPixels(float v) => (int)MathF.Ceiling(v - 1e-3f);

    /// <summary>(x + 3) with the two lowest bits cleared: the next multiple of 4.</summary>
    public static int RoundUp4(int x) => (x + 3) & ~3;

    /// <summary>Forces the shadow distance; 0 or less means none.</summary>
    public void SetShadowDistanceOverride(float value)
    {
        shadowDistanceOverride = value;
        ApplyShadowDistance();
    }

    public void ClearShadowDistanceOverride()
    {
        shadowDistanceOverride = 0f;
        ApplyShadowDistance();
    }

    void ApplyShadowDistance()
    {
        var asset = activePipeline ?? QualitySettings.RenderPipeline;
        bool cascaded = saveData != null && saveData.shadowCascadeEnabled;
        asset.ShadowDistance = ShadowDistanceFor(asset, cascaded);
        QualitySettings.RenderPipeline = asset;
    }
}
