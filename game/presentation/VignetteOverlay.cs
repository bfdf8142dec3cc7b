using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Darkens the screen edges in a coloured vignette that follows bullet time: a cool tint that deepens as the stroke
/// spends the knife budget, fading out on release, and a short red override at defeat. The picture is generated at
/// the first <see cref="Init"/>; the opacity eases on real time.
/// </summary>
public sealed class VignetteOverlay : Behaviour
{
    public const string CanvasName = "VignetteCanvas";
    public const string ImageName = "VignetteImage";
    public const int SortingOrder = 100;

    public Color slowColor = new(120f / 255f, 100f / 255f, 1f, 1f);
    public float maxAlpha = 0.5f;
    public float activeMinAlphaRatio = 0.4f;
    public float transitionDuration = 0.15f;
    public int textureSize = 256;
    public float innerRadius = 0.3f;
    public float outerRadius = 1f;
    public Color deathOverrideColor = new(1f, 0.15f, 0.15f, 1f);
    public float deathOverrideAlpha = 0.85f;

    Image? overlayImage;
    Canvas? canvas;
    float currentAlpha;
    Color currentTint = new(0f, 0f, 0f, 0f);
    Color cachedColor = new(0f, 0f, 0f, 0f);
    bool initialized;
    float deathOverrideRemaining;

    public Image? OverlayImage => overlayImage;
    public Canvas? Canvas => canvas;
    public float CurrentAlpha => currentAlpha;
    public Color CurrentTint => currentTint;
    public Color CachedColor => cachedColor;
    public float DeathOverrideRemaining => deathOverrideRemaining;

    /// <summary>Builds the canvas once; the camera is not needed.</summary>
    public void Init(Camera? cam)
    {
        if (!initialized) Setup();
        currentAlpha = 0f;
        currentTint = slowColor;
        cachedColor = slowColor.WithAlpha(0f);
        if (overlayImage != null) SetImage(cachedColor);
    }

    public void BeginDeathOverride(float duration) => deathOverrideRemaining = MathF.Max(deathOverrideRemaining, duration);

    public void ManualUpdate(BulletTimeManager.State state, float gauge)
    {
        if (overlayImage == null || !overlayImage) return;
        if (deathOverrideRemaining > 0f)
        {
            deathOverrideRemaining -= Time.UnscaledDeltaTime;
            currentTint = deathOverrideColor;
            currentAlpha = deathOverrideAlpha;
            cachedColor = deathOverrideColor.WithAlpha(deathOverrideAlpha);
            SetImage(cachedColor);
            return;
        }
        float target = 0f;
        if (state == BulletTimeManager.State.Active)
        {
            float g = Math.Clamp(gauge, 0f, 1f);
            currentTint = slowColor;
            float a = maxAlpha * activeMinAlphaRatio;
            target = a + (1f - g) * (maxAlpha - a);
        }
        currentAlpha = transitionDuration <= 0f
            ? target
            : MathUtil.MoveTowards(currentAlpha, target, maxAlpha / transitionDuration * Time.UnscaledDeltaTime);
        cachedColor = currentTint.WithAlpha(currentAlpha);
        SetImage(cachedColor);
    }

    /// <summary>The image takes the colour, and is not drawn at all while clear: a full-screen blend costs fill.</summary>
    void SetImage(Color c)
    {
        overlayImage!.Color = c;
        overlayImage.Enabled = c.A > 0f;
    }

    void Setup()
    {
        initialized = true;
        // Under the overlay's own object rather than at the scene root, so it leaves with its level.
        var canvasObject = new GameObject(CanvasName, Transform);
        canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.RectTransform.Stretch();
        var image = new GameObject(ImageName, canvasObject.Transform).AddComponent<Image>();
        image.RaycastTarget = false;
        image.RectTransform.Stretch();
        image.Sprite = BuildSprite(textureSize, innerRadius, outerRadius);
        overlayImage = image;
    }

    /// <summary>
    /// A white square whose alpha rises as the square of the distance beyond <paramref name="inner"/>, reaching full at
    /// <paramref name="outer"/> (both in texture widths from the centre); at least 16 pixels across.
    /// </summary>
    public static Sprite BuildSprite(int size, float inner, float outer)
    {
        int n = Math.Max(size, 16);
        var tex = new Texture2D(n, n, "Vignette") { WrapMode = WrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        float d = outer * outer - inner * inner;
        if (d <= 0f) d = 0.0001f;
        var px = tex.Pixels;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float u = (i + 0.5f) / n - 0.5f, v = (j + 0.5f) / n - 0.5f;
                float t = Math.Clamp((u * u + v * v - inner * inner) / d, 0f, 1f);
                int o = (j * n + i) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(t * t * 255f);
            }
        tex.Apply();
        return new Sprite(tex, pivot: new Vector2(0.5f, 0.5f), name: "Vignette");
    }
}
