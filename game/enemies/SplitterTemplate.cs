using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The splitter: a bulky lime figure carrying three glowing pods (shoulders, belly), and inside it three small children of the
/// same colour, built inactive, that the burst releases.
/// </summary>
public static class SplitterTemplate
{
    public const string TemplatePath = "Enemies/Splitter";
    public const int ChildCount = 3;
    public const int ChildHp = 4;
    public static readonly Color Rim = new(0.7f, 2.4f, 0.25f);
    static readonly Color PodGlow = new(1.6f, 3.4f, 0.5f);
    static readonly Color BurstGlow = new(1.2f, 3f, 0.35f);
    static Material? burstMaterial;

    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    [StaticReset]
    static void RegisterAtStart()
    {
        burstMaterial = null;
        EnsureRegistered();
    }

    /// <summary>The glowing lime of the burst particles.</summary>
    public static Material BurstMaterial => burstMaterial ??= NewBurstMaterial();

    public static GameObject Build(Transform? parent)
    {
        var splitter = KindFigure.Build<EnemySplitter>("Splitter", parent, Rim, HumanoidProportions.Default.Scaled(1.18f), thickness: 1.3f, mass: 90f);
        var go = splitter.GameObject;
        KindFigure.Bulk(go, 1.45f, HumanoidBone.Spine, HumanoidBone.Chest, HumanoidBone.Hips);
        KindFigure.Bulk(go, 1.25f, HumanoidBone.LeftUpperArm, HumanoidBone.RightUpperArm, HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg);
        var glow = KindFigure.Glow(PodGlow);
        var chest = KindFigure.Bone(go, HumanoidBone.Chest);
        // Pods over both shoulders and one on the belly, so the brood reads from the front as well as from behind.
        KindFigure.Accent(chest, "Pod", PrimitiveType.Sphere, new Vector3(-0.3f, 0.24f, -0.04f), new Vector3(0.25f, 0.25f, 0.25f), glow);
        KindFigure.Accent(chest, "Pod", PrimitiveType.Sphere, new Vector3(0.3f, 0.24f, -0.04f), new Vector3(0.25f, 0.25f, 0.25f), glow);
        KindFigure.Accent(KindFigure.Bone(go, HumanoidBone.Spine), "Pod", PrimitiveType.Sphere, new Vector3(0f, 0.15f, 0.22f), new Vector3(0.24f, 0.24f, 0.2f), glow);
        go.GetComponent<Animator>()!.Speed = 0.75f;
        splitter.burstParticleMaterial = BurstMaterial;
        // Built after the splitter's own ragdoll, whose bones are looked up by name in the whole tree.
        var kids = new EnemySplitterChild[ChildCount];
        for (int i = 0; i < ChildCount; i++) kids[i] = BuildChild(go.Transform);
        splitter.children = kids;
        go.SetActive(true);
        return go;
    }

    /// <summary>One child, inactive under <paramref name="parent"/>: a small lime runner with a single pod.</summary>
    public static EnemySplitterChild BuildChild(Transform? parent)
    {
        var child = KindFigure.Build<EnemySplitterChild>("SplitterChild", parent, Rim, HumanoidProportions.Default.Scaled(0.62f), thickness: 0.8f, mass: 25f);
        var go = child.GameObject;
        child.maxHp = ChildHp;
        KindFigure.Bulk(go, 0.75f, HumanoidBone.Spine, HumanoidBone.Chest, HumanoidBone.Hips);
        KindFigure.Accent(KindFigure.Bone(go, HumanoidBone.Chest), "Pod", PrimitiveType.Sphere, new Vector3(0f, 0.1f, -0.17f),
            new Vector3(0.18f, 0.18f, 0.18f), KindFigure.Glow(PodGlow));
        go.GetComponent<Animator>()!.Speed = 1.15f;
        return child;
    }

    static Material NewBurstMaterial() => EnemyMaterials.Glow("SplitterBurst", new Color(0.2f, 0.5f, 0.05f), BurstGlow);
}
