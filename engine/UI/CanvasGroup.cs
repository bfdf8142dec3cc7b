namespace NeonVolley.Engine;

/// <summary>
/// Fades and gates a whole UI subtree: <see cref="Alpha"/> multiplies every graphic below it (nested groups
/// multiply), <see cref="Interactable"/> false disables the buttons and toggles below it, and
/// <see cref="BlocksRaycasts"/> false lets pointers pass through its graphics. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
