using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The thrown knife's code template and its hit spark. The three homing levels are JSON variants of the base in the
/// assets folder ("Knives/Knife_L1" …), differing only in the knife's homing tuning.
/// </summary>
public static class KnifeTemplates
{
    public const string Base = "Knives/Knife";
    public const string L1 = "Knives/Knife_L1";
    public const string L2 = "Knives/Knife_L2";
    public const string L3 = "Knives/Knife_L3";
    public const string HitEffect = "Knives/KnifeHit";

    static Material? blade, handle, trail, dissolve, settled;
    static Mesh? cube, bladeMesh;

    public static void EnsureRegistered()
    {
        if (!Templates.Exists(Base)) Templates.Register(Base, Build);
        if (!Templates.Exists(HitEffect)) Templates.Register(HitEffect, BuildHitEffect);
    }

    [StaticReset]
    static void ResetStatics() { blade = handle = trail = dissolve = settled = null; cube = bladeMesh = null; }

    // Steel that glows white-blue at its edges: the emission stays low enough that bloom outlines the blade instead
    // of swallowing it, and the rim (strong on a flat blade seen edge-on) carries the neon.
    public static Material BladeMaterial => blade ??= KnifeMaterial("KnifeBlade", new Color(0.8f, 0.86f, 0.95f), new Color(0.55f, 0.75f, 1.1f), 4f);
    public static Material HandleMaterial => handle ??= KnifeMaterial("KnifeHandle", new Color(0.05f, 0.06f, 0.1f), new Color(0.1f, 0.45f, 1.3f), 3f);
    public static Material SettledMaterial => settled ??= KnifeMaterial("KnifeSettled", new Color(0.35f, 0.37f, 0.42f), new Color(0.08f, 0.08f, 0.1f), 0.6f);

    public static Material DissolveMaterial => dissolve ??= NewDissolve();

    public static Material TrailMaterial => trail ??= NewTrail();

    static Material KnifeMaterial(string name, Color baseColor, Color emission, float rim)
    {
        var m = new Material(BuiltinShaders.Knife, name);
        m.SetColor("_BaseColor", baseColor);
        m.SetColor("_EmissionColor", emission);
        m.SetFloat("_RimIntensity", rim);
        return m;
    }

    static Material NewDissolve()
    {
        var m = KnifeMaterial("KnifeDissolve", new Color(0.9f, 0.95f, 1f), new Color(1.2f, 1.6f, 2.6f), 4f);
        m.SetFloat("_DissolveEnabled", 1f);
        m.SetColor("_DissolveEdgeColor", new Color(0.6f, 2.4f, 4f));
        return m;
    }

    static Material NewTrail()
    {
        var m = new Material(BuiltinShaders.ParticlesUnlit, "KnifeTrail") { RenderQueue = 3100 };
        m.SetFloat("_Mode", BuiltinShaders.AdditiveMode);
        return m;
    }

    static Mesh Cube => cube ??= Primitive.CreateMesh(PrimitiveType.Cube);

    /// <summary>Widest a knife's trail looks, as a share of the view height (about 5 pixels of a 960-pixel screen).</summary>
    public const float TrailMaxScreenWidth = 0.005f;

    /// <summary>The blade, modelled at size 1 with its point at z 0: length, half-width and half-thickness.</summary>
    public const float BladeLength = 0.26f, BladeHalfWidth = 0.021f, BladeHalfThickness = 0.0045f;

    public static Mesh BladeMesh => bladeMesh ??= BuildBladeMesh();

    /// <summary>
    /// A slim double-edged blade with a diamond section: straight from the guard to a shoulder, then tapering to the
    /// point. Flat faces, so the rim light draws its edges as lines.
    /// </summary>
    static Mesh BuildBladeMesh()
    {
        float w = BladeHalfWidth, t = BladeHalfThickness;
        float zBase = -BladeLength, zShoulder = -0.075f;
        Vector3[] Ring(float z, float k) => new[] { new Vector3(w * k, 0, z), new Vector3(0, t * k, z), new Vector3(-w * k, 0, z), new Vector3(0, -t * k, z) };
        var bottom = Ring(zBase, 0.85f);
        var shoulder = Ring(zShoulder, 1f);
        var tip = Vector3.Zero;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        void Face(params Vector3[] corners)
        {
            var n = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
            int first = vertices.Count;
            foreach (var c in corners) { vertices.Add(c); normals.Add(n); }
            for (int i = 1; i + 1 < corners.Length; i++) { indices.Add(first); indices.Add(first + i); indices.Add(first + i + 1); }
        }
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Face(bottom[i], shoulder[i], shoulder[j], bottom[j]);
            Face(shoulder[i], tip, shoulder[j]);
        }
        Face(bottom[3], bottom[2], bottom[1], bottom[0]);
        var mesh = new Mesh("KnifeBlade");
        mesh.Set(vertices.ToArray(), normals.ToArray(), new Vector2[vertices.Count], indices.ToArray());
        return mesh;
    }

    /// <summary>
    /// Root: the knife with its trigger box and continuous body. "Visual" holds the blade with its tip at the knife's
    /// visualTipZ, so scaling the visual about that point keeps the tip in place.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var root = new GameObject("Knife", parent);
        var knife = root.AddComponent<Knife>();
        root.AddComponent<KnifeHangPose>();
        knife.settledMaterial = SettledMaterial;
        knife.dissolveMaterial = DissolveMaterial;
        knife.hitParticlePrefab = new Template(HitEffect);
        knife.bloodMaterial = EnemyMaterials.Blood;
        // Drops, not chunks: the kill cam shows a hit from close by.
        knife.bloodSize = 0.06f;

        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.14f, 0.14f, 0.8f);
        box.IsTrigger = true;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 0.3f;
        rb.UseGravity = false;
        rb.IsKinematic = true;
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;

        var visual = new GameObject("Visual", root.Transform);
        float tip = knife.visualTipZ;
        Part(visual.Transform, "Blade", BladeMaterial, new Vector3(0f, 0f, tip), Vector3.One, BladeMesh);
        Part(visual.Transform, "Guard", HandleMaterial, new Vector3(0f, 0f, tip - BladeLength - 0.006f), new Vector3(0.07f, 0.014f, 0.012f));
        Part(visual.Transform, "Handle", HandleMaterial, new Vector3(0f, 0f, tip - BladeLength - 0.062f), new Vector3(0.018f, 0.018f, 0.1f));

        var trailObject = new GameObject("Trail", root.Transform);
        trailObject.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        var tr = trailObject.AddComponent<TrailRenderer>();
        tr.Time = 0.18f;
        tr.StartWidth = 0.1f;
        tr.EndWidth = 0f;
        tr.MinVertexDistance = 0.08f;
        // A line on screen at any distance: far down the arena and beside the kill cam's lens alike.
        tr.MaxScreenWidth = TrailMaxScreenWidth;
        // Placed knives wait in bullet time, where 0.18 s of game time spans hundreds of frames.
        tr.Reserve(512);
        tr.ColorGradient = new Gradient(
            // Blue-white, not white-hot: bloom outlines the streak instead of swelling it into a blob far away.
            new[] { new GradientColorKey(new Color(1.5f, 1.9f, 3f), 0f), new GradientColorKey(new Color(0.25f, 0.7f, 2.4f), 1f) },
            new[] { new GradientAlphaKey(0.9f, 0f), new GradientAlphaKey(0f, 1f) });
        tr.SharedMaterial = TrailMaterial;
        tr.Emitting = false;
        return root;
    }

    static void Part(Transform parent, string name, Material material, Vector3 position, Vector3 scale, Mesh? mesh = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Cube;
        r.SharedMaterial = material;
        r.CastShadows = false;
    }

    /// <summary>A short burst of hot white-blue sparks that removes itself.</summary>
    public static GameObject BuildHitEffect(Transform? parent) => SparkBurst.Build(parent, new SparkBurst.Spec("KnifeHit",
        new MinMaxCurve(0.15f, 0.35f), new MinMaxCurve(3f, 9f), new MinMaxCurve(0.03f, 0.08f),
        new MinMaxGradient(new Color(4f, 4f, 4.5f), new Color(1f, 2.2f, 4f)), 0.6f, 14, 0.04f, 0.6f));
}
