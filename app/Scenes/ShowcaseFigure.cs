using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.App.Scenes;

/// <summary>A low-poly runner: a humanoid rig dressed in rim-lit capsules, with a run animation and a ragdoll.</summary>
sealed class ShowcaseFigure : Behaviour
{
    static Material? bodyMaterial;
    public Animator Animator { get; private set; } = null!;
    public Rigidbody?[] Bodies { get; private set; } = Array.Empty<Rigidbody?>();
    public bool Down { get; private set; }
    public float Speed { get; set; } = 4f;
    public float DownTime { get; private set; }
    readonly MaterialPropertyBlock block = new();

    public static ShowcaseFigure Create(Transform parent, Vector3 position, Color rim, float speed)
    {
        var go = new GameObject("Runner", parent);
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(0, 180, 0); // face the camera
        var rig = HumanoidRig.Build(go.Transform);
        Dress(rig, rim);
        var figure = go.AddComponent<ShowcaseFigure>();
        figure.Speed = speed;
        figure.Animator = go.AddComponent<Animator>();
        figure.Animator.Controller = HumanoidClips.RunController;
        figure.Animator.Speed = speed / 4.5f;
        figure.Animator.Play(HumanoidStates.Run, Rand.Value);
        figure.Bodies = Ragdoll.Build(go.Transform, new RagdollOptions { TotalMass = 60f });
        return figure;
    }

    static void Dress(HumanoidRig rig, Color rim)
    {
        bodyMaterial ??= NewBodyMaterial();
        var block = new MaterialPropertyBlock();
        block.SetColor("_RimColor", rim);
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
            r.SharedMaterial = bodyMaterial;
            r.SetPropertyBlock(block);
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

    static Material NewBodyMaterial()
    {
        var m = new Material("Custom/NeonRim", "RunnerBody");
        m.SetColor("_BaseColor", new Color(0.05f, 0.055f, 0.08f));
        m.SetFloat("_RimPower", 2.2f);
        m.SetFloat("_RimIntensity", 1.6f);
        return m;
    }

    protected override void Update()
    {
        if (Down) { DownTime += Time.DeltaTime; return; }
        Transform.Position += Transform.Forward * (Speed * Time.DeltaTime);
    }

    /// <summary>Goes limp and takes the hit on the body that was struck.</summary>
    public void KnockDown(Rigidbody? struck, Vector3 direction, float impulse)
    {
        if (Down) return;
        Down = true;
        Animator.Update(0f);
        Animator.Enabled = false;
        Ragdoll.SetKinematic(Bodies, false);
        var target = struck ?? (Bodies.Length > 0 ? Bodies[0] : null);
        target?.AddForce(direction * impulse + Vector3.UnitY * impulse * 0.15f, ForceMode.Impulse);
        // Darken like a spent neon tube.
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
        {
            r.GetPropertyBlock(block);
            block.SetColor("_RimColor", new Color(0.35f, 0.05f, 0.05f));
            r.SetPropertyBlock(block);
        }
    }
}
