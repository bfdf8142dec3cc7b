using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>Sets one emission colour on every renderer under an object through property blocks; shared materials stay as they are.</summary>
public static class EmissionFlasher
{
    public const string EmissionColorProperty = "_EmissionColor";

    static readonly List<Renderer> renderers = new();
    static MaterialPropertyBlock? block;

    public static void Apply(GameObject? root, Color hdrColor)
    {
        if (root == null || !root) return;
        block ??= new MaterialPropertyBlock();
        renderers.Clear();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            r.GetPropertyBlock(block);
            block.SetColor(EmissionColorProperty, hdrColor);
            r.SetPropertyBlock(block);
        }
        renderers.Clear();
    }

    [StaticReset]
    static void ResetStatics() { block = null; renderers.Clear(); }
}
