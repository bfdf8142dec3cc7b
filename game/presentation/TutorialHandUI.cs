/*
 * Sweeps a hand picture sideways on a sine wave until enough knives are pending, then records that
 * in Prefs. ManualStart has to run before the ManualUpdate calls, because it reads the saved flag
 * and captures the rest position and canvas that the sweep is measured from. A saved flag and
 * Dismiss both end in the same state: dismissed set and the object inactive.
 */
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The hand that sweeps left and right across the first level until the player's stroke holds enough knives. The
/// device remembers that it was done, so it never shows again.
/// </summary>
public sealed class TutorialHandUI : Behaviour
{
    public RectTransform? targetRectTransform;
    public float edgeMargin = 0.2f;
    public float moveSpeed = 3f;
    public int minKnivesToDismiss = 5;
    public string prefsKey = "TutorialLevel1Done";

    Vector2 initialAnchoredPos;
    RectTransform? canvasRect;
    float animTime;
    bool dismissed;

    public bool IsDone() => dismissed;

    public void ManualStart()
    {
        if (Prefs.GetInt(prefsKey, 0) != 0)
        {
            dismissed = true;
            GameObject.SetActive(false);
            return;
        }
        if (targetRectTransform == null || !targetRectTransform) return;
        initialAnchoredPos = targetRectTransform.AnchoredPosition;
        var canvas = targetRectTransform.GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        canvasRect = canvas != null ? canvas.RectTransform : null;
    }

    public void ManualUpdate(float deltaTime, int pendingKnifeCount)
    {
        if (dismissed) return;
        // Tested before the target, so the tutorial still completes and is saved when there is no
        // hand to move.
        if (pendingKnifeCount >= minKnivesToDismiss)
        {
            Dismiss();
            return;
        }
        if (targetRectTransform == null || !targetRectTransform) return;
        animTime += deltaTime;
        float w = canvasRect != null && canvasRect ? canvasRect.Rect.Width : 0f;
        // On a canvas 1000 wide with edgeMargin 0.2 the hand swings 300 to either side. With no
        // canvas the width is 0 and it stays put.
        targetRectTransform.AnchoredPosition = initialAnchoredPos + new Vector2(w * (0.5f - edgeMargin) * MathF.Sin(animTime * moveSpeed), 0f);
    }

    void Dismiss()
    {
        dismissed = true;
        Prefs.SetInt(prefsKey, 1);
        if (!Prefs.Save()) Log.Warning($"TutorialHandUI: the tutorial flag '{prefsKey}' could not be saved; the hand will show again next start");
        if (targetRectTransform != null && targetRectTransform) targetRectTransform.AnchoredPosition = initialAnchoredPos;
        GameObject.SetActive(false);
    }
}
