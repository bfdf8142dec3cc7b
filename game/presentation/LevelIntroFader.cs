/*
 * BeginIntroFade builds the overlay when there is none, makes it opaque and starts a countdown;
 * ManualUpdate turns the remaining time into alpha and disables the image at zero. Beginning again
 * restarts the fade on the same image.
 */
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Covers the screen in black when a level starts and fades it out linearly over a fraction of a second of real
/// time, so slow motion does not lengthen it.
/// </summary>
public sealed class LevelIntroFader : Behaviour
{
    public const string CanvasName = "LevelIntroFader";
    public const string ImageName = "FadeImage";
    public const int SortingOrder = 90;

    Canvas? canvas;
    Image? image;
    float remaining;
    float duration;
    Color color = new(0f, 0f, 0f, 1f);

    public Image? Image => image;
    public float Remaining => remaining;
    public float Duration => duration;
    public Color Color => color;

    public void BeginIntroFade(float fadeDuration)
    {
        if (image == null || !image) BuildUi();
        // The minimum keeps the division in ManualUpdate away from zero, so a zero or negative
        // duration becomes a 0.01 s fade.
        float d = MathF.Max(fadeDuration, 0.01f);
        remaining = duration = d;
        color = color.WithAlpha(1f);
        image!.Color = color;
        image.Enabled = true;
    }

    public void ManualUpdate()
    {
        if (remaining <= 0f || image == null || !image) return;
        remaining -= Time.UnscaledDeltaTime;
        // With a duration of 0.4 and 0.1 left, alpha is 0.25; the clamp catches the last step,
        // which can take the remainder below zero.
        color = color.WithAlpha(Math.Clamp(remaining / duration, 0f, 1f));
        image.Color = color;
        if (remaining <= 0f) image.Enabled = false;
    }

    void BuildUi()
    {
        var canvasObject = new GameObject(CanvasName, Transform);
        canvas = canvasObject.AddComponent<Canvas>();
        // Above the order 80 of PlayHud, so the black covers the display too.
        canvas.SortingOrder = SortingOrder;
        canvas.RectTransform.Stretch();
        image = new GameObject(ImageName, canvasObject.Transform).AddComponent<Image>();
        // Keeps the full-screen image from catching touches during the fade.
        image.RaycastTarget = false;
        image.Color = color;
        image.RectTransform.Stretch();
    }

    protected override void OnDestroy()
    {
        if (canvas != null && canvas) Destroy(canvas.GameObject);
    }
}
