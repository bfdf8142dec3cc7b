/*
 * Lays out a static canvas once; no code here updates it afterwards, so the level text and the
 * gauge are a fixed picture and not live game state. Build creates the canvas first, then hangs
 * the title, the level line, the gauge and the hint panel under it. Each element is placed by an
 * anchor, a size and an offset from that anchor. Text and rounded shapes come from UiKit.
 */
using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Game;

namespace NeonVolley.App.Scenes;

/// <summary>The showcase's canvas: a title, the knife gauge, and the stroke hint on a rounded glass panel.</summary>
static class ShowcaseOverlay
{
    public static void Build(Transform parent)
    {
        var canvasObject = new GameObject("Canvas", parent);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        canvasObject.AddComponent<CanvasScaler>();
        canvas.RectTransform.Stretch();

        var title = AddText(canvasObject.Transform, "Title", "NEON VOLLEY", 96, new Color(0.75f, 0.95f, 1f));
        // Anchored to the middle of the top edge, 150 units down; the level line uses the same
        // anchor, 100 units lower.
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000, 140), new Vector2(0, -150));
        title.Style = FontStyle.Bold;
        var glow = title.GameObject.AddComponent<Shadow>();
        glow.EffectColor = new Color(0.1f, 0.6f, 1f, 0.8f);
        // With no offset the shadow lies directly behind the letters, and its softness turns it
        // into an even halo.
        glow.EffectDistance = new Vector2(0, 0);
        glow.Softness = 10f;

        var sub = AddText(canvasObject.Transform, "Level", "LEVEL 1", 44, new Color(1f, 1f, 1f, 0.75f));
        sub.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(600, 70), new Vector2(0, -250));

        // Thirty pips: the knife budget of one stroke.
        var gauge = new GameObject("Gauge", canvasObject.Transform);
        gauge.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(900, 26), new Vector2(0, 470));
        for (int i = 0; i < 30; i++)
        {
            var pip = new GameObject("Pip", gauge.Transform).AddComponent<Image>();
            pip.Sprite = RoundedRect;
            // Decoration only, so it must not catch pointer input; the panel below is set the same
            // way.
            pip.RaycastTarget = false;
            // The first 22 pips are lit and the other 8 dim.
            pip.Color = i < 22 ? new Color(0.55f, 0.95f, 1f, 0.95f) : new Color(1f, 1f, 1f, 0.18f);
            // Pips are 24 wide and 30.2 apart, from x = 14 to x = 889.8, which fills the 900-wide
            // gauge. Changing the count means changing the spacing too.
            pip.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(24, 24), new Vector2(14 + i * 30.2f, 0));
        }

        var panel = new GameObject("HintPanel", canvasObject.Transform).AddComponent<Image>();
        panel.Sprite = RoundedRect;
        // Slicing with a border of 18 stretches only the middle of the sprite, so the corners stay
        // round at 880 by 150.
        panel.Type = ImageType.Sliced;
        panel.SliceBorder = new Vector4(18);
        panel.Color = new Color(0.02f, 0.04f, 0.1f, 0.72f);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(880, 150), new Vector2(0, 300));
        var hint = AddText(panel.Transform, "Hint", ShowcaseScene.Hint, 58, Color.White);
        // Fills the panel it is a child of, so moving or resizing the panel carries the hint
        // along.
        hint.RectTransform.Stretch();
        var outline = hint.GameObject.AddComponent<Shadow>();
        outline.EffectColor = new Color(0f, 0.5f, 1f, 0.6f);
        outline.Softness = 6f;
    }

    static Text AddText(Transform parent, string name, string value, int size, Color color) => UiKit.Label(parent, name, value, size, color);

    static Sprite RoundedRect => UiKit.RoundedRect;
}
