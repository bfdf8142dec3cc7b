using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A runner on one of several parallel lanes that every so often warps sideways to another lane the camera can see.
/// Until its first hit it shrugs off most of bullet time, glitches while the world is slowed and draws a cyan trail;
/// the first hit takes all of that for good: grey trail, no more warps, a fixed line, normal slow motion.
/// </summary>
public class EnemyScout : Enemy
{
    public const string GlitchEnabledProperty = "_GlitchEnabled";
    public const string NoiseIntensityProperty = "_NoiseIntensity";
    public const string TrailObjectName = "Trail";

    public float slowResistRatio = 0.7f;
    public float slowDetectThreshold = 0.99f;
    public float laneChangeInterval = 0.7f;
    public float warpDisableDistance = 4f;
    public float laneMaxOffset = 2f;
    public int laneCount = 3;
    public float laneIntervalJitter = 0.2f;
    public float laneOffsetJitter = 0.6f;
    public TrailRenderer? trail;
    public Color trailColorActive = new(0.3f, 1f, 1f, 1f);
    public Color trailColorLost = new(0.5f, 0.5f, 0.5f, 0.6f);
    public float trailTime = 0.35f;
    public float trailStartWidth = 0.25f;
    public float trailEndWidth = 0.02f;
    public Vector3 trailLocalOffset = new(0f, 1f, 0f);
    public float glitchNoiseIntensity = 0.4f;

    bool slowResistanceLost, warpDisabledAfterHit, offsetLockedAfterHit;
    Renderer[] glitchRenderers = Array.Empty<Renderer>();
    int currentLaneIndex;
    float currentLaneOffset;
    double nextLaneChangeTime;
    Level? cachedLevel;
    int[] laneIndexPool = Array.Empty<int>();
    MaterialPropertyBlock? glitchPropBlock;
    int appliedGlitch = -1;
    Vector3 laneRight;
    bool laneFrameSet;

    static Material? sharedAutoTrailMaterial;

    public bool SlowResistanceLost => slowResistanceLost;
    public bool WarpDisabledAfterHit => warpDisabledAfterHit;
    public int CurrentLaneIndex => currentLaneIndex;
    public float CurrentLaneOffset => currentLaneOffset;
    public double NextLaneChangeTime => nextLaneChangeTime;
    public bool GlitchOn => appliedGlitch == 1;
    /// <summary>Warps made so far, and where the last one left from and landed.</summary>
    public int WarpCount { get; private set; }
    public Vector3 LastWarpFrom { get; private set; }
    public Vector3 LastWarpTo { get; private set; }

    static double Now => Time.RealTime;

    protected override void Awake()
    {
        base.Awake();
        glitchRenderers = GetComponentsInChildren<Renderer>(includeInactive: true);
        EnsureTrail();
        ColorTrail();
        nextLaneChangeTime = Now + Rand.Range(0f, laneChangeInterval);
        currentLaneIndex = laneCount / 2;
        currentLaneOffset = LaneIndexToOffset(currentLaneIndex);
        cachedLevel = GetComponentInParent<Level>(includeInactive: true);
    }

    public float LaneIndexToOffset(int index)
    {
        if (laneCount < 2) return 0f;
        return Math.Clamp(index / (float)(laneCount - 1), 0f, 1f) * 2f * laneMaxOffset - laneMaxOffset;
    }

    /// <summary>The horizontal direction across the scout's path toward <paramref name="target"/>; world x when it is there.</summary>
    public Vector3 GetLateralRight(Vector3 target)
    {
        var pos = Transform.Position;
        var d = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z);
        if (d.LengthSquared() < 1e-4f) return Vector3.UnitX;
        return Vector3.Cross(Vector3.UnitY, Vector3.Normalize(d));
    }

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (IsDead)
        {
            ApplyGlitchToRenderers(false);
            return;
        }
        bool resisting = !slowResistanceLost && Time.TimeScale < slowDetectThreshold;
        float step = resisting ? KindMotion.RealStepTime(deltaTime) * slowResistRatio : deltaTime;

        var right = LaneRight(target);
        if (slowResistanceLost && !offsetLockedAfterHit)
        {
            currentLaneOffset = SideOffset(target, right);
            offsetLockedAfterHit = true;
        }

        if (Vector3.Distance(Transform.Position, target) <= warpDisableDistance || warpDisabledAfterHit
            || KindMotion.KillCamActive(cachedLevel))
            nextLaneChangeTime = Now + laneChangeInterval;
        else if (Now >= nextLaneChangeTime)
        {
            WarpToNewLane(target);
            float r = Rand.Range(-laneIntervalJitter, laneIntervalJitter);
            nextLaneChangeTime = Now + laneChangeInterval * MathF.Max(1f + r, 0.05f);
        }

        var lanePoint = target + right * currentLaneOffset;
        KindMotion.RunToward(Transform, lanePoint, target, speedMultiplier * speed * step);
        ApplyKnockbackMovement(deltaTime);
        ClampToView(target);
        if (glitchRenderers.Length > 0) ApplyGlitchToRenderers(resisting);
    }

    /// <summary>
    /// The axis the lanes are measured along: the lateral direction toward the player as first seen, kept from then on.
    /// An axis taken anew each step is square to the line from the scout to the player, so every offset measured
    /// along it would be zero: the scout could never hold a lane after its hit, and its warps would land short.
    /// </summary>
    public Vector3 LaneRight(Vector3 target)
    {
        if (!laneFrameSet)
        {
            laneRight = GetLateralRight(target);
            laneFrameSet = true;
        }
        return laneRight;
    }

    float SideOffset(Vector3 target, Vector3 right)
    {
        var rel = Transform.Position - target;
        return rel.X * right.X + rel.Z * right.Z;
    }

    /// <summary>Jumps sideways to another lane whose point the level camera sees well inside its view; stays put when none does.</summary>
    public void WarpToNewLane(Vector3 target)
    {
        if (laneCount < 2) return;
        var right = LaneRight(target);
        var cam = cachedLevel != null && cachedLevel ? cachedLevel.LevelCamera : null;
        if (laneIndexPool.Length != laneCount) laneIndexPool = new int[laneCount];
        for (int i = 0; i < laneCount; i++) laneIndexPool[i] = i;
        for (int i = laneCount - 1; i >= 1; i--)
        {
            int j = Rand.Range(0, i + 1);
            (laneIndexPool[i], laneIndexPool[j]) = (laneIndexPool[j], laneIndexPool[i]);
        }
        var pos = Transform.Position;
        float c = SideOffset(target, right);
        var basePoint = pos - right * c;
        for (int k = 0; k < laneIndexPool.Length; k++)
        {
            int index = laneIndexPool[k];
            if (index == currentLaneIndex) continue;
            float offset = LaneIndexToOffset(index) + Rand.Range(-laneOffsetJitter, laneOffsetJitter);
            var candidate = basePoint + right * offset;
            if (!IsCandidateVisibleAndInFront(candidate, cam)) continue;
            currentLaneIndex = index;
            currentLaneOffset = offset;
            Transform.Position = pos + right * (offset - c);
            ClampToView(target);
            WarpCount++;
            LastWarpFrom = pos;
            LastWarpTo = Transform.Position;
            return;
        }
    }

    /// <summary>Inside the central 80 % × 90 % of the camera's view and in front of it; any point without a camera.</summary>
    public static bool IsCandidateVisibleAndInFront(Vector3 worldPos, Camera? cam)
    {
        if (cam == null || !cam) return true;
        var v = cam.WorldToViewportPoint(worldPos);
        return v.X > 0.1f && v.X < 0.9f && v.Y > 0.05f && v.Y < 0.95f && v.Z > 0f;
    }

    public void ApplyGlitchToRenderers(bool glitch)
    {
        // Written only on a change: the block is per renderer and nothing else touches these two values.
        int state = glitch ? 1 : 0;
        if (state == appliedGlitch) return;
        appliedGlitch = state;
        glitchPropBlock ??= new MaterialPropertyBlock();
        for (int i = 0; i < glitchRenderers.Length; i++)
        {
            var r = glitchRenderers[i];
            if (r == null || !r || r is TrailRenderer || OnStuckKnife(r)) continue;
            r.GetPropertyBlock(glitchPropBlock);
            glitchPropBlock.SetFloat(GlitchEnabledProperty, glitch ? 1f : 0f);
            glitchPropBlock.SetFloat(NoiseIntensityProperty, glitch ? glitchNoiseIntensity : 0f);
            r.SetPropertyBlock(glitchPropBlock);
        }
    }

    static bool OnStuckKnife(Renderer r)
    {
        var knife = r.GetComponentInParent<Knife>(includeInactive: true);
        return knife != null && knife.IsStuck;
    }

    public override bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
    {
        if (IsDead) return false;
        bool wasResisting = !slowResistanceLost;
        slowResistanceLost = true;
        warpDisabledAfterHit = true;
        nextLaneChangeTime = Now + laneChangeInterval;
        if (wasResisting) ColorTrail();
        if (!base.ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, sourceKnife)) return false;
        ApplyGlitchToRenderers(false);
        if (trail != null && trail) trail.Emitting = false;
        return true;
    }

    void EnsureTrail()
    {
        if (trail == null || !trail) trail = GetComponentInChildren<TrailRenderer>(includeInactive: true);
        if (trail == null)
        {
            Transform? holder = null;
            foreach (var child in Transform.Children)
                if (child.Name == TrailObjectName) { holder = child; break; }
            if (holder == null)
            {
                holder = new GameObject(TrailObjectName, Transform).Transform;
                holder.LocalPosition = trailLocalOffset;
            }
            trail = holder.GameObject.GetComponent<TrailRenderer>() ?? holder.GameObject.AddComponent<TrailRenderer>();
            trail.Time = trailTime;
            trail.StartWidth = trailStartWidth;
            trail.EndWidth = trailEndWidth;
        }
        if (trail.SharedMaterial == null) trail.SharedMaterial = sharedAutoTrailMaterial ??= new Material(BuiltinShaders.SpritesDefault, "ScoutTrail");
    }

    void ColorTrail()
    {
        if (trail == null || !trail) return;
        var c = slowResistanceLost ? trailColorLost : trailColorActive;
        trail.ColorGradient = Gradient.TwoColors(c, new Color(c.R, c.G, c.B, 0f));
    }

    [StaticReset]
    static void ResetStatics() => sharedAutoTrailMaterial = null;
}
