/*
 * Builds the Sentinel boss, its shot and the shot's wear ring from primitives, and registers each
 * builder under a template path. The three are chained by path: the boss holds a template for the
 * shot, and the shot holds one for the ring, so all three paths have to be registered before a
 * fight uses them. Each builder creates its root inactive, fills it in and activates it last. The
 * glow and additive materials are made on first use, shared through static fields, and dropped
 * again by the static reset.
 */
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The horizon boss of the first boss level, as code templates: the Sentinel, a towering armoured figure on a plinth
/// far down the arena whose head, shoulders, arms, chest, core and legs are its parts; its shot, a hot magenta orb
/// with a trail; and the shot's wear ring.
/// </summary>
public static class SentinelTemplate
{
    public const string TemplatePath = "Bosses/Sentinel";
    public const string ShotPath = "Bosses/SentinelShot";
    public const string RingPath = "Bosses/SentinelRing";
    /// <summary>
    /// Loaded through Assets by Build and not registered here, unlike the three template paths.
    /// </summary>
    public const string DefPath = "Bosses/BossDef_Sentinel";
    public const string MuzzleName = "Muzzle";

    public static readonly Color Rim = new(0.35f, 1.1f, 2.6f);
    /// <summary>
    /// Channels above 1 are meant for HDR output, as are those of Rim.
    /// </summary>
    static readonly Color CoreGlow = new(3.2f, 0.35f, 2.2f);

    /// <summary>
    /// Filled on first use by the properties below and shared by all instances, so changing one of
    /// these materials at run time changes every object that uses it.
    /// </summary>
    static Material? shotShell, shotTrail, coreGlow;

    /// <summary>
    /// Can be called repeatedly: a path that already exists keeps the builder it has. What is
    /// registered is the method, not a finished object.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
        if (!Templates.Exists(ShotPath)) Templates.Register(ShotPath, BuildShot);
        if (!Templates.Exists(RingPath)) Templates.Register(RingPath, BuildRing);
    }

    /// <summary>
    /// Forgets the cached materials so that the next build makes new ones instead of reusing those
    /// of an earlier session, then registers whatever templates are absent.
    /// </summary>
    [StaticReset]
    static void RegisterAtStart()
    {
        shotShell = shotTrail = coreGlow = null;
        EnsureRegistered();
    }

    static Material CoreGlowMaterial => coreGlow ??= EnemyMaterials.Glow("SentinelCore", new Color(0.5f, 0.05f, 0.35f), CoreGlow);

    /// <summary>The boss faces its local +z; a level places it turned toward the player.</summary>
    public static GameObject Build(Transform? parent)
    {
        // Stays inactive until the definition, the shot template and the muzzle are assigned, so
        // the boss is not activated half set up. This is also why the renderer search below has to
        // include inactive objects.
        var root = new GameObject("Sentinel", parent, active: false);
        var boss = root.AddComponent<HorizonBoss>();
        boss.def = Assets.Load<BossDef>(DefPath);
        boss.projectilePrefab = new Template<BossProjectile>(ShotPath);
        var armour = BossMaterials.Armour(Rim);
        var t = root.Transform;

        // The plinth and the glowing trim are made with Piece, the nine body blocks with Part.
        // Heights stack up from the ground: the legs are centred at 3.6 and 5.2 tall, so they
        // start at 1.0 and end at 6.2, just under the chest, which starts at 8.6 - 2.1 = 6.5.
        BossModel.Piece(t, "Plinth", PrimitiveType.Cylinder, BossMaterials.Armour(new Color(0.2f, 0.5f, 1.4f)), new Vector3(0f, 0.5f, 0f), new Vector3(10f, 0.5f, 7f));
        BossModel.Part(t, "LegLeft", PrimitiveType.Cube, armour, new Vector3(-2.4f, 3.6f, 0f), new Vector3(1.7f, 5.2f, 1.9f));
        BossModel.Part(t, "LegRight", PrimitiveType.Cube, armour, new Vector3(2.4f, 3.6f, 0f), new Vector3(1.7f, 5.2f, 1.9f));
        BossModel.Part(t, "Chest", PrimitiveType.Cube, armour, new Vector3(0f, 8.6f, 0f), new Vector3(6.4f, 4.2f, 3f));
        BossModel.Part(t, "Core", PrimitiveType.Sphere, armour, new Vector3(0f, 8.6f, 1.55f), new Vector3(2.3f, 2.3f, 1.2f));
        BossModel.Part(t, "ShoulderLeft", PrimitiveType.Sphere, armour, new Vector3(-4.1f, 10.3f, 0f), new Vector3(2.6f, 2.4f, 2.6f));
        BossModel.Part(t, "ShoulderRight", PrimitiveType.Sphere, armour, new Vector3(4.1f, 10.3f, 0f), new Vector3(2.6f, 2.4f, 2.6f));
        BossModel.Part(t, "ArmLeft", PrimitiveType.Cube, armour, new Vector3(-5.2f, 6.6f, 0.4f), new Vector3(1.3f, 5.6f, 1.4f));
        BossModel.Part(t, "ArmRight", PrimitiveType.Cube, armour, new Vector3(5.2f, 6.6f, 0.4f), new Vector3(1.3f, 5.6f, 1.4f));
        BossModel.Part(t, "Head", PrimitiveType.Cube, armour, new Vector3(0f, 12.1f, 0.2f), new Vector3(2.4f, 2f, 2.2f));

        // Glowing trim: the core's heart, the visor, and a crown of shards behind the head.
        BossModel.Piece(t, "Heart", PrimitiveType.Sphere, CoreGlowMaterial, new Vector3(0f, 8.6f, 2.1f), new Vector3(1.1f, 1.1f, 0.5f));
        // The head's front face is at z = 0.2 + 1.1 = 1.3. The visor spans 1.28 to 1.36, so it
        // stands slightly proud of the face and is not swallowed by it.
        BossModel.Piece(t, "Visor", PrimitiveType.Cube, CoreGlowMaterial, new Vector3(0f, 12.25f, 1.32f), new Vector3(1.8f, 0.28f, 0.08f));
        for (int i = 0; i < 7; i++)
        {
            // Spreads seven shards over an arc from 27 to 153 degrees: i = 0 gives 0.15 pi, i = 3
            // gives 0.5 pi (straight up, at x = 0 and y = 14.5), and i = 6 gives 0.85 pi. The
            // divisor 6 is the shard count less one and has to change with it.
            float a = MathF.PI * (0.15f + 0.7f * i / 6f);
            var shard = BossModel.Piece(t, "Crown" + i, PrimitiveType.Cube, CoreGlowMaterial,
                new Vector3(MathF.Cos(a) * 2.3f, 12.4f + MathF.Sin(a) * 2.1f, -0.9f), new Vector3(0.22f, 1.1f, 0.22f));
            // A shard is long along its y axis, which already points to 90 degrees, hence the
            // subtraction. The middle shard gets no turn and the outer ones get 63 degrees either
            // way, so they all point away from the centre of the arc.
            shard.Transform.LocalRotation = MathUtil.Euler(0f, 0f, a * 180f / MathF.PI - 90f);
        }
        // Steps by 2 to visit only -1 and 1, the sign of x for the left and right arm.
        for (int side = -1; side <= 1; side += 2)
            BossModel.Piece(t, side < 0 ? "ArmStripLeft" : "ArmStripRight", PrimitiveType.Cube, CoreGlowMaterial,
                new Vector3(side * 5.2f, 6.2f, 1.15f), new Vector3(0.25f, 4.2f, 0.06f));

        // Far down the arena its shadow falls out of sight behind it: not worth the shadow pass.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.CastShadows = false;

        // An empty marker at the height of the heart and in front of it (z 3.4 against 2.1), so
        // shots start clear of the body.
        var muzzle = new GameObject(MuzzleName, t);
        muzzle.Transform.LocalPosition = new Vector3(0f, 8.6f, 3.4f);
        boss.projectileSpawnPoint = muzzle.Transform;
        root.SetActive(true);
        return root;
    }

    /// <summary>The shot: a trigger orb on a body that is moved, not simulated, with its core, halo and trail.</summary>
    public static GameObject BuildShot(Transform? parent)
    {
        // Inactive until the collider, the body and the ring template are set, as in Build.
        var root = new GameObject("SentinelShot", parent, active: false);
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 0.34f;
        sphere.IsTrigger = true;
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 5f;
        var shot = root.AddComponent<BossProjectile>();
        shot.ringPrefab = new Template<BossSegmentRing>(RingPath);

        BossModel.Piece(root.Transform, "Core", PrimitiveType.Sphere, BossMaterials.ProjectileCore, Vector3.Zero, new Vector3(0.5f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        var shell = BossModel.Piece(root.Transform, "Halo", PrimitiveType.Sphere, ShotShell, Vector3.Zero, new Vector3(0.78f));
        shell.GetComponent<MeshRenderer>()!.CastShadows = false;
        for (int i = 0; i < 4; i++)
        {
            var spike = BossModel.Piece(root.Transform, "Spike" + i, PrimitiveType.Cube, BossMaterials.ProjectileCore, Vector3.Zero, new Vector3(0.1f, 0.1f, 0.9f));
            // Spikes 0 and 1 are pitched by 90 degrees and 2 and 3 are not, while the yaw
            // alternates between 45 and -45. Spike 2, for example, gets (0, 45, 0).
            spike.Transform.LocalRotation = MathUtil.Euler(i < 2 ? 90f : 0f, i % 2 == 0 ? 45f : -45f, 0f);
            spike.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        var trailObject = new GameObject("Trail", root.Transform);
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.StartWidth = 0.5f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.15f;
        // The first list fades the colour from hot magenta to violet, the second the opacity from
        // 0.9 to 0. Together with the end width of 0 this makes the tail vanish instead of ending
        // in a hard edge.
        trail.ColorGradient = new Gradient(
            new[] { new GradientColorKey(new Color(3f, 0.5f, 2.2f), 0f), new GradientColorKey(new Color(0.8f, 0.1f, 1.6f), 1f) },
            new[] { new GradientAlphaKey(0.9f, 0f), new GradientAlphaKey(0f, 1f) });
        trail.SharedMaterial = ShotTrail;
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Builds the wear ring. Its radius of 0.66 lies outside the shot's halo, which is 0.78 across,
    /// so the segments are not hidden in the glow. The object's name comes from BossProjectile so
    /// that both classes share one constant.
    /// </summary>
    public static GameObject BuildRing(Transform? parent)
    {
        var go = new GameObject(BossProjectile.RingName, parent, active: false);
        var ring = go.AddComponent<BossSegmentRing>();
        ring.radius = 0.66f;
        ring.segmentSize = 0.17f;
        ring.filledColor = new Color(3.2f, 2.7f, 0.25f, 1f);
        ring.emptyColor = new Color(0.22f, 0.2f, 0.3f, 0.55f);
        go.SetActive(true);
        return go;
    }

    static Material ShotShell => shotShell ??= Additive("SentinelShotHalo", new Color(0.7f, 0.08f, 0.6f, 0.22f));
    /// <summary>
    /// White, because the trail's colour is given by its gradient; the halo has no gradient and
    /// carries its colour in the material.
    /// </summary>
    static Material ShotTrail => shotTrail ??= Additive("SentinelShotTrail", Color.White);

    static Material Additive(string name, Color color)
    {
        var m = new Material(BuiltinShaders.HdrUnlit, name) { RenderQueue = 3100 };
        m.SetFloat("_Mode", BuiltinShaders.AdditiveMode);
        m.SetColor("_Color", color);
        return m;
    }
}
