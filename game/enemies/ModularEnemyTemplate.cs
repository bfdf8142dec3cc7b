using System.Numerics;
using NeonVolley.Engine;
using static NeonVolley.Game.PartDamageHandler;

namespace NeonVolley.Game;

/// <summary>
/// The modular enemy as a code template: the runner's humanoid, built broader and in violet, cut into eleven part
/// objects (head, torso, hips, upper and lower arms and legs). Each part hangs from its bone with its own collider,
/// kinematic rigid body, damage handler and the meshes of its piece of the body; a hit on the hips goes to whatever is
/// left of the legs. It runs with the run controller, flinches with the hit controller, falls and crawls with the
/// down-transition controller into a crawl of its own.
/// </summary>
public static class ModularEnemyTemplate
{
    public const string TemplatePath = "Enemies/ModularEnemy";
    public const string PartSuffix = "_Part";

    public static readonly Color DefaultRim = new(1.1f, 0.45f, 2.8f);

    /// <summary>Registers the template unless something already answers at its path.</summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    // Level scenes name the template by path before anything here is touched (see the runner's template).
    [StaticReset]
    static void RegisterAtStart()
    {
        death = null;
        EnsureRegistered();
    }

    /// <summary>Broader in the shoulders and hips than the runner, and a little taller.</summary>
    static HumanoidProportions Build() => new HumanoidProportions { ShoulderHalfWidth = 0.23f, HipHalfWidth = 0.12f }.Scaled(1.06f);

    /// <summary>
    /// Every part weighs the same: the death's impulses then move the pieces at one speed, so a killed body flies off
    /// along the hit as one loose figure rather than spraying light limbs across the arena.
    /// </summary>
    public const float PartMass = 3f;

    /// <summary>
    /// One part: its bone, its kind, the other bones whose meshes ride on it, the speed its sever throws it at, how much
    /// thicker than the runner its meshes are, and the collider's radius (0 for a box).
    /// </summary>
    readonly record struct PartSpec(HumanoidBone Bone, PartType Type, HumanoidBone[] Riders, float SeverSpeed, float Bulk, float Radius);

    static readonly PartSpec[] Specs =
    {
        new(HumanoidBone.Head, PartType.Head, new[] { HumanoidBone.Neck }, 3f, 1.1f, 0.17f),
        new(HumanoidBone.Chest, PartType.Torso, new[] { HumanoidBone.Spine }, 1f, 1.3f, 0f),
        new(HumanoidBone.Hips, PartType.Torso, Array.Empty<HumanoidBone>(), 1f, 1.25f, 0f),
        new(HumanoidBone.LeftUpperArm, PartType.UpperArm, Array.Empty<HumanoidBone>(), 9f, 1.45f, 0.1f),
        new(HumanoidBone.LeftLowerArm, PartType.LowerArm, new[] { HumanoidBone.LeftHand }, 9f, 1.4f, 0.09f),
        new(HumanoidBone.RightUpperArm, PartType.UpperArm, Array.Empty<HumanoidBone>(), 9f, 1.45f, 0.1f),
        new(HumanoidBone.RightLowerArm, PartType.LowerArm, new[] { HumanoidBone.RightHand }, 9f, 1.4f, 0.09f),
        new(HumanoidBone.LeftUpperLeg, PartType.UpperLeg, Array.Empty<HumanoidBone>(), 4.5f, 1.35f, 0.13f),
        new(HumanoidBone.LeftLowerLeg, PartType.LowerLeg, new[] { HumanoidBone.LeftFoot }, 4.5f, 1.35f, 0.11f),
        new(HumanoidBone.RightUpperLeg, PartType.UpperLeg, Array.Empty<HumanoidBone>(), 4.5f, 1.35f, 0.13f),
        new(HumanoidBone.RightLowerLeg, PartType.LowerLeg, new[] { HumanoidBone.RightFoot }, 4.5f, 1.35f, 0.11f),
    };

    static Material? death;

    /// <summary>
    /// A cut-off or dead piece: near black like a dead runner, its rim still smouldering orange, so a severed limb stays
    /// visible on the dark floor as it flies.
    /// </summary>
    public static Material DeathMaterial => death ??=
        EnemyMaterials.NeonRim("ModularEnemyDeath", new Color(0.03f, 0.022f, 0.025f), new Color(2.2f, 0.62f, 0.12f), 2.4f, 1.5f);

    public static GameObject Build(Transform? parent) => Build(parent, DefaultRim);

    public static GameObject Build(Transform? parent, Color rim)
    {
        var go = BuildInactive<EnemyController>(parent, rim, "ModularEnemy", out _);
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// The body with a controller of type <typeparamref name="T"/> (the modular boss uses it), left inactive so the
    /// caller can dress and tune it before its creation steps run; the caller activates it.
    /// </summary>
    public static GameObject BuildInactive<T>(Transform? parent, Color rim, string name, out T enemy) where T : EnemyController, new()
    {
        // Built inactive so the creation steps see the finished body.
        var go = new GameObject(name, parent, active: false);
        var rig = HumanoidRig.Build(go.Transform, Build());
        HumanoidBody.Dress(rig, EnemyMaterials.Body(rim));
        var animator = go.AddComponent<Animator>();
        animator.Controller = HumanoidClips.RunController;
        animator.Speed = 0.8f;
        animator.Play(HumanoidStates.Run, Rand.Value);

        enemy = go.AddComponent<T>();
        enemy.animator = animator;
        enemy.hitController = HumanoidClips.HitController;
        enemy.crawlController = ModularEnemyClips.CrawlController;
        enemy.downTransitionController = ModularEnemyClips.DownTransitionController;
        enemy.deathMaterial = DeathMaterial;
        // The pieces of a kill fly a few metres along the hit, not across the arena.
        enemy.ragdollImpulse = 6f;
        enemy.ragdollUpBoost = 2.5f;

        var handlers = new Dictionary<HumanoidBone, PartDamageHandler>();
        foreach (var spec in Specs)
        {
            var part = BuildPart(rig, spec, go);
            if (part != null) handlers[spec.Bone] = part;
        }
        if (handlers.TryGetValue(HumanoidBone.Hips, out var hips))
            hips.damageRedirects = new PartDamageHandler?[]
            {
                handlers.GetValueOrDefault(HumanoidBone.LeftUpperLeg), handlers.GetValueOrDefault(HumanoidBone.RightUpperLeg),
            };
        return go;
    }

    static PartDamageHandler? BuildPart(HumanoidRig rig, PartSpec spec, GameObject owner)
    {
        var bone = rig.GetBone(spec.Bone);
        if (bone == null) return null;
        var end = rig.GetSegmentEnd(spec.Bone);
        var part = new GameObject(bone.Name + PartSuffix, bone);
        // Limbs: the part's y axis runs down the segment, so its capsule and meshes line up with it.
        bool limb = spec.Radius > 0f && spec.Type != PartType.Head;
        part.Transform.SetLocalPose(Vector3.Zero, limb ? MathUtil.FromToRotation(Vector3.UnitY, end) : Quaternion.Identity);

        float length = end.Length();
        foreach (var b in spec.Riders.Prepend(spec.Bone))
        {
            var riderBone = rig.GetBone(b);
            var mesh = riderBone?.Find(riderBone.Name + "_Mesh");
            if (mesh == null) continue;
            if (b != spec.Bone && riderBone != null) length += rig.GetSegmentEnd(b).Length();
            mesh.SetParent(part.Transform, true);
            var s = mesh.LocalScale;
            mesh.LocalScale = new Vector3(s.X * spec.Bulk, s.Y, s.Z * spec.Bulk);
        }

        switch (spec.Type)
        {
            case PartType.Head:
                var sphere = part.AddComponent<SphereCollider>();
                sphere.Center = new Vector3(0f, 0.12f, 0.02f);
                sphere.Radius = spec.Radius;
                break;
            case PartType.Torso when spec.Bone == HumanoidBone.Chest:
                var p = rig.Proportions;
                var chest = part.AddComponent<BoxCollider>();
                float bottom = -p.ChestOffset, top = p.NeckOffset;
                chest.Center = new Vector3(0f, (bottom + top) * 0.5f, 0f);
                chest.Size = new Vector3(p.ShoulderHalfWidth * 2f + 0.1f, top - bottom, 0.3f);
                break;
            case PartType.Torso:
                var q = rig.Proportions;
                var pelvis = part.AddComponent<BoxCollider>();
                pelvis.Center = new Vector3(0f, -0.02f, 0f);
                pelvis.Size = new Vector3(q.HipHalfWidth * 2f + 0.22f, 0.26f, 0.26f);
                break;
            default:
                var capsule = part.AddComponent<CapsuleCollider>();
                capsule.Direction = 1;
                capsule.Center = new Vector3(0f, length * 0.5f, 0f);
                capsule.Height = length + spec.Radius;
                capsule.Radius = spec.Radius;
                break;
        }

        var body = part.AddComponent<Rigidbody>();
        body.Mass = PartMass;
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Drag = 0.1f;
        body.AngularDrag = 2f;
        body.CollisionGroup = owner;

        var handler = part.AddComponent<PartDamageHandler>();
        handler.partType = spec.Type;
        // The sever impulse is a momentum: the part's mass times the speed it should leave at.
        handler.dismemberForce = PartMass * spec.SeverSpeed;
        handler.dismemberUpBoost = PartMass * 1.2f;
        handler.severedParticleCount = 18;
        handler.severedParticleSpeed = 4f;
        handler.severedParticleSize = 0.12f;
        handler.severedParticleLifetime = 0.8f;
        return handler;
    }
}
