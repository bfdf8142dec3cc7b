using System.Globalization;
using System.Numerics;
using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>
/// An on-screen readout of smoothed frame rates and the current quality setting: the average rate, a rate dominated
/// by the slowest frames, the render size and dpi, the interstitial timer, anti-aliasing, cascades and physics rate.
/// </summary>
public sealed class FpsView : Behaviour
{
    const string Format = "AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0}({4})\nadT: {5:F1}\naa{6} cs{7} pFPS:{8}";

    public Text? text;
    public Image? background;
    public float spikePower = 8f;
    public float interpolation = 0.05f;
    public SystemService? systemService;
    float frameTime;
    float frameTimePowered;

    bool seeded;
    // The text is composed here and a new string made only when it reads differently.
    readonly char[] buffer = new char[256];

    public bool Visible => text != null && text.Enabled;
    public float FrameTime => frameTime;
    public float FrameTimePowered => frameTimePowered;

    /// <summary>Frames per second of the smoothed frame time; 0 before any frame.</summary>
    public float AverageFps => frameTime > 0f ? 1f / frameTime : 0f;

    /// <summary>The frame rate of the spike-weighted mean frame time, dominated by the slowest frames.</summary>
    public float SpikeFps
    {
        get
        {
            if (!(frameTimePowered > 0f)) return 0f;
            float t = MathF.Pow(frameTimePowered, 1f / spikePower);
            return t > 0f && float.IsFinite(t) ? 1f / t : 0f;
        }
    }

    public void Show(SystemService service)
    {
        systemService = service;
        if (text != null) text.Enabled = true;
        if (background != null) background.Enabled = true;
        Refresh();
    }

    public void Hide()
    {
        if (text != null) text.Enabled = false;
        if (background != null) background.Enabled = false;
    }

    protected override void Update()
    {
        float u = Time.UnscaledDeltaTime;
        float k = Math.Clamp(interpolation, 0f, 1f);
        float powered = MathF.Pow(u, spikePower);
        if (!seeded && u > 0f)
        {
            // Start from the first real frame rather than from 0, which reads as an infinite rate.
            frameTime = u;
            frameTimePowered = powered;
            seeded = true;
        }
        else
        {
            frameTime += (u - frameTime) * k;
            frameTimePowered += (powered - frameTimePowered) * k;
        }
        if (Visible) Refresh();
    }

    void Refresh()
    {
        if (text == null) return;
        var s = systemService;
        float width = s?.ScreenWidth ?? Screen.Width, height = s?.ScreenHeight ?? Screen.Height;
        float dpi = s?.ScreenDpi ?? 0f;
        float timer = s?.InterstitialTimer ?? 0f;
        int msaa = s?.MsaaSamples ?? QualitySettings.RenderPipeline.MsaaSamples;
        bool cascaded = s?.ShadowCascaded ?? false;
        int physicsFps = (int)Math.Round(1.0 / Time.FixedDeltaTime, MidpointRounding.ToEven);

        var span = buffer.AsSpan();
        int n = 0;
        var inv = CultureInfo.InvariantCulture;
        bool ok = Append(span, ref n, "AVG: ") && AppendF(span, ref n, AverageFps, "F1", inv)
            && Append(span, ref n, "\nSPK: ") && AppendF(span, ref n, SpikeFps, "F1", inv)
            && Append(span, ref n, "\n") && AppendF(span, ref n, width, "F0", inv)
            && Append(span, ref n, "x") && AppendF(span, ref n, height, "F0", inv)
            && Append(span, ref n, "(") && AppendF(span, ref n, dpi, null, inv)
            && Append(span, ref n, ")\nadT: ") && AppendF(span, ref n, timer, "F1", inv)
            && Append(span, ref n, "\naa") && msaa.TryFormat(span[n..], out int w1, default, inv) && Advance(ref n, w1)
            && Append(span, ref n, cascaded ? " cs1" : " cs0")
            && Append(span, ref n, " pFPS:") && physicsFps.TryFormat(span[n..], out int w2, default, inv) && Advance(ref n, w2);
        if (!ok)
        {
            text.Value = string.Format(inv, Format, AverageFps, SpikeFps, width, height, dpi, timer, msaa, cascaded ? "1" : "0", physicsFps);
            return;
        }
        if (!text.Value.AsSpan().SequenceEqual(span[..n])) text.Value = new string(span[..n]);
    }

    static bool Advance(ref int n, int written) { n += written; return true; }

    static bool Append(Span<char> span, ref int n, string s)
    {
        if (!s.AsSpan().TryCopyTo(span[n..])) return false;
        n += s.Length;
        return true;
    }

    static bool AppendF(Span<char> span, ref int n, float value, string? format, IFormatProvider provider)
    {
        if (!value.TryFormat(span[n..], out int written, format, provider)) return false;
        n += written;
        return true;
    }

    /// <summary>The FPS view's template: a small dark panel at the top left with the readout.</summary>
    public static GameObject Build(Transform? parent)
    {
        var root = new GameObject("FpsView", parent);
        var rt = root.AddComponent<RectTransform>();
        // Left, below the top strip where the advertisement badge and the emergency button sit.
        rt.Place(new Vector2(0f, 1f), new Vector2(360f, 250f), new Vector2(20f, -270f));
        rt.Pivot = new Vector2(0f, 1f);
        var view = root.AddComponent<FpsView>();
        var bg = root.AddComponent<Image>();
        bg.Color = new Color(0f, 0f, 0f, 0.6f);
        bg.RaycastTarget = false;
        var label = DebugUi.Label("Text", root.Transform, new Vector2(0.5f), new Vector2(330f, 230f), Vector2.Zero, "", 30);
        label.Color = new Color(0.6f, 1f, 0.6f, 1f);
        view.text = label;
        view.background = bg;
        view.Hide();
        return root;
    }
}
