using System.Numerics;
using NeonVolley.Engine;
using static NeonVolley.Game.PartDamageHandler;

namespace NeonVolley.Game;

/// <summary>
/// The modular boss of the second boss level as a code template: the Colossus, the modular enemy's body built at more
/// than twice its size in molten orange, with glowing weak points on the joints where its limbs come off, a visor
/// and a chest core. Its parts are tougher than an ordinary modular enemy's, so the boss's pool, not a lucky knife in
/// the head, decides most fights.
/// </summary>
public static class ColossusTemplate
{
    public const string TemplatePath = "Bosses/Colossus";
    public const float Size = 2.3f;

    public static readonly Color Rim = new(2.8f, 0.85f, 0.18f);

    /// <summary>Hit points of each kind of part before the boss's leg multiplier.</summary>
    public const int HeadHp = 24, LimbHp = 8;

    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    [StaticReset]
    static void RegisterAtStart() => EnsureRegistered();

    public static GameObject Build(Transform? parent)
    {
        var go = ModularEnemyTemplate.BuildInactive<BossController>(parent, Rim, "Colossus", out var boss);
        go.Transform.LocalScale = new Vector3(Size);
        boss.bossMaxHp = 360;
        // A giant is shoved less by the same knife, and its pieces fly like heavy plates.
        boss.damageKnockbackDistance = 0.12f;
        boss.ragdollImpulse = 10f;
        var glow = BossMaterials.WeakPoint;
        foreach (var part in go.GetComponentsInChildren<PartDamageHandler>(includeInactive: true))
        {
            part.maxHp = part.partType switch { PartType.Head => HeadHp, PartType.Torso => part.maxHp, _ => LimbHp };
            part.severedParticleCount = 30;
            part.severedParticleSize = 0.2f;
            var t = part.Transform;
            switch (part.partType)
            {
                case PartType.Head:
                    BossModel.Piece(t, "Visor", PrimitiveType.Cube, glow, new Vector3(0f, 0.13f, 0.1f), new Vector3(0.2f, 0.045f, 0.1f)).GetComponent<MeshRenderer>()!.CastShadows = false;
                    break;
                case PartType.UpperArm:
                case PartType.UpperLeg:
                    // The joint a limb hangs from glows: that is where it comes off.
                    BossModel.Piece(t, "Joint", PrimitiveType.Sphere, glow, Vector3.Zero, new Vector3(0.16f)).GetComponent<MeshRenderer>()!.CastShadows = false;
                    break;
                case PartType.Torso when t.Name.StartsWith("Chest", StringComparison.Ordinal):
                    BossModel.Piece(t, "Core", PrimitiveType.Sphere, glow, new Vector3(0f, 0.1f, 0.13f), new Vector3(0.14f, 0.14f, 0.08f)).GetComponent<MeshRenderer>()!.CastShadows = false;
                    break;
            }
        }
        go.SetActive(true);
        return go;
    }
}
