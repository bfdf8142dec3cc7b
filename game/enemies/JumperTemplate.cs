/*
 * Builds the jumper from the shared KindFigure body and registers that recipe under a path. The
 * static reset hook calls EnsureRegistered, so the path can resolve before other code touches this
 * class.
 */
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>The jumper: long-legged, amber-rimmed, with glowing pistons down its calves and a crest on its head.</summary>
public static class JumperTemplate
{
    public const string TemplatePath = "Enemies/Jumper";
    public static readonly Color Rim = new(2.6f, 1.05f, 0.1f);
    static readonly Color PistonGlow = new(3.2f, 1.7f, 0.25f);

    public static void EnsureRegistered()
    {
        // Repeated calls change nothing, and a template already at this path is kept.
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    [StaticReset]
    static void RegisterAtStart() => EnsureRegistered();

    public static GameObject Build(Transform? parent)
    {
        var proportions = HumanoidProportions.Default;
        proportions.UpperLegLength = 0.5f;
        proportions.LowerLegLength = 0.5f;
        var jumper = KindFigure.Build<EnemyJumper>("Jumper", parent, Rim, proportions);
        var go = jumper.GameObject;
        var glow = KindFigure.Glow(PistonGlow);
        // Offsets are in the bone's own space, so the pistons follow the calves; both share one
        // glow material with the crest.
        foreach (var calf in new[] { HumanoidBone.LeftLowerLeg, HumanoidBone.RightLowerLeg })
            KindFigure.Accent(KindFigure.Bone(go, calf), "Piston", PrimitiveType.Cylinder, new Vector3(0f, -0.26f, -0.1f), new Vector3(0.09f, 0.2f, 0.09f), glow);
        KindFigure.Accent(KindFigure.Bone(go, HumanoidBone.Head), "Crest", PrimitiveType.Cube, new Vector3(0f, 0.27f, -0.04f),
            new Vector3(0.05f, 0.14f, 0.3f), glow, new Vector3(-20f, 0f, 0f));
        // KindFigure.Build returns the figure inactive, so it wakes only once its accents are in
        // place.
        go.SetActive(true);
        return go;
    }
}
