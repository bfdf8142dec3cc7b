using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The figure the special kinds are built on (the simple enemy's rig, run and hit controllers and ragdoll, with the
/// kind's own component, proportions and rim colour), and the glowing accents that give each kind its silhouette.
/// </summary>
public static class KindFigure
{
    static readonly Dictionary<Color, Material> glows = new();

    /// <summary>An inactive figure under <paramref name="parent"/> carrying <typeparamref name="T"/>; the caller activates it.</summary>
    public static T Build<T>(string name, Transform? parent, Color rim, HumanoidProportions? proportions = null, float thickness = 1f,
        float mass = SimpleEnemyTemplate.RagdollMass) where T : Enemy, new()
    {
        var go = new GameObject(name, parent, active: false);
        var rig = HumanoidRig.Build(go.Transform, proportions);
        HumanoidBody.Dress(rig, EnemyMaterials.Body(rim));
        var animator = go.AddComponent<Animator>();
        animator.Controller = HumanoidClips.RunController;
        animator.Speed = 0.85f;
        animator.Play(HumanoidStates.Run, Rand.Value);
        Ragdoll.Build(go.Transform, new RagdollOptions { TotalMass = mass, Thickness = thickness });
        var enemy = go.AddComponent<T>();
        enemy.animator = animator;
        enemy.hitController = HumanoidClips.HitController;
        enemy.deathMaterial = EnemyMaterials.Death;
        return enemy;
    }

    public static Transform Bone(GameObject figure, HumanoidBone bone) =>
        figure.GetComponent<HumanoidRig>()!.GetBone(bone) ?? figure.Transform;

    /// <summary>A primitive on a bone, in the bone's own space; no collider, so knives still hit the body.</summary>
    public static MeshRenderer Accent(Transform bone, string name, PrimitiveType type, Vector3 localPosition, Vector3 localScale, Material material,
        Vector3? eulerDegrees = null)
    {
        var go = new GameObject(name, bone);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        if (eulerDegrees is { } e) go.Transform.LocalRotation = MathUtil.Euler(e.X, e.Y, e.Z);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitive.CreateMesh(type);
        r.SharedMaterial = material;
        r.CastShadows = false;
        return r;
    }

    /// <summary>Widens the body parts of these bones across (x and z), for a heavier silhouette.</summary>
    public static void Bulk(GameObject figure, float factor, params HumanoidBone[] bones)
    {
        foreach (var b in bones)
        {
            var bone = Bone(figure, b);
            foreach (var child in bone.Children)
            {
                if (!child.Name.EndsWith("_Mesh", StringComparison.Ordinal)) continue;
                var s = child.LocalScale;
                child.LocalScale = new Vector3(s.X * factor, s.Y, s.Z * factor);
            }
        }
    }

    /// <summary>A self-lit material in <paramref name="color"/> (above 1 glows); one shared material per colour.</summary>
    public static Material Glow(Color color)
    {
        if (glows.TryGetValue(color, out var m)) return m;
        m = EnemyMaterials.Glow("KindGlow", new Color(0.02f, 0.02f, 0.02f), color);
        glows[color] = m;
        return EnemyMaterials.Signals(m, color, keepBrightness: true, Glow);
    }

    [StaticReset]
    static void ResetStatics() => glows.Clear();
}
