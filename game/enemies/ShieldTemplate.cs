using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The shield bearer as a code template: a runner with an ice-blue rim carrying a hexagonal neon shield in its left
/// hand, and the shield's model on its own path. The pose puts the shield square in front of the chest and face
/// while the bearer holds its block; the trigger box covers the plate. Diagnostics are off.
/// </summary>
public static class ShieldTemplate
{
    public const string TemplatePath = "Enemies/Shield";
    public const string ModelPath = "Enemies/ShieldModel";
    public static readonly Color BodyRim = new(0.35f, 0.85f, 2.8f);
    public static readonly Color ShieldGlow = new(0.5f, 2.6f, 3.2f);

    /// <summary>The shield's plate: 0.8 wide, 1 tall, facing the shield object's +z.</summary>
    public static readonly Vector3 PlateSize = new(0.8f, 1f, 0.06f);

    static Material? spent;

    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
        if (!Templates.Exists(ModelPath)) Templates.Register(ModelPath, BuildModel);
    }

    [StaticReset]
    static void RegisterAtStart()
    {
        spent = null;
        faces.Clear();
        borders.Clear();
        EnsureRegistered();
    }

    public static GameObject Build(Transform? parent) =>
        SimpleEnemyTemplate.BuildFigure<EnemyShield>(parent, "ShieldBearer", EnemyMaterials.Body(BodyRim), s =>
        {
            s.maxHp = 8;
            s.shieldModelPrefab = new Template(ModelPath);
            // Measured on the block pose: the hand rides above the face, the shield hangs below it in front.
            s.shieldLocalPosition = new Vector3(0.272f, 0.055f, 0.14f);
            s.shieldLocalEulerAngles = new Vector3(1.3f, 135.3f, 266.6f);
            s.shieldColliderSize = new Vector3(PlateSize.X, PlateSize.Y, 0.25f);
            s.shieldDeadMaterial = Spent;
            s.debugDraw = false;
            s.debugLog = false;
        }).GameObject;

    /// <summary>A hexagonal plate with a glowing border: the border reads as a bright ring even face on.</summary>
    public static GameObject BuildModel(Transform? parent)
    {
        var go = new GameObject("ShieldModel", parent);
        // The cylinder stands along +y; turned onto +z it becomes a plate, and its six sides a hexagon.
        var turn = MathUtil.Euler(90f, 0f, 0f);
        Part(go.Transform, "Face", Face, new Vector3(0f, 0f, 0.01f), turn, new Vector3(PlateSize.X, PlateSize.Z * 0.5f, PlateSize.Y));
        Part(go.Transform, "Border", Border, new Vector3(0f, 0f, -0.015f), turn, new Vector3(PlateSize.X * 1.12f, PlateSize.Z * 0.3f, PlateSize.Y * 1.1f));
        Part(go.Transform, "Boss", Border, new Vector3(0f, 0f, 0.04f), turn, new Vector3(0.16f, 0.03f, 0.2f));
        return go;
    }

    static void Part(Transform parent, string name, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var part = new GameObject(name, parent);
        part.Transform.SetLocalPose(position, rotation);
        part.Transform.LocalScale = scale;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = Primitive.CreateMesh(PrimitiveType.Cylinder);
        r.SharedMaterial = material;
    }

    static Material Face => FaceIn(ShieldGlow);
    static Material Border => BorderIn(ShieldGlow);
    static Material Spent => spent ??= NewSpent();

    // The plate in other colours, for worlds where its own cyan would not read.
    static readonly Dictionary<Color, Material> faces = new(), borders = new();

    static Material FaceIn(Color glow)
    {
        if (faces.TryGetValue(glow, out var m)) return m;
        // Glass tinted by its glow: the original's faint blue body and emission scale with the new colour.
        var tint = glow * (1f / MathF.Max(glow.R, MathF.Max(glow.G, glow.B)));
        m = EnemyMaterials.Rim("ShieldFace", new Color(0.01f, 0.01f, 0.01f) + tint * 0.15f, glow, 1.6f, 2.2f);
        m.SetColor("_EmissionColor", tint * 0.4f);
        faces[glow] = m;
        return EnemyMaterials.Signals(m, glow, keepBrightness: true, FaceIn);
    }

    static Material BorderIn(Color glow)
    {
        if (borders.TryGetValue(glow, out var m)) return m;
        m = new Material(BuiltinShaders.Unlit, "ShieldBorder");
        m.SetColor("_Color", glow);
        borders[glow] = m;
        return EnemyMaterials.Signals(m, glow, keepBrightness: true, BorderIn);
    }

    /// <summary>A broken shield: the glass gone dark, its edges a cold dim blue, so it still reads as it tumbles away.</summary>
    static Material NewSpent() => EnemyMaterials.Rim("ShieldSpent", new Color(0.02f, 0.025f, 0.035f), new Color(0.7f, 1.1f, 1.5f), 2f, 1.4f);
}
