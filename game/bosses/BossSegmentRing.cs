using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The wear ring on a boss projectile: one quad per four hit points, filling counter-clockwise from the right as knives
/// wear the shot down, always turned to the camera. Hidden for good once the shot reverses.
/// </summary>
public sealed class BossSegmentRing : Behaviour
{
    public float radius = 0.6f;
    public float segmentSize = 0.18f;
    public Color filledColor = new(2f, 2f, 0f, 1f);
    public Color emptyColor = new(0.15f, 0.15f, 0.15f, 0.6f);

    Renderer[] segments = Array.Empty<Renderer>();
    int filledCount;
    bool reboundPlayed;

    static Material? sharedFilledMat, sharedEmptyMat;

    public IReadOnlyList<Renderer> Segments => segments;
    public int FilledCount => filledCount;
    public bool ReboundPlayed => reboundPlayed;
    public static Material? SharedFilledMaterial => sharedFilledMat;
    public static Material? SharedEmptyMaterial => sharedEmptyMat;

    public void Init(int segmentCount, int currentHp, int maxHp)
    {
        int n = Math.Max(segmentCount, 1);
        sharedFilledMat ??= NewMaterial("BossRingFilled", filledColor);
        sharedEmptyMat ??= NewMaterial("BossRingEmpty", emptyColor);
        segments = new Renderer[n];
        var quad = Primitive.CreateMesh(PrimitiveType.Quad);
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Segment_{0}", i), Transform);
            float a = 2f * MathF.PI * i / n;
            go.Transform.LocalPosition = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            go.Transform.LocalScale = new Vector3(segmentSize);
            // Turned on their corner, the pips read as a dial rather than as tiles.
            go.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 45f + a * 180f / MathF.PI);
            // Quads made here carry no collider: the knives must strike the shot, not its ring.
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = quad;
            r.SharedMaterial = sharedEmptyMat;
            r.CastShadows = false;
            r.ReceiveShadows = false;
            segments[i] = r;
        }
        UpdateSegments(currentHp, maxHp);
        FaceAwayFromCamera();
    }

    public void UpdateSegments(int currentHp, int maxHp)
    {
        int n = segments.Length;
        long worn = Math.Max((long)maxHp - currentHp, 0);
        filledCount = (int)Math.Clamp(worn * n / Math.Max(maxHp, 1), 0, n);
        for (int i = 0; i < n; i++)
            if (segments[i] != null && segments[i]) segments[i].SharedMaterial = i < filledCount ? sharedFilledMat : sharedEmptyMat;
    }

    /// <summary>Shown again on a shot that was reused: every segment visible, filled for the wear it has now.</summary>
    public void Restart(int currentHp, int maxHp)
    {
        reboundPlayed = false;
        SetVisible(true);
        UpdateSegments(currentHp, maxHp);
        FaceAwayFromCamera();
    }

    /// <summary>The shot has turned back: the ring goes and stays gone.</summary>
    public void HideForRebound()
    {
        reboundPlayed = true;
        SetVisible(false);
    }

    protected override void Update()
    {
        FaceAwayFromCamera();
    }

    void FaceAwayFromCamera()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var away = Transform.Position - cam.Transform.Position;
        if (away.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(away, Vector3.UnitY);
    }

    void SetVisible(bool visible)
    {
        foreach (var s in segments) if (s != null && s) s.Enabled = visible;
    }

    static Material NewMaterial(string name, Color color)
    {
        // The pipeline's unlit shader is opaque and passes colours above 1 on to the bloom.
        var m = new Material(BuiltinShaders.Unlit, name);
        m.SetColor("_BaseColor", color);
        m.SetColor("_Color", color);
        return m;
    }

    [StaticReset] static void ResetStatics() { sharedFilledMat = null; sharedEmptyMat = null; }
}
