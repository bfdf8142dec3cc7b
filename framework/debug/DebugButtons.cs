using System.Numerics;
using NeonVolley.Engine;
using Qelto.HyperCasual;

namespace Qelto;

/// <summary>A button that reacts on the press rather than the release; the owner polls <see cref="PopClicked"/>.</summary>
public sealed class DownButton : Behaviour, IPointerDownHandler
{
    public static readonly Color InteractableTint = new(1f, 1f, 1f, 1f);
    public static readonly Color DisabledTint = new(0.5f, 0.5f, 0.5f, 1f);

    public Graphic? graphic;
    bool clicked;
    bool interactable = true;

    public bool Interactable => interactable;
    public bool Visible => GameObject.ActiveSelf;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (interactable) clicked = true;
    }

    /// <summary>Whether a press came since the last call.</summary>
    public bool PopClicked()
    {
        bool was = clicked;
        clicked = false;
        return was;
    }

    public void SetInteractable(bool value)
    {
        interactable = value;
        if (graphic != null) graphic.Color = value ? InteractableTint : DisabledTint;
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
}

/// <summary>An on/off switch whose knob slides and whose base blends from the off to the on colour.</summary>
public sealed class ToggleButton : Behaviour, IPointerDownHandler
{
    public Image? baseImage;
    public Image? innerImage;
    public Color offBaseColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color onBaseColor = new(0f, 1f, 0f, 1f);
    public float moveWidth = 64f;
    public float moveDuration = 0.25f;
    float normalizedPosition;
    bool isOn;

    public bool IsOn => isOn;
    public float NormalizedPosition => normalizedPosition;

    public void OnPointerDown(PointerEventData eventData) => isOn = !isOn;

    public void ManualStart(bool initiallyOn)
    {
        isOn = initiallyOn;
        normalizedPosition = initiallyOn ? 1f : 0f;
        if (baseImage != null) baseImage.Color = initiallyOn ? onBaseColor : offBaseColor;
        MoveKnob();
    }

    public void ManualUpdate(float deltaTime)
    {
        float step = moveDuration > 0f ? deltaTime / moveDuration : 1f;
        float next = Math.Clamp(isOn ? normalizedPosition + step : normalizedPosition - step, 0f, 1f);
        if (next == normalizedPosition) return;
        normalizedPosition = next;
        MoveKnob();
        if (baseImage != null) baseImage.Color = Color.Lerp(offBaseColor, onBaseColor, normalizedPosition);
    }

    void MoveKnob()
    {
        if (innerImage == null) return;
        var rt = innerImage.RectTransform;
        rt.AnchoredPosition = new Vector2(moveWidth * normalizedPosition, rt.AnchoredPosition.Y);
    }
}

/// <summary>
/// The vibration switch: hidden where the device cannot vibrate, otherwise a button showing the on or off icon.
/// The owner reads <see cref="Clicked"/> and <see cref="IsOn"/> and stores the setting through the system service.
/// </summary>
public sealed class VibrationToggleButton : Behaviour
{
    public Button? button;
    public Image? icon;
    public Sprite? onSprite;
    public Sprite? offSprite;
    bool isOn;
    Action? onClick;

    public bool Clicked { get; private set; }
    public bool IsOn => isOn;

    public void ManualStart(bool supported, bool isOn)
    {
        if (!supported)
        {
            GameObject.SetActive(false);
            return;
        }
        this.isOn = isOn;
        onClick ??= OnClick;
        if (button != null)
        {
            button.OnClick.RemoveListener(onClick);
            button.OnClick.AddListener(onClick);
        }
        ShowState();
    }

    /// <summary>Starts it from the service's vibrator and setting.</summary>
    public void ManualStart(IVibrator vibrator) => ManualStart(vibrator.HasVibrator, vibrator.VibrationEnabled);

    void OnClick()
    {
        Clicked = true;
        isOn = !isOn;
        ShowState();
    }

    public void ResetClicked() => Clicked = false;

    void ShowState()
    {
        if (icon != null) icon.Sprite = isOn ? onSprite : offSprite;
    }
}
