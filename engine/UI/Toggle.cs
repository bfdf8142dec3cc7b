namespace NeonVolley.Engine;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> and reports it through <see cref="OnValueChanged"/>.
/// <see cref="Graphic"/> (the check mark) is shown while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    Graphic? checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn { get => isOn; set => Set(value, notify: true); }

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Graphic { get => checkmark; set { checkmark = value; ShowState(); } }

    /// <summary>Sets the state without calling the listeners (initialising a menu).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowState();
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowState();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowState() { if (checkmark != null) checkmark.Enabled = isOn; }
}
