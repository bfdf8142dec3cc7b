using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>The scout: a slim cyan runner with a glowing visor and antenna; its trail is made by the scout itself.</summary>
public static class ScoutTemplate
{
    public const string TemplatePath = "Enemies/Scout";
    public static readonly Color Rim = new(0.25f, 1.9f, 2.6f);
    static readonly Color VisorGlow = new(1.6f, 3.2f, 3.6f);

    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    [StaticReset]
    static void RegisterAtStart() => EnsureRegistered();

    public static GameObject Build(Transform? parent)
    {
        var scout = KindFigure.Build<EnemyScout>("Scout", parent, Rim, HumanoidProportions.Default.Scaled(0.92f), thickness: 0.9f, mass: 50f);
        var go = scout.GameObject;
        KindFigure.Bulk(go, 0.8f, HumanoidBone.Spine, HumanoidBone.Chest, HumanoidBone.Hips);
        var glow = KindFigure.Glow(VisorGlow);
        var head = KindFigure.Bone(go, HumanoidBone.Head);
        KindFigure.Accent(head, "Visor", PrimitiveType.Cube, new Vector3(0f, 0.14f, 0.12f), new Vector3(0.3f, 0.07f, 0.08f), glow);
        KindFigure.Accent(head, "Antenna", PrimitiveType.Cylinder, new Vector3(0.07f, 0.36f, -0.03f), new Vector3(0.025f, 0.14f, 0.025f), glow,
            new Vector3(0f, 0f, -15f));
        go.GetComponent<Animator>()!.Speed = 1.05f;
        // Above 1 so the warp streak glows on the dark arena.
        scout.trailColorActive = new Color(0.5f, 2.2f, 2.6f, 1f);
        go.SetActive(true);
        return go;
    }
}
