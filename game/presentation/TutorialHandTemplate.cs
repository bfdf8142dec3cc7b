using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The first level's tutorial hand: its own overlay canvas with the hand picture a little above the lower third,
/// where a first stroke naturally goes, and the <see cref="TutorialHandUI"/> that sweeps it.
/// </summary>
public static class TutorialHandTemplate
{
    public const string TemplatePath = "UI/TutorialHand";
    public const string ObjectName = "TutorialHand";
    public const string HandSprite = "Sprites/TutorialHand";
    /// <summary>Below the vignette and the fade-in, so both pass over it.</summary>
    public const int SortingOrder = 85;

    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    public static GameObject Build(Transform? parent)
    {
        var root = Canvas.CreateScreen(ObjectName, SortingOrder, parent).GameObject;

        var hand = new GameObject("Hand", root.Transform).AddComponent<Image>();
        hand.Sprite = Assets.Load<Sprite>(HandSprite);
        if (hand.Sprite == null) Log.Warning($"TutorialHand: the picture '{HandSprite}' is missing; the tutorial runs without a hand");
        hand.Enabled = hand.Sprite != null;
        hand.PreserveAspect = true;
        hand.RaycastTarget = false;
        // The fingertip is the picture's top-left quarter; the pivot sits there so the tip traces the sweep line.
        hand.RectTransform.Pivot = new Vector2(0.39f, 0.87f);
        // High enough that the hand's sweep stays above the first-stroke prompt at 0.3 of the screen.
        hand.RectTransform.Place(new Vector2(0.5f, 0.46f), new Vector2(260f, 260f));

        var ui = root.AddComponent<TutorialHandUI>();
        ui.targetRectTransform = hand.RectTransform;
        return root;
    }
}
