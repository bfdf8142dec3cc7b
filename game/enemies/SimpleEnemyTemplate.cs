using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The simple enemy as a code template: a humanoid rig dressed in rim-lit capsules, running with the run controller,
/// flinching with the hit controller, with an 11-body ragdoll that stays kinematic until death.
/// </summary>
public static class SimpleEnemyTemplate
{
    public const string TemplatePath = "Enemies/SimpleEnemy";
    public const float RagdollMass = 60f;

    public static readonly Color DefaultRim = new(2.4f, 0.25f, 1.2f);

    /// <summary>Registers the template unless something already answers at its path.</summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    // Level scenes name the template by path, and the program builds its scene before anything here is touched,
    // so registration rides on the game assembly's load; the static reset covers runs that cleared the templates.
    [StaticReset]
    static void RegisterAtStart() => EnsureRegistered();

    public static GameObject Build(Transform? parent) => Build(parent, DefaultRim);

    public static GameObject Build(Transform? parent, Color rim)
    {
        // Built inactive so the enemy's creation step sees its fields and the finished ragdoll.
        var go = new GameObject("SimpleEnemy", parent, active: false);
        var rig = HumanoidRig.Build(go.Transform);
        Dress(rig, EnemyMaterials.Body(rim));
        var animator = go.AddComponent<Animator>();
        animator.Controller = HumanoidClips.RunController;
        animator.Speed = 0.85f;
        animator.Play(HumanoidStates.Run, Rand.Value);
        Ragdoll.Build(go.Transform, new RagdollOptions { TotalMass = RagdollMass });
        var enemy = go.AddComponent<Enemy>();
        enemy.animator = animator;
        enemy.hitController = HumanoidClips.HitController;
        enemy.deathMaterial = EnemyMaterials.Death;
        go.SetActive(true);
        return go;
    }

    /// <summary>One primitive per bone, stretched along the bone's segment, all in the shared body material.</summary>
    static void Dress(HumanoidRig rig, Material body)
    {
        for (int i = 0; i < HumanoidBones.Count; i++)
        {
            var bone = (HumanoidBone)i;
            var t = rig.GetBone(bone);
            if (t == null) continue;
            var end = rig.GetSegmentEnd(bone);
            float length = end.Length();
            (PrimitiveType type, float thickness) = bone switch
            {
                HumanoidBone.Head => (PrimitiveType.Sphere, 0.26f),
                HumanoidBone.Hips => (PrimitiveType.Capsule, 0.30f),
                HumanoidBone.Spine or HumanoidBone.Chest => (PrimitiveType.Capsule, 0.34f),
                HumanoidBone.Neck => (PrimitiveType.Capsule, 0.11f),
                HumanoidBone.LeftHand or HumanoidBone.RightHand => (PrimitiveType.Sphere, 0.1f),
                HumanoidBone.LeftFoot or HumanoidBone.RightFoot => (PrimitiveType.Cube, 0.1f),
                HumanoidBone.LeftUpperLeg or HumanoidBone.RightUpperLeg => (PrimitiveType.Capsule, 0.17f),
                HumanoidBone.LeftLowerLeg or HumanoidBone.RightLowerLeg => (PrimitiveType.Capsule, 0.13f),
                HumanoidBone.LeftUpperArm or HumanoidBone.RightUpperArm => (PrimitiveType.Capsule, 0.12f),
                _ => (PrimitiveType.Capsule, 0.10f),
            };
            var part = new GameObject(t.Name + "_Mesh", t);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = Primitive.CreateMesh(type);
            r.SharedMaterial = body;
            if (type == PrimitiveType.Sphere)
            {
                part.Transform.LocalPosition = bone == HumanoidBone.Head ? new Vector3(0, 0.12f, 0.02f) : end * 0.5f;
                part.Transform.LocalScale = new Vector3(thickness, thickness * 1.15f, thickness);
            }
            else if (type == PrimitiveType.Cube)
            {
                part.Transform.LocalPosition = new Vector3(0, -0.04f, 0.07f);
                part.Transform.LocalScale = new Vector3(0.11f, 0.08f, 0.24f);
            }
            else if (length > 1e-3f)
            {
                // Capsules stand along +y, 2 units high: stretch one along the bone's segment.
                part.Transform.LocalPosition = end * 0.5f;
                part.Transform.LocalRotation = MathUtil.FromToRotation(Vector3.UnitY, end);
                part.Transform.LocalScale = new Vector3(thickness, MathF.Max(length * 0.5f + thickness * 0.3f, thickness * 0.5f), thickness);
            }
        }
    }
}
