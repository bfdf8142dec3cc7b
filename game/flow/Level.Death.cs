using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

// The defeat sequence: a moment of slow motion, the defeat sound, then the world greys out while the "failed"
// picture fades in, and the level reports its end. It counts real time, so hit stops and slow motion do not
// stretch it.
public sealed partial class Level
{
    public const string DeathOverlayName = "DeathOverlay";
    public const string FailedCanvasName = "FailedCanvas";
    public const string FailedImageName = "Failed";
    public const int FailedCanvasSortingOrder = 110;

    bool deathSequenceStarted;
    float deathSequenceTimer;
    bool deathTimeStopDone;
    GameObject? deathOverlay;
    PostProcessVolume? deathDesatVolume;

    /// <summary>The defeat's colour grading at full weight: saturation (−100 grey) and exposure in stops.</summary>
    public const float DeathSaturation = -65f, DeathExposure = -0.8f;
    Image? deathOverlayFailed;

    public bool DeathSequenceStarted => deathSequenceStarted;
    public float DeathSequenceTimer => deathSequenceTimer;
    public GameObject? DeathOverlay => deathOverlay;
    public PostProcessVolume? DeathDesatVolume => deathDesatVolume;
    public Image? DeathOverlayFailed => deathOverlayFailed;

    /// <summary>Starts the defeat sequence; nothing once the level ended or while the sequence runs.</summary>
    public void BeginDeath()
    {
        if (End || deathSequenceStarted) return;
        deathSequenceTimer = 0f;
        deathTimeStopDone = false;
        // Set before the calls below, so a call that leads back into BeginDeath returns at the
        // guard instead of restarting the sequence.
        deathSequenceStarted = true;
        TimeController.SetSlow(deathSlowScale);
        DefeatPlayer();
        CameraShake.Shake(deathCameraShake);
        BeginDefeatPresentation();
        Sfx.Instance.PlayDefeat();
        if (deathOverlay == null) BuildDeathOverlay();
    }

    void AdvanceDeath()
    {
        deathSequenceTimer += Time.UnscaledDeltaTime;
        float t = deathSequenceTimer;
        // The flag lets this sequence restore normal speed only once, so later frames don't
        // override a time scale set elsewhere.
        if (!deathTimeStopDone && t >= deathTimeStopDuration)
        {
            deathTimeStopDone = true;
            TimeController.SetNormal();
        }
        if (deathOverlay != null)
        {
            // The fade is full at half the duration and then holds: with a duration of 2, f is 0.5
            // at 0.5 s and 1 from 1 s on. The floor avoids dividing by zero when the duration is
            // 0.
            float f = Math.Clamp(t / MathF.Max(deathEffectDuration * 0.5f, 0.0001f), 0f, 1f);
            if (deathDesatVolume != null) deathDesatVolume.Weight = f * deathDesaturationStrength;
            if (deathOverlayFailed != null)
            {
                var c = deathOverlayFailed.Color;
                deathOverlayFailed.Color = new Color(c.R, c.G, c.B, f);
            }
        }
        if (t >= deathEffectDuration)
        {
            // Reached when the slow motion is set to last longer than the whole effect; without it
            // the level would end with time still slowed.
            if (!deathTimeStopDone)
            {
                deathTimeStopDone = true;
                TimeController.SetNormal();
            }
            End = true;
        }
    }

    /// <summary>The grey-out volume and the canvas of the "failed" picture, under the level's root so they go with it.</summary>
    void BuildDeathOverlay()
    {
        deathOverlay = new GameObject(DeathOverlayName, Transform);
        deathDesatVolume = deathOverlay.AddComponent<PostProcessVolume>();
        deathDesatVolume.IsGlobal = true;
        deathDesatVolume.Weight = 0f;
        deathDesatVolume.Priority = 1000f;
        var profile = new PostProcessProfile { Name = "DeathDesaturation" };
        // Drained and darkened, not greyed out: at no colour at all the neon bodies and the grid turn the same
        // bloomed white and the scene under the red vignette washes out. A third of the colour and a stop less
        // light keep enemies apart from the grid; the slight red lean goes with the vignette.
        profile.ColorAdjustments.Saturation.Override(DeathSaturation);
        profile.ColorAdjustments.PostExposure.Override(DeathExposure);
        profile.ColorAdjustments.ColorFilter.Override(new Color(1f, 0.86f, 0.86f));
        deathDesatVolume.Profile = profile;

        var canvasObject = new GameObject(FailedCanvasName, deathOverlay.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = FailedCanvasSortingOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.RectTransform.Stretch();

        if (deathFailedSprite == null) return;
        var image = new GameObject(FailedImageName, canvasObject.Transform).AddComponent<Image>();
        image.RaycastTarget = false;
        image.Sprite = deathFailedSprite;
        image.PreserveAspect = true;
        image.Color = new Color(1f, 1f, 1f, 0f);
        var rect = image.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        var size = deathFailedSpriteSize;
        rect.SizeDelta = size.X > 0f && size.Y > 0f ? size : new Vector2(deathFailedSprite.Rect.Z, deathFailedSprite.Rect.W);
        deathOverlayFailed = image;
    }
}
