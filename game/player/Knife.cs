using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// One thrown blade: hangs glowing where the stroke placed it, flies at launch with aim assist and homing, keeps a
/// readable size on screen, and dissolves away when the spawner kicks it out of a full row. A knife placed by a
/// spawner goes back to the spawner's pool when its flight ends or its stuck time is up, body, trail and all, so
/// volleys create nothing once the pool is warm.
/// </summary>
public sealed partial class Knife : Behaviour
{
    public float impactForce = 25f;
    public int damage = 4;
    public float minFlightY = 0.3f;
    public float groundBlendHeight = 1.2f;
    public float lifetime = 3f;
    public float visualTipZ = 0.4f;
    public float homingStrength = 3f;
    public bool homingEnabled = true;
    public bool homingVerticalEnabled;
    public float homingTargetLeadDistance = 1.5f;
    public float homingDisableNearDistance = 1.5f;
    public Material? bloodMaterial;
    public int bloodCount = 10;
    public float bloodSpeed = 5f;
    public float bloodSize = 0.1f;
    public float bloodLifetime = 0.7f;
    public float hitStopDuration = 0.03f;
    public Template? hitParticlePrefab;
    public Material? settledMaterial;
    public float spawnDissolveDuration = 0.25f;
    public float spawnRimBoostMultiplier = 5f;
    public float kickoutDissolveDuration = 0.25f;
    public Material? dissolveMaterial;

    /// <summary>Knives sit on their own physics layer so that a volley's thirty blades never test against each other.</summary>
    public const int KnifeLayer = 9;

    /// <summary>Rim intensity assumed for a renderer whose material does not say.</summary>
    const float DefaultRim = 4f;
    const float DirEpsilon = 1e-4f;
    const float VelEpsilon = 0.01f;

    static int dissolveEnabledId, dissolveAmountId, glitchEnabledId, noiseIntensityId, rimIntensityId;
    static bool idsReady;
    static int DissolveEnabledId { get { EnsureIds(); return dissolveEnabledId; } }
    static int DissolveAmountId { get { EnsureIds(); return dissolveAmountId; } }
    static int GlitchEnabledId { get { EnsureIds(); return glitchEnabledId; } }
    static int NoiseIntensityId { get { EnsureIds(); return noiseIntensityId; } }
    static int RimIntensityId { get { EnsureIds(); return rimIntensityId; } }

    Rigidbody? rb;
    Transform? visual;
    TrailRenderer? trail;
    // The template's trail widths and colours: the kill cam narrows and recolours the trails of the knives it follows.
    (float start, float end) trailWidths;
    Gradient? trailGradient;
    HitStopController? hitStop;
    bool launched, stuck, deflected, settled;
    float deflectTime, deflectRestTimer;
    Vector3 plannedLaunchForward;
    float lastFlightScale, lastFlightDistance;
    float stuckBaseScale, stuckBaseDistance;
    Renderer[]? dissolveRenderers;
    MaterialPropertyBlock? dissolvePropBlock;
    bool dissolveActive;
    float dissolveElapsed;
    bool kickoutActive;
    float kickoutElapsed;
    float[]? rimDefaults;
    bool rimDefaultsCached;
    Collider? killCamTargetCol;
    float killCamHomingStrength;
    bool killCamHomingExpired;
    double flightEndsAt;
    bool bound;
    KnifeSpawner? pool;
    Template<Knife>? poolTemplate;
    bool recycleAfterDissolve;
    Material?[]? ownMaterials;
    Vector3 boxCenter, boxSize;

    public int VolleyId { get; set; }
    public float LaunchSpeed { get; private set; }
    public float VisualScaleOverride { get; set; } = -1f;
    public int Damage => damage;
    public bool IsLaunched => launched;
    public bool IsStuck => stuck;
    public bool IsDeflected => deflected;
    public bool IsSettled => settled;
    /// <summary>Stuck in a target, or bounced off a shield and come to rest: a knife that only waits to be cleared.</summary>
    public bool IsResting => stuck || settled;
    public bool IsDissolving => kickoutActive;
    public bool IsSpawnGlowing => dissolveActive;
    public bool RequiresManualUpdate => dissolveActive || kickoutActive;
    /// <summary>The blade mesh node whose scale follows the camera distance.</summary>
    public Transform? Visual => visual;
    public Rigidbody? Body => rb;

    /// <summary>The locked target still worth steering at, after dropping dead, immune or passed ones.</summary>
    partial void ResolveHomingTarget(Vector3 p, Vector3 v, ref Transform? target);

    static void EnsureIds()
    {
        if (idsReady) return;
        dissolveEnabledId = Shader.PropertyToID("_DissolveEnabled");
        dissolveAmountId = Shader.PropertyToID("_DissolveAmount");
        glitchEnabledId = Shader.PropertyToID("_GlitchEnabled");
        noiseIntensityId = Shader.PropertyToID("_NoiseIntensity");
        rimIntensityId = Shader.PropertyToID("_RimIntensity");
        idsReady = true;
    }

    [StaticReset]
    static void ResetStatics() => idsReady = false;

    /// <summary>Binds the body, the "Visual" child and the trail; the knife hangs still until launched.</summary>
    public void Init(HitStopController? hitStop)
    {
        this.hitStop = hitStop;
        if (bound) return;
        bound = true;
        GameObject.Layer = KnifeLayer;
        Physics.IgnoreLayerCollision(KnifeLayer, KnifeLayer);
        if (GetComponent<Collider>() is BoxCollider box) { boxCenter = box.Center; boxSize = box.Size; }
        rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        else Log.Error($"Knife '{Name}': no rigid body on the knife; it cannot fly");
        visual = null;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Name == "Visual") { visual = t.GetChild(i); break; }
        trail = null;
        var trails = GetComponentsInChildren<TrailRenderer>();
        if (trails.Length > 0)
        {
            trail = trails[0];
            trail.Enabled = false;
            trailWidths = (trail.StartWidth, trail.EndWidth);
            trailGradient = trail.ColorGradient;
        }
        // Its renderers, materials and effect keys now, not at its first placement in the middle of a stroke.
        EnsureDissolveRenderers();
        CacheRimDefaults();
    }

    public void Place(Vector3 worldPos, Vector3 displayForward, Vector3 launchForward)
    {
        Transform.Position = worldPos;
        if (displayForward.LengthSquared() > DirEpsilon) Transform.Forward = Vector3.Normalize(displayForward);
        plannedLaunchForward = launchForward.LengthSquared() > DirEpsilon ? Vector3.Normalize(launchForward) : Transform.Forward;
        BeginSpawnRimBoost();
    }

    /// <summary>Throws the knife straight along its planned direction, with no aim assist or homing lock.</summary>
    public void Launch(float speed)
    {
        if (plannedLaunchForward.LengthSquared() > DirEpsilon) Transform.Forward = plannedLaunchForward;
        BeginFlight(speed);
    }

    void BeginFlight(float speed)
    {
        launched = true;
        LaunchSpeed = speed;
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = false;
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        }
        if (trail != null)
        {
            trail.Clear();
            trail.Enabled = true;
            trail.Emitting = true;
        }
        if (rb != null) rb.Velocity = Transform.Forward * speed;
        // Checked by ManualUpdate: sticking or a deflection clears launched, which cancels it.
        flightEndsAt = Time.GameTime + lifetime;
    }

    public void SetKillCamTarget(Collider targetCol, float strength)
    {
        killCamTargetCol = targetCol;
        killCamHomingStrength = strength;
        killCamHomingExpired = false;
    }

    public void ClearKillCamTarget()
    {
        killCamTargetCol = null;
        killCamHomingExpired = false;
    }

    // ---- pooling ----

    /// <summary>The spawner that placed this knife takes it back at the end of its life; without one it is destroyed.</summary>
    internal void AttachToPool(KnifeSpawner spawner, Template<Knife> template) { pool = spawner; poolTemplate = template; }

    /// <summary>Whether the knife rests in its spawner's pool (hidden, no contacts).</summary>
    public bool IsPooled { get; private set; }

    /// <summary>Ends this knife's life: back to the pool when its spawner is alive, else destroyed.</summary>
    public void Release()
    {
        if (IsPooled) return;
        if (pool == null || poolTemplate == null || !Alive(pool)) { Destroy(GameObject); return; }
        Park();
        pool.Return(this, poolTemplate);
    }

    /// <summary>Hides the knife and takes away its contacts, leaving body, shapes and trail buffers built for the next throw.</summary>
    void Park()
    {
        IsPooled = true;
        launched = stuck = deflected = settled = false;
        dissolveActive = kickoutActive = recycleAfterDissolve = false;
        killCamTargetCol = null;
        killCamHomingExpired = false;
        lockedHomingEnemy = null;
        lockedHomingModular = null;
        hitEnemies.Clear();
        hitModularEnemies.Clear();
        VolleyId = 0;
        LaunchSpeed = 0f;
        VisualScaleOverride = -1f;
        lastFlightScale = lastFlightDistance = stuckBaseScale = stuckBaseDistance = 0f;
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.DetectCollisions = false;
        }
        if (trail != null)
        {
            trail.Enabled = false;
            trail.Clear();
            (trail.StartWidth, trail.EndWidth) = trailWidths;
            if (trailGradient != null) trail.ColorGradient = trailGradient;
        }
        RestoreMaterials();
        if (visual != null)
        {
            visual.LocalScale = Vector3.One;
            visual.LocalPosition = Vector3.Zero;
            visual.GameObject.SetActive(false);
        }
        if (pool != null) Transform.SetParent(pool.Transform, true);
    }

    /// <summary>Takes a pooled knife out for a new placement, as a fresh copy of its template would be.</summary>
    internal void Unpark()
    {
        IsPooled = false;
        var col = GetComponent<Collider>();
        if (col != null)
        {
            col.IsTrigger = true;
            if (col is BoxCollider box && (box.Center != boxCenter || box.Size != boxSize)) { box.Center = boxCenter; box.Size = boxSize; }
            col.Enabled = true;
        }
        if (rb != null) rb.DetectCollisions = true;
        visual?.GameObject.SetActive(true);
    }

    /// <summary>The end of every contact: the body keeps its shapes (rebuilt only when they change) but touches nothing.</summary>
    void StopContacts()
    {
        if (rb != null) rb.DetectCollisions = false;
        else if (GetComponent<Collider>() is { } col) col.Enabled = false;
    }

    void RememberMaterials()
    {
        if (ownMaterials != null) return;
        EnsureDissolveRenderers();
        ownMaterials = new Material?[dissolveRenderers!.Length];
        for (int i = 0; i < ownMaterials.Length; i++) ownMaterials[i] = dissolveRenderers[i]?.SharedMaterial;
    }

    void RestoreMaterials()
    {
        if (ownMaterials == null || dissolveRenderers == null) return;
        for (int i = 0; i < ownMaterials.Length; i++)
        {
            var r = dissolveRenderers[i];
            if (!Alive(r)) continue;
            if (r.SharedMaterial != ownMaterials[i]) r.SharedMaterial = ownMaterials[i];
            // No overrides, as on a fresh copy: a block left holding the glitch flag would keep the blade out of
            // the instanced draw of its volley.
            r.SetPropertyBlock(null);
        }
    }

    /// <summary>Dissolves a knife away and hands it back to its pool (kicked out of a full row, or stuck over the limit).</summary>
    public void DissolveAndRelease()
    {
        if (IsPooled || kickoutActive) return;
        BeginKickoutDissolve();
        recycleAfterDissolve = true;
    }

    public void ManualUpdate(Vector3 cameraPos)
    {
        if (IsPooled) return;
        if (kickoutActive) { TickKickoutDissolve(); return; }
        if (launched && Time.GameTime >= flightEndsAt) { Release(); return; }
        TickSpawnDissolve();
        if (stuck)
        {
            if (visual != null && stuckBaseScale > 1f && stuckBaseDistance > DirEpsilon)
            {
                float k = Math.Clamp(Vector3.Distance(Transform.Position, cameraPos) / stuckBaseDistance, 0f, 1f);
                ApplyVisualScale(1f + (stuckBaseScale - 1f) * k);
            }
        }
        else if (!deflected)
        {
            if (launched) FlightStep(cameraPos);
            return;
        }
        if (deflected) UpdateDeflectSettle();
    }

    void FlightStep(Vector3 cameraPos)
    {
        var t = Transform;
        if (visual != null)
        {
            float d = Vector3.Distance(t.Position, cameraPos);
            float s = VisualScaleOverride >= 0f ? VisualScaleOverride : KnifeScreenSize.Scale(d);
            ApplyVisualScale(s, KnifeScreenSize.WidthScale(s, d));
            lastFlightScale = s;
            lastFlightDistance = d;
        }

        var p = t.Position;
        var v = rb != null ? rb.Velocity : Vector3.Zero;
        if (p.Y <= minFlightY)
        {
            p.Y = minFlightY;
            t.Position = p;
            if (v.Y < 0f) v.Y = 0f;
        }
        else if (v.Y < 0f && p.Y < minFlightY + groundBlendHeight)
        {
            float band = Math.Max(groundBlendHeight, 1e-4f);
            v.Y *= 1f - Math.Clamp((minFlightY + groundBlendHeight - p.Y) / band, 0f, 1f);
        }

        if (killCamTargetCol != null) v = KillCamSteer(p, v);
        else v = HomingSteer(p, v);

        if (rb != null) rb.Velocity = v;
        if (v.LengthSquared() > VelEpsilon) t.Forward = Vector3.Normalize(v);
    }

    Vector3 KillCamSteer(Vector3 p, Vector3 v)
    {
        if (killCamHomingExpired || v.LengthSquared() <= VelEpsilon) return v;
        if (!Alive(killCamTargetCol)) return v;
        var u = killCamTargetCol!.Bounds.Center - p;
        if (Vector3.Dot(v, u) < 0f) { killCamHomingExpired = true; return v; }
        if (u.LengthSquared() <= DirEpsilon) return v;
        return Steer(v, u, killCamHomingStrength);
    }

    Vector3 HomingSteer(Vector3 p, Vector3 v)
    {
        Transform? target = null;
        ResolveHomingTarget(p, v, ref target);
        PreferBossHomingTarget(p, ref target);
        if (target == null || v.LengthSquared() <= VelEpsilon || !homingEnabled) return v;
        var tp = target.Position;
        var a = new Vector3(tp.X - p.X, homingVerticalEnabled ? tp.Y - p.Y : 0f, tp.Z - p.Z);
        if (homingTargetLeadDistance > 0f && a.LengthSquared() > homingTargetLeadDistance * homingTargetLeadDistance)
            a *= 1f - homingTargetLeadDistance / a.Length();
        if (a.LengthSquared() <= DirEpsilon) return v;
        if (homingDisableNearDistance > 0f && a.LengthSquared() < homingDisableNearDistance * homingDisableNearDistance) return v;
        return Steer(v, a, homingStrength);
    }

    /// <summary>Turns the velocity toward <paramref name="w"/> at rate <paramref name="k"/> per game second, keeping its speed.</summary>
    static Vector3 Steer(Vector3 v, Vector3 w, float k)
    {
        float speed = v.Length();
        return KnifeMath.SlerpDirection(KnifeMath.Normalize(v), KnifeMath.Normalize(w), Math.Clamp(k * Time.DeltaTime, 0f, 1f)) * speed;
    }

    void ApplyVisualScale(float s) => ApplyVisualScale(s, s);

    /// <summary>Scales the visual about its tip: <paramref name="across"/> across the blade, <paramref name="s"/> along it.</summary>
    void ApplyVisualScale(float s, float across)
    {
        if (visual == null) return;
        visual.LocalScale = new Vector3(across, across, s);
        visual.LocalPosition = new Vector3(0f, 0f, (1f - s) * visualTipZ);
    }

    // ---- placement glow ----

    void BeginSpawnRimBoost()
    {
        if (spawnDissolveDuration <= 0f) return;
        dissolveActive = true;
        dissolveElapsed = 0f;
        EnsureDissolveRenderers();
        CacheRimDefaults();
        ApplyRimBoost(spawnRimBoostMultiplier);
    }

    void CacheRimDefaults()
    {
        if (rimDefaultsCached) return;
        rimDefaultsCached = true;
        var list = dissolveRenderers!;
        rimDefaults = new float[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var m = list[i] != null ? list[i].SharedMaterial : null;
            rimDefaults[i] = m != null && m.HasProperty("_RimIntensity") ? m.GetFloat(RimIntensityId) : DefaultRim;
        }
    }

    void TickSpawnDissolve()
    {
        if (!dissolveActive) return;
        dissolveElapsed += Time.UnscaledDeltaTime;
        float t = Math.Clamp(dissolveElapsed / Math.Max(spawnDissolveDuration, 1e-4f), 0f, 1f);
        float m = spawnRimBoostMultiplier;
        ApplyRimBoost(m + (1f - m) * Math.Min(t * t, 1f));
        if (t >= 1f)
        {
            dissolveActive = false;
            ApplyRimBoost(1f);
        }
    }

    void ApplyRimBoost(float k)
    {
        var list = dissolveRenderers;
        if (list == null) return;
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (!Alive(r)) continue;
            float rim = rimDefaults != null && i < rimDefaults.Length ? rimDefaults[i] : DefaultRim;
            r.GetPropertyBlock(dissolvePropBlock!);
            dissolvePropBlock!.SetFloat(RimIntensityId, rim * k);
            r.SetPropertyBlock(dissolvePropBlock);
        }
    }

    // ---- kick-out dissolve ----

    public void BeginKickoutDissolve()
    {
        if (kickoutActive) return;
        kickoutElapsed = 0f;
        kickoutActive = true;
        dissolveActive = false;
        EnsureDissolveRenderers();
        SwapToDissolveMaterial();
        ApplyGlitch(1f, true);
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        StopContacts();
        if (trail != null) trail.Enabled = false;
    }

    void TickKickoutDissolve()
    {
        kickoutElapsed += Time.UnscaledDeltaTime;
        float t = Math.Clamp(kickoutElapsed / Math.Max(kickoutDissolveDuration, 1e-4f), 0f, 1f);
        ApplyDissolve(MathF.Pow(t, 0.7f), true);
        ApplyGlitch(1f - 0.5f * t, true);
        if (t >= 1f)
        {
            kickoutActive = false;
            ApplyDissolve(1f, true);
            ApplyGlitch(0f, false);
            if (recycleAfterDissolve) Release();
            else Destroy(GameObject);
        }
    }

    void ApplyDissolve(float amount, bool enabled) => SetOnDissolveRenderers(DissolveEnabledId, enabled, DissolveAmountId, amount);

    void ApplyGlitch(float intensity, bool enabled) => SetOnDissolveRenderers(GlitchEnabledId, enabled, NoiseIntensityId, intensity);

    /// <summary>Writes an on/off flag and its value into every dissolve renderer's block, keeping what else it holds.</summary>
    void SetOnDissolveRenderers(int flagId, bool enabled, int valueId, float value)
    {
        var list = dissolveRenderers;
        if (list == null) return;
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (!Alive(r)) continue;
            r.GetPropertyBlock(dissolvePropBlock!);
            dissolvePropBlock!.SetFloat(flagId, enabled ? 1f : 0f);
            dissolvePropBlock.SetFloat(valueId, value);
            r.SetPropertyBlock(dissolvePropBlock);
        }
    }

    void SwapToDissolveMaterial()
    {
        if (dissolveMaterial == null || dissolveRenderers == null) return;
        RememberMaterials();
        for (int i = 0; i < dissolveRenderers.Length; i++)
            if (Alive(dissolveRenderers[i])) dissolveRenderers[i].SharedMaterial = dissolveMaterial;
    }

    void EnsureDissolveRenderers()
    {
        dissolvePropBlock ??= new MaterialPropertyBlock();
        if (dissolveRenderers != null) return;
        var all = GetComponentsInChildren<Renderer>(includeInactive: true);
        int n = 0;
        for (int i = 0; i < all.Length; i++) if (all[i] is not TrailRenderer) n++;
        dissolveRenderers = new Renderer[n];
        n = 0;
        for (int i = 0; i < all.Length; i++) if (all[i] is not TrailRenderer) dissolveRenderers[n++] = all[i];
        ReserveDissolveKeys();
        RememberMaterials();
    }

    /// <summary>
    /// Writes every key the dissolve and rim effects use once and clears them again: the blocks keep their room, so
    /// a pooled knife's first kick-out allocates nothing, and no override is left to keep it out of instanced draws.
    /// The emission an enemy flashes onto what is stuck in it (<see cref="EmissionFlasher"/>) gets its room too.
    /// </summary>
    void ReserveDissolveKeys()
    {
        var block = dissolvePropBlock!;
        block.Clear();
        block.SetFloat(DissolveEnabledId, 0f);
        block.SetFloat(DissolveAmountId, 0f);
        block.SetFloat(GlitchEnabledId, 0f);
        block.SetFloat(NoiseIntensityId, 0f);
        block.SetFloat(RimIntensityId, 0f);
        block.SetColor(EmissionFlasher.EmissionColorProperty, default);
        foreach (var r in dissolveRenderers!)
        {
            r.SetPropertyBlock(block);
            r.SetPropertyBlock(null);
        }
        block.Clear();
    }
}

/// <summary>Direction helpers with the thresholds the knife's rules are written against.</summary>
public static class KnifeMath
{
    /// <summary>The vector divided by its length, or zero when the length is 1e-5 or less.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>
    /// <paramref name="direction"/> with any part against the unit vector <paramref name="away"/> taken out (what
    /// remains normalised); <paramref name="away"/> itself when nothing remains. A direction that already points away
    /// is returned as it is.
    /// </summary>
    public static Vector3 NeverAgainst(Vector3 direction, Vector3 away)
    {
        float d = Vector3.Dot(direction, away);
        if (d >= 0f) return direction;
        var v = direction - away * d;
        return v.LengthSquared() < 1e-4f ? away : Vector3.Normalize(v);
    }

    /// <summary>Spherical interpolation between two unit directions; a zero input falls back to a straight blend.</summary>
    public static Vector3 SlerpDirection(Vector3 a, Vector3 b, float t)
    {
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.9995f) return Normalize(Vector3.Lerp(a, b, t));
        if (a == Vector3.Zero || b == Vector3.Zero) return Vector3.Lerp(a, b, t);
        float theta = MathF.Acos(dot);
        Vector3 ortho;
        if (dot < -0.9995f)
        {
            // Opposite directions: turn about any axis perpendicular to a.
            var axis = MathF.Abs(a.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
            ortho = Vector3.Normalize(Vector3.Cross(Vector3.Cross(a, axis), a));
        }
        else ortho = Vector3.Normalize(b - a * dot);
        float angle = theta * t;
        return a * MathF.Cos(angle) + ortho * MathF.Sin(angle);
    }
}
