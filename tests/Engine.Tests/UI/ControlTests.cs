/*
 * Checks how buttons and toggles react to pointer input. The UiTest helpers build a canvas, send
 * pointer events and advance frames; the tests then read the control's state, or the colours that
 * reached the last frame's draw list. The point (270, 480) lies on controls anchored at the
 * centre.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.UI;

public class ControlTests : UiTest
{
    static readonly Vector2 Centre = new(0.5f);

    /// <summary>
    /// Single throws unless the graphic produced exactly one draw command, so this does not suit
    /// text with effects or sliced images.
    /// </summary>
    Color DrawnColor(Graphic g) => Drawn.LastFrame.Single(c => c.Source == g).Color;

    [Fact]
    public void ButtonTintsItsGraphicWhilePressedAndFadesBack()
    {
        var canvas = MakeCanvas("c");
        var (button, image) = MakeButton("ok", canvas.Transform, Centre, new Vector2(400, 200));
        image.Color = new Color(0.5f, 1f, 1f, 1f);
        button.Colors = ColorBlock.Default with { FadeDuration = 0.1f };
        Frame();
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), DrawnColor(image)); // normal tint is white: the colour shows as set

        Down(270, 480); Frame(10); // held for a sixth of a second, past the fade
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        var pressed = DrawnColor(image);
        // The tint multiplies each channel: red gives 0.5 × 0.78 = 0.39, and green 1 × 0.78.
        Assert.Equal(0.5f * 0.78f, pressed.R, 3);
        Assert.Equal(0.78f, pressed.G, 3);
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), image.Color); // the tint never overwrites the graphic's own colour

        Move(10, 10); Up(10, 10); Frame(); // released elsewhere: the fade back has just begun
        // A jump straight back to white would give 1 here and fail, so this shows that the release
        // fades.
        Assert.True(DrawnColor(image).G < 0.97f);
        Frame(10);
        Assert.Equal(1f, DrawnColor(image).G, 3);

        button.Interactable = false;
        Frame(10);
        // The disabled tint also halves alpha, from 1 to 0.5.
        Assert.Equal(0.5f, DrawnColor(image).A, 3);
    }

    /// <summary>
    /// The button has no graphic to find when it is added, so its target must be resolved after the
    /// image arrives.
    /// </summary>
    [Fact]
    public void ButtonAddedBeforeItsImageStillTintsIt()
    {
        var canvas = MakeCanvas("c");
        var go = new GameObject("ok", canvas.Transform);
        var button = go.AddComponent<Button>();
        var image = go.AddComponent<Image>();
        Assert.Same(image, button.TargetGraphic);
    }

    [Fact]
    public void ToggleFlipsOnClickNotifiesAndShowsItsCheckmark()
    {
        var canvas = MakeCanvas("c");
        var box = MakeImage("box", canvas.Transform, Centre, new Vector2(200, 200));
        var toggle = box.GameObject.AddComponent<Toggle>();
        var check = MakeImage("check", box.Transform, Centre, new Vector2(100, 100));
        // The checkmark lies over the box, so it must not take the tap meant for the toggle.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        // Assigning the graphic already brings it in line with the toggle, which starts off.
        Assert.False(check.Enabled);

        Tap(270, 480);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        Tap(270, 480);
        Assert.Equal(new[] { true, false }, changes);

        toggle.SetIsOnWithoutNotify(true); // a menu starting up sets its switches quietly
        Assert.True(check.Enabled);
        toggle.IsOn = true;                 // no change, no call
        Assert.Equal(2, changes.Count);

        toggle.Interactable = false;
        Tap(270, 480);
        // The toggle was on before this tap, so a value still on means the tap was ignored.
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void ListenersAreAttachedOnceAndRemovable()
    {
        var canvas = MakeCanvas("c");
        var (button, _) = MakeButton("ok", canvas.Transform, Centre, new Vector2(400, 200));
        int n = 0;
        void Count() => n++;
        // Removing a listener that was never added must do nothing.
        button.OnClick.RemoveListener(Count);
        button.OnClick.AddListener(Count);
        // Each use of Count makes a new delegate, so the duplicate has to be recognised by
        // equality of method and target, not by reference.
        button.OnClick.AddListener(Count);
        Tap(270, 480);
        Assert.Equal(1, n);
        button.OnClick.RemoveListener(Count);
        Tap(270, 480);
        Assert.Equal(1, n);
    }
}
