using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// Draws its graphic's silhouette again underneath, shifted by <see cref="EffectDistance"/> (canvas units, y up) in
/// <see cref="EffectColor"/>. A positive <see cref="Softness"/> spreads the copy over a ring of taps for a soft edge.
/// </summary>
public class Shadow : Behaviour
{
    float softness;

    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
    /// <summary>Scale the effect's alpha by the graphic's own alpha, so fading text fades its shadow.</summary>
    public bool UseGraphicAlpha { get; set; } = true;
    /// <summary>Blur radius in canvas units; 0 is a hard copy.</summary>
    public float Softness { get => softness; set => softness = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    const int SoftTaps = 8;

    internal void Emit(Graphic graphic, UiDrawList list, in UiNode node)
    {
        var c = EffectColor;
        float a = c.A * (UseGraphicAlpha ? graphic.FinalColor(node).A : node.Alpha);
        if (a <= 0f) return;
        EmitAt(graphic, list, node, c, a);
    }

    /// <summary>One copy per offset of the effect; an outline overrides it with its ring of offsets.</summary>
    protected virtual void EmitAt(Graphic graphic, UiDrawList list, in UiNode node, Color c, float alpha) =>
        Copy(graphic, list, node, EffectDistance, c, alpha);

    protected void Copy(Graphic graphic, UiDrawList list, in UiNode node, Vector2 offset, Color c, float alpha)
    {
        if (softness <= 0f)
        {
            graphic.AddDraws(list, node.Shifted(offset), c with { A = alpha });
            return;
        }
        // Stacked translucent taps: where all overlap the copy reaches the wanted alpha, towards the rim it thins out.
        int taps = SoftTaps + 1;
        float each = 1f - MathF.Pow(1f - Math.Clamp(alpha, 0f, 0.999f), 1f / taps);
        var tap = c with { A = each };
        graphic.AddDraws(list, node.Shifted(offset), tap);
        for (int i = 0; i < SoftTaps; i++)
        {
            float angle = i * (MathF.Tau / SoftTaps);
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * softness;
            graphic.AddDraws(list, node.Shifted(offset + d), tap);
        }
    }
}

/// <summary>A shadow copied to the four diagonal offsets of <see cref="Shadow.EffectDistance"/>: an outline around the graphic.</summary>
public sealed class Outline : Shadow
{
    public Outline() { EffectDistance = new Vector2(1f, 1f); EffectColor = new Color(0f, 0f, 0f, 1f); }

    protected override void EmitAt(Graphic graphic, UiDrawList list, in UiNode node, Color c, float alpha)
    {
        var d = EffectDistance;
        Copy(graphic, list, node, new Vector2(d.X, d.Y), c, alpha);
        Copy(graphic, list, node, new Vector2(-d.X, d.Y), c, alpha);
        Copy(graphic, list, node, new Vector2(d.X, -d.Y), c, alpha);
        Copy(graphic, list, node, new Vector2(-d.X, -d.Y), c, alpha);
    }
}
