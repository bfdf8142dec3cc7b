/*
 * Checks the three debug button components without a scene, calling their pointer and update
 * methods directly. Each test starts its own engine runtime, which must exist before game objects
 * are created and is disposed at the end. The down button latches a press until it is popped, the
 * toggle changes state at once and lets its looks follow over time, and the vibration toggle keeps
 * its click flag until it is reset.
 */
using NeonVolley.Engine;
using Xunit;

namespace Qelto.HyperCasual.Tests;

public class DebugButtonsTests
{
    [Fact]
    public void ADownButtonCountsPressesOnlyWhileInteractable()
    {
        using var runtime = new EngineRuntime();
        var go = new GameObject("Down");
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<DownButton>();
        button.graphic = image;
        var press = new PointerEventData();
        button.OnPointerDown(press);
        Assert.True(button.PopClicked());
        // Reading the press also clears it, so one press is seen by one reader once.
        Assert.False(button.PopClicked());
        button.SetInteractable(false);
        Assert.Equal(DownButton.DisabledTint, image.Color);
        button.OnPointerDown(press);
        // A press on a disabled button is dropped, not kept for when the button is enabled again.
        Assert.False(button.PopClicked());
        button.SetInteractable(true);
        Assert.Equal(DownButton.InteractableTint, image.Color);
        button.Hide();
        Assert.False(button.Visible);
    }

    [Fact]
    public void AToggleButtonSlidesItsKnobAndBlendsItsColourOverTheMoveDuration()
    {
        using var runtime = new EngineRuntime();
        var go = new GameObject("Toggle");
        var toggle = go.AddComponent<ToggleButton>();
        toggle.baseImage = go.AddComponent<Image>();
        toggle.innerImage = new GameObject("Knob", go.Transform).AddComponent<Image>();
        // The slide may change only x; the odd y of 7 would show up any change to the other axis.
        toggle.innerImage.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, 7f);
        toggle.ManualStart(false);
        Assert.Equal(toggle.offBaseColor, toggle.baseImage.Color);
        toggle.OnPointerDown(new PointerEventData());
        // The logical state flips on the press itself, before any update has moved the knob.
        Assert.True(toggle.IsOn);
        toggle.ManualUpdate(0.125f); // half of the 0.25 s move
        Assert.Equal(0.5f, toggle.NormalizedPosition, 4);
        Assert.Equal(new System.Numerics.Vector2(32f, 7f), toggle.innerImage.RectTransform.AnchoredPosition);
        Assert.Equal(0.25f, toggle.baseImage.Color.R, 4); // halfway from grey (0.5, 0.5, 0.5) to green (0, 1, 0)
        Assert.Equal(0.75f, toggle.baseImage.Color.G, 4);
        // Overshoots on purpose: 1.125 s in total is 4.5 times the duration, yet the position must
        // stop at 1 and the colour must land exactly on the end value.
        toggle.ManualUpdate(1f);
        Assert.Equal(1f, toggle.NormalizedPosition);
        Assert.Equal(toggle.onBaseColor, toggle.baseImage.Color);
    }

    [Fact]
    public void TheVibrationToggleHidesWithoutAVibratorAndFlipsItsIconOtherwise()
    {
        using var runtime = new EngineRuntime();
        var on = new Sprite(new Texture2D(2, 2), name: "on");
        var off = new Sprite(new Texture2D(2, 2), name: "off");
        // Builds a separate button for each case, while the sprites are shared so that Assert.Same
        // can compare references.
        VibrationToggleButton Make()
        {
            var go = new GameObject("Vibration");
            var t = go.AddComponent<VibrationToggleButton>();
            t.button = go.AddComponent<Button>();
            t.icon = go.AddComponent<Image>();
            t.onSprite = on;
            t.offSprite = off;
            return t;
        }
        var hidden = Make();
        // Missing support wins over the stored setting: the object is hidden although isOn is
        // true.
        hidden.ManualStart(supported: false, isOn: true);
        Assert.False(hidden.GameObject.ActiveSelf);

        var shown = Make();
        shown.ManualStart(supported: true, isOn: true);
        Assert.Same(on, shown.icon!.Sprite);
        shown.button!.OnClick.Invoke();
        // Unlike PopClicked on the down button, reading this flag does not clear it; that takes
        // ResetClicked.
        Assert.True(shown.Clicked);
        Assert.False(shown.IsOn);
        Assert.Same(off, shown.icon.Sprite);
        shown.ResetClicked();
        Assert.False(shown.Clicked);
    }
}
