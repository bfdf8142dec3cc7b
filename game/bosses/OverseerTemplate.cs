using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The explodable boss of the third boss level as a code template: the Overseer, a tall construct of armour plates
/// that stalks down the arena on its own gait. Its model is plainly named ("Part_Head", "Part_UpperArm_L", …): each
/// named piece carries a body and a collider, and the boss turns them into its body parts when it wakes. The eye, the
/// joints and the core glow; the head is its weak point.
/// </summary>
public static class OverseerTemplate
{
    public const string TemplatePath = "Bosses/Overseer";
    public const string BodyName = "Body";

    public static readonly Color Rim = new(2.6f, 1.3f, 0.25f);
    static readonly Color Glow = new(0.4f, 2.4f, 3.2f);

    /// <summary>Hit points of the armoured head and of each limb plate before the boss's leg multiplier.</summary>
    public const int HeadHp = 24, LimbHp = 8;

    static Material? glow, trim;

    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    [StaticReset]
    static void RegisterAtStart()
    {
        glow = trim = null;
        EnsureRegistered();
    }

    static Material GlowMaterial => glow ??= EnemyMaterials.Glow("OverseerGlow", new Color(0.05f, 0.4f, 0.5f), Glow);
    static Material TrimMaterial => trim ??= EnemyMaterials.Glow("OverseerTrim", new Color(0.5f, 0.25f, 0.05f), Rim * 1.3f);

    public static GameObject Build(Transform? parent)
    {
        var root = new GameObject("Overseer", parent, active: false);
        // Against the red world the plates need a strong rim to stand out from the dark.
        var armour = BossMaterials.Armour(Rim, 3.4f);
        var body = new GameObject(BodyName, root.Transform).Transform;

        Part(body, "Part_Hips", armour, new Vector3(0f, 2.5f, 0f), new Vector3(1.8f, 0.8f, 1.1f), 3f);
        var spine = Part(body, "Part_Spine", armour, new Vector3(0f, 3.9f, 0f), new Vector3(2.6f, 1.9f, 1.4f), 4f);
        BossModel.Piece(spine, "Core", PrimitiveType.Sphere, GlowMaterial, new Vector3(0f, 0.05f, 0.5f), new Vector3(0.32f, 0.42f, 0.2f));

        var neck = Joint(body, "Neck", new Vector3(0f, 5f, 0f));
        var head = Part(neck, "Part_Head", armour, new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 1.1f, 1.2f), 2f, PrimitiveType.Sphere);
        BossModel.Piece(head, "Eye", PrimitiveType.Cube, GlowMaterial, new Vector3(0f, 0.05f, 0.48f), new Vector3(0.7f, 0.16f, 0.1f));

        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            var shoulder = Joint(body, "Shoulder_" + s, new Vector3(side * 1.65f, 4.5f, 0f));
            BossModel.Piece(shoulder, "ShoulderGlow_" + s, PrimitiveType.Sphere, GlowMaterial, Vector3.Zero, new Vector3(0.5f));
            Part(shoulder, "Part_UpperArm_" + s, armour, new Vector3(0f, -0.8f, 0f), new Vector3(0.6f, 1.5f, 0.6f), 1.5f);
            var elbow = Joint(shoulder, "Elbow_" + s, new Vector3(0f, -1.6f, 0f));
            var lower = Part(elbow, "Part_LowerArm_" + s, armour, new Vector3(0f, -0.75f, 0.1f), new Vector3(0.5f, 1.4f, 0.5f), 1.2f);
            BossModel.Piece(lower, "Claw_" + s, PrimitiveType.Cube, GlowMaterial, new Vector3(0f, -0.55f, 0f), new Vector3(1.3f, 0.12f, 1.3f));

            var hip = Joint(body, "Hip_" + s, new Vector3(side * 0.6f, 2.2f, 0f));
            Part(hip, "Part_UpperLeg_" + s, armour, new Vector3(0f, -0.55f, 0f), new Vector3(0.7f, 1.1f, 0.7f), 2f);
            var knee = Joint(hip, "Knee_" + s, new Vector3(0f, -1.1f, 0f));
            BossModel.Piece(knee, "KneeGlow_" + s, PrimitiveType.Sphere, GlowMaterial, Vector3.Zero, new Vector3(0.42f));
            var shin = Part(knee, "Part_LowerLeg_" + s, armour, new Vector3(0f, -0.5f, 0f), new Vector3(0.55f, 1f, 0.55f), 1.8f);
            BossModel.Piece(shin, "Foot_" + s, PrimitiveType.Cube, armour, new Vector3(0f, -0.5f, 0.25f), new Vector3(1.5f, 0.2f, 1.6f));
        }

        // Amber trim down the front of every plate, so the silhouette reads against the dark and rides off with its part.
        foreach (var t in new List<Transform>(Plates(body)))
        {
            bool wide = t.Name is "Part_Spine" or "Part_Hips";
            BossModel.Piece(t, "Trim", PrimitiveType.Cube, TrimMaterial, new Vector3(0f, wide ? 0.32f : 0f, 0.51f),
                wide ? new Vector3(0.86f, 0.06f, 0.02f) : new Vector3(0.12f, 0.8f, 0.02f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        // The head and limbs come armoured: their handlers are made here with their hit points, so one stray knife
        // cannot take the head. The torso plates are left to the boss, which makes their parts from the names.
        foreach (var t in new List<Transform>(NamedParts(body)))
        {
            var type = EnemyExplodable.InferPartType(t.Name);
            if (type == PartDamageHandler.PartType.Torso) continue;
            t.GameObject.AddComponent<PartDamageHandler>().Configure(type, type == PartDamageHandler.PartType.Head ? HeadHp : LimbHp);
        }

        var boss = root.AddComponent<EnemyExplodable>();
        boss.bossMaxHp = 420;
        boss.deathMaterial = EnemyMaterials.Death;
        boss.ragdollImpulse = 4f;
        boss.ragdollUpBoost = 2f;
        boss.explosionForceMin = 6f;
        boss.explosionForce = 11f;
        boss.explosionRadius = 7f;
        var gait = root.AddComponent<OverseerGait>();
        gait.body = body;
        root.SetActive(true);
        return root;
    }

    static IEnumerable<Transform> Plates(Transform t) => NamedParts(t).Where(p => p.Name != "Part_Head");

    static IEnumerable<Transform> NamedParts(Transform t)
    {
        if (EnemyExplodable.IsPartName(t.Name)) yield return t;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in NamedParts(t.GetChild(i))) yield return c;
    }

    static Transform Joint(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    /// <summary>A named piece with a kinematic body and a box (or sphere) collider; the boss makes it a part.</summary>
    static Transform Part(Transform parent, string name, Material material, Vector3 at, Vector3 size, float mass, PrimitiveType type = PrimitiveType.Cube)
    {
        var go = BossModel.Piece(parent, name, type, material, at, size);
        BossModel.AddCollider(go, type).IsTrigger = true;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.CollisionGroup = parent.Root.GameObject;
        return go.Transform;
    }
}
