using System.Collections;
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Turns the throw that will finish the last enemy of a level into a short cinematic: it predicts whether a launched
/// volley kills the one remaining enemy, locks the predicted knives onto it, and once the finishing knife is close it
/// takes the level camera off the player rig, chases the knife in slow motion, holds a beat after the kill with a
/// heavy shake, and gives the camera back. Runs on real time, so slow motion and hit stops do not stretch it.
/// </summary>
public sealed partial class KillCam : Behaviour
{
    public enum Phase { Idle = 0, Arming = 1, Active = 2, Reacting = 3, Holding = 4 }

    public float sphereCastRadius = 0.5f;
    public float sphereCastMaxDistance = 60f;
    public Vector3 camOffset = new(-1.2f, 0.6f, -2f);
    public float camFollowSmooth = 14f;
    public float targetSlowDuration = 1f;
    public float slowTimeScaleMin = 0.05f;
    public float slowTimeScaleMax = 0.5f;
    public float reactionDelay = 0.2f;
    public float maxSlowDuration = 1.2f;
    public float missAbortPastDistance = 2f;
    public float killCamArmDistance = 12f;
    public float killCamHomingStrength = 20f;
    public float holdDuration = 0.8f;
    public float impactShakeScale = 2.5f;
    public float killCamTrailScale = 0.2f;
    public float knifeVisualNearScale = 1f;
    public float knifeVisualFarScale = 2f;
    public float knifeVisualFullDistance = 10f;
    /// <summary>
    /// Largest share of the view's height the filmed target's bounding sphere may cover (1: it just fits): the chase
    /// camera stops back from a big target, so the lens never ends up inside a boss that is blowing apart, while an
    /// ordinary enemy is still chased right up to the knife.
    /// </summary>
    public float maxTargetFill = 1f;

    /// <summary>Height above the target's node the chase camera looks at.</summary>
    const float LookHeight = 0.6f;
    const float FallbackKnifeSpeed = 80f;

    Level? level;
    Camera? levelCam;
    Transform? originalCamParent;
    Vector3 originalCamLocalPos;
    Quaternion originalCamLocalRot = Quaternion.Identity;
    float originalFov;
    Transform? targetTransform;
    // The filmed target, an enemy or a boss (held directly: a closure here allocated at every volley).
    Enemy? targetEnemy;
    BossController? targetBoss;
    Knife? killKnife;
    // The volley the kill cam follows: a knife that no longer carries its id has gone back to its pool, maybe to be
    // placed again in a new row, and no longer belongs to this shot.
    int trackedVolleyId;
    Player? player;
    Phase phase = Phase.Idle;
    float engageTime;
    List<Knife>? trackedKnives;
    // The spawner reuses its volley list, so the kill cam keeps its own copy of the volley it follows.
    readonly List<Knife> volleyCopy = new(32);
    bool cameraSwapped;
    Vector3 holdPosition;
    // The target's body as a sphere, measured at the start of the chase and carried along while it lives; once the
    // standoff holds the camera back, the direction it stopped in is kept, so a knife tumbling with the pieces does
    // not swing the shot around.
    Vector3 framedOffset;
    Vector3 framedCentre;
    float framedRadius;
    Vector3 standoffDirection;
    bool heldBack;
    Routine? reaction;

    // Room for a volley's predictions and a sweep through a boss's parts, made with the kill cam.
    readonly List<RaycastHit> hits = new(128);
    readonly List<Knife> predictedKnives = new(32);
    readonly List<Collider> predictedColliders = new(32);

    public bool IsActive => phase != Phase.Idle;

    /// <summary>Every phase change goes through here, so the level's pause flag for the dodging kinds follows it.</summary>
    Phase PhaseNow
    {
        set
        {
            phase = value;
            if (level != null && level) level.KillCamActive = value != Phase.Idle;
        }
    }
    public Phase CurrentPhase => phase;
    public Knife? KillKnife => killKnife;
    public Transform? TargetTransform => targetTransform;
    public IReadOnlyList<Knife>? TrackedKnives => trackedKnives;
    public bool CameraSwapped => cameraSwapped;
    /// <summary>Real time at which the chase started.</summary>
    public float EngageTime => engageTime;
    /// <summary>Centre and radius of the sphere around the filmed target that the chase camera keeps clear of.</summary>
    public (Vector3 Centre, float Radius) Framed => (framedCentre, framedRadius);
    /// <summary>Closest the chase camera comes to <see cref="Framed"/>'s centre.</summary>
    public float StandoffDistance
    {
        get
        {
            if (framedRadius <= 0f || levelCam == null || !levelCam) return 0f;
            float half = levelCam.FieldOfView * 0.5f * MathF.PI / 180f * Math.Clamp(maxTargetFill, 0.05f, 1f);
            return framedRadius / MathF.Sin(half);
        }
    }

    public void Init(Level level, Camera? cam, Player? player)
    {
        this.level = level;
        levelCam = cam;
        this.player = player;
    }

    /// <summary>Called once per launched volley: engages when the volley is predicted to finish the last enemy.</summary>
    public void TryEngage(List<Knife> launchedKnives)
    {
        if (phase != Phase.Idle || level == null || !level || levelCam == null || !levelCam) return;
        if (launchedKnives == null || launchedKnives.Count == 0) return;
        if (AnyHorizonBossAlive() || AnyShieldBlocking(level.Enemies)) return;
        if (!FindLastTarget(out var target, out int targetHp, out var dead)) return;

        predictedKnives.Clear();
        predictedColliders.Clear();
        Knife? finisher = null;
        float bestDistance = float.MaxValue;
        int predictedDamage = 0;
        for (int i = 0; i < launchedKnives.Count; i++)
        {
            var k = launchedKnives[i];
            if (k == null || !k) continue;
            var fwd = k.Transform.Forward;
            if (fwd.LengthSquared() < 1e-4f) continue;
            Physics.SphereCastAll(k.Transform.Position, sphereCastRadius, fwd, hits, sphereCastMaxDistance, Physics.AllLayers, QueryTriggerInteraction.Collide);
            Collider? nearest = null;
            float nearestDistance = float.MaxValue;
            for (int h = 0; h < hits.Count; h++)
            {
                var c = hits[h].Collider;
                if (c == null || !c.Transform.IsChildOf(target)) continue;
                if (hits[h].Distance < nearestDistance) { nearestDistance = hits[h].Distance; nearest = c; }
            }
            if (nearest == null) continue;
            predictedKnives.Add(k);
            predictedColliders.Add(nearest);
            predictedDamage += k.Damage;
            if (nearestDistance < bestDistance) { bestDistance = nearestDistance; finisher = k; }
        }
        hits.Clear();
        if (finisher != null && predictedDamage >= targetHp) Arm(finisher, target, dead, launchedKnives);
        predictedKnives.Clear();
        predictedColliders.Clear();
    }

    bool AnyHorizonBossAlive()
    {
        var bosses = level!.Bosses;
        for (int i = 0; i < bosses.Count; i++)
            if (bosses[i] != null && bosses[i] && !bosses[i].IsDead) return true;
        return false;
    }

    /// <summary>
    /// The one living enemy the kill cam may finish: a simple enemy of a permitted kind, or a modular boss; false when
    /// more than one enemy lives, when none qualifies, or when a kind that forbids the kill cam is alive.
    /// </summary>
    bool FindLastTarget(out Transform target, out int hp, out (Enemy? Enemy, BossController? Boss) dead)
    {
        Transform? found = null;
        int foundHp = 0;
        (Enemy?, BossController?) foundDead = default;
        target = null!;
        hp = 0;
        dead = default;
        int count = 0;
        var enemies = level!.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null || !e || e.IsDead || !e.GameObject.ActiveInHierarchy) continue;
            if (ForbidsKillCam(e)) return false;
            count++;
            if (found == null)
            {
                found = e.Transform;
                foundHp = e.Hp;
                foundDead = (e, null);
            }
        }
        var modulars = level.ModularEnemies;
        for (int i = 0; i < modulars.Count; i++)
        {
            var m = modulars[i];
            if (m == null || !m || m.IsDead) continue;
            count++;
            // Only a boss among the modular enemies may be filmed; an ordinary one just counts.
            if (found != null || m is not BossController boss) continue;
            found = boss.Transform;
            foundHp = boss.BossHp;
            foundDead = (null, boss);
        }
        if (count != 1 || found == null) return false;
        target = found;
        hp = foundHp;
        dead = foundDead;
        return true;
    }

    void Arm(Knife finisher, Transform target, (Enemy? Enemy, BossController? Boss) dead, List<Knife> volley)
    {
        (targetEnemy, targetBoss) = dead;
        killKnife = finisher;
        trackedVolleyId = finisher.VolleyId;
        targetTransform = target;
        PhaseNow = Phase.Arming;
        volleyCopy.Clear();
        volleyCopy.AddRange(volley);
        trackedKnives = volleyCopy;
        for (int i = 0; i < predictedKnives.Count; i++)
        {
            var k = predictedKnives[i];
            if (k != null && k) k.SetKillCamTarget(predictedColliders[i], killCamHomingStrength);
        }
    }

    bool TargetGone => !InShot(killKnife) || targetTransform == null || !targetTransform || TargetDead;

    /// <summary>
    /// Whether a knife of the followed volley is still in flight for this shot: a knife parked in its pool at the end
    /// of its flight, placed again, or switched off counts as gone, as a destroyed one does.
    /// </summary>
    bool InShot(Knife? k) => k != null && k && !k.IsPooled && k.GameObject.ActiveInHierarchy && k.VolleyId == trackedVolleyId;

    bool TargetDead => targetEnemy != null ? !targetEnemy || targetEnemy.IsDead : targetBoss == null || !targetBoss || targetBoss.IsDead;

    public void ManualUpdate(float deltaTime)
    {
        switch (phase)
        {
            case Phase.Arming:
                if (TargetGone) { AbortImmediate(); return; }
                if (Vector3.Distance(killKnife!.Transform.Position, targetTransform!.Position) <= killCamArmDistance) ActivateKillCam();
                return;
            case Phase.Active:
                if (TargetGone)
                {
                    PhaseNow = Phase.Reacting;
                    reaction = StartRoutine(DoReactionThenHold());
                }
                else if ((float)Time.RealTime - engageTime >= maxSlowDuration) { AbortImmediate(); return; }
                else
                {
                    var f = killKnife!.Transform.Forward;
                    if (Vector3.Dot(targetTransform!.Position - killKnife.Transform.Position, f) <= -missAbortPastDistance) { AbortImmediate(); return; }
                }
                break;
            case Phase.Holding:
                FollowHoldShake();
                return;
            default:
                return;
        }
        if ((phase == Phase.Active || phase == Phase.Reacting) && InShot(killKnife) && Alive(targetTransform))
        {
            UpdateCameraFollow();
            UpdateKnifeVisualScale();
        }
    }

    void ActivateKillCam()
    {
        PhaseNow = Phase.Active;
        engageTime = (float)Time.RealTime;
        ApplyTrailScale(trackedKnives);
        if (player != null && player)
        {
            player.CameraControlEnabled = false;
            player.InputEnabled = false;
        }
        var ct = levelCam!.Transform;
        originalCamParent = ct.Parent;
        originalCamLocalPos = ct.LocalPosition;
        originalCamLocalRot = ct.LocalRotation;
        originalFov = levelCam.FieldOfView;
        ct.SetParent(null, true);
        cameraSwapped = true;
        MeasureTarget();

        float d = Vector3.Distance(killKnife!.Transform.Position, targetTransform!.Position);
        float v = killKnife.LaunchSpeed < 0.1f ? FallbackKnifeSpeed : killKnife.LaunchSpeed;
        float w = MathF.Max(targetSlowDuration - reactionDelay, 0.1f);
        TimeController.SetSlow(Math.Clamp(d / (v * w), slowTimeScaleMin, slowTimeScaleMax));
    }

    void ApplyTrailScale(List<Knife>? knives)
    {
        if (knives == null) return;
        foreach (var k in knives)
        {
            // A parked knife has its widths back already; scaling it would leave the next throw's trail thin.
            if (!InShot(k)) continue;
            var trails = k.GetComponentsInChildren<TrailRenderer>(includeInactive: true);
            if (trails.Length == 0) continue;
            trails[0].StartWidth *= killCamTrailScale;
            trails[0].EndWidth *= killCamTrailScale;
            trails[0].ColorGradient = FollowedTrail;
        }
    }

    /// <summary>
    /// The trail of a knife the camera rides behind: cool blue, no hotter than bloom can outline, so the stretch of it
    /// that passes the lens reads as a coloured line instead of a white streak.
    /// </summary>
    static readonly Gradient FollowedTrail = new(
        new[] { new GradientColorKey(new Color(0.6f, 1.5f, 3f), 0f), new GradientColorKey(new Color(0.2f, 0.5f, 2f), 1f) },
        new[] { new GradientAlphaKey(0.85f, 0f), new GradientAlphaKey(0f, 1f) });

    /// <summary>
    /// The target's body (its meshes; knives stuck in it, trails and sparks left out) as a sphere around the box that
    /// holds them, kept as an offset from the target's node so it follows the target until it dies.
    /// </summary>
    void MeasureTarget()
    {
        heldBack = false;
        framedRadius = 0f;
        var origin = targetTransform!.Position;
        framedCentre = origin;
        framedOffset = Vector3.Zero;
        bool any = false;
        var bounds = new Bounds(origin, Vector3.Zero);
        foreach (var m in targetTransform.GetComponentsInChildren<MeshRenderer>())
        {
            if (!m.Enabled || m.GetComponentInParent<Knife>() != null) continue;
            if (any) bounds.Encapsulate(m.Bounds);
            else { bounds = m.Bounds; any = true; }
        }
        if (!any) return;
        framedOffset = bounds.Center - origin;
        framedCentre = bounds.Center;
        framedRadius = bounds.Extents.Length();
    }

    /// <summary>
    /// Keeps the chase camera's wanted position at least <see cref="StandoffDistance"/> from the target's centre. The
    /// first time it has to, the chase stops there: from then on the camera waits on that side, at that distance,
    /// and watches the knife fly on into the target.
    /// </summary>
    Vector3 KeepClear(Vector3 desired, Vector3 knifeForward)
    {
        if (!TargetDead) framedCentre = targetTransform!.Position + framedOffset;
        float standoff = StandoffDistance;
        if (standoff <= 0f) return desired;
        var away = desired - framedCentre;
        if (!heldBack)
        {
            if (away.LengthSquared() >= standoff * standoff) return desired;
            heldBack = true;
            standoffDirection = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : -knifeForward;
        }
        return framedCentre + standoffDirection * standoff;
    }

    void UpdateCameraFollow()
    {
        if (levelCam == null || !levelCam) return;
        var kt = killKnife!.Transform;
        var p = kt.Position;
        var f = kt.Forward;
        var u = Vector3.UnitY;
        var r = KnifeMath.Normalize(new Vector3(f.Z, 0f, -f.X));
        var desired = KeepClear(p + f * camOffset.Z + u * camOffset.Y + r * camOffset.X, f);
        // Held back from a big target, the camera frames its whole body rather than a point just above its feet.
        var look = (heldBack ? framedCentre : targetTransform!.Position + u * LookHeight) - desired;
        if (look.LengthSquared() < 1e-4f) look = f;
        var desiredRot = MathUtil.LookRotation(Vector3.Normalize(look), u);
        float k = Math.Clamp(1f - MathF.Exp(-Time.UnscaledDeltaTime * camFollowSmooth), 0f, 1f);
        var ct = levelCam.Transform;
        ct.Position += k * (desired - ct.Position);
        ct.Rotation = Quaternion.Slerp(ct.Rotation, desiredRot, k);
    }

    void UpdateKnifeVisualScale()
    {
        if (trackedKnives == null) return;
        var target = targetTransform!.Position;
        float full = MathF.Max(knifeVisualFullDistance, 0.01f);
        foreach (var k in trackedKnives)
        {
            if (!InShot(k)) continue;
            float d = Vector3.Distance(k.Transform.Position, target);
            k.VisualScaleOverride = knifeVisualNearScale + Math.Clamp(d / full, 0f, 1f) * (knifeVisualFarScale - knifeVisualNearScale);
        }
    }

    IEnumerator DoReactionThenHold()
    {
        yield return new WaitForSecondsRealtime(reactionDelay);
        PhaseNow = Phase.Holding;
        TimeController.SetNormal();
        if (levelCam != null && levelCam) holdPosition = levelCam.Transform.Position;
        CameraShake.Shake(impactShakeScale);
        yield return new WaitForSecondsRealtime(holdDuration);
        reaction = null;
        ReleaseAndReset();
    }

    /// <summary>
    /// The rig's shake moves the node the camera normally hangs under; while the camera is off the rig, its offset is
    /// carried over so the hold's impact is felt.
    /// </summary>
    void FollowHoldShake()
    {
        if (!cameraSwapped || levelCam == null || !levelCam) return;
        var source = CameraShake.Instance?.impulseSource;
        var offset = source != null && source ? source.Offset : Vector3.Zero;
        var ct = levelCam.Transform;
        ct.Position = holdPosition + Vector3.Transform(offset, ct.Rotation);
    }

    /// <summary>
    /// A level removed in the middle of a shot takes its camera with it: the camera goes back under the rig it came
    /// from, so it is not left behind at the scene root filming the next level.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!cameraSwapped || levelCam == null || !levelCam) return;
        cameraSwapped = false;
        if (originalCamParent != null && originalCamParent) levelCam.Transform.SetParent(originalCamParent, true);
        else Destroy(levelCam.GameObject);
    }

    void AbortImmediate()
    {
        TimeController.SetNormal();
        ReleaseAndReset();
    }

    void ReleaseAndReset()
    {
        if (reaction != null) { StopRoutine(reaction); reaction = null; }
        if (cameraSwapped && levelCam != null && levelCam)
        {
            var ct = levelCam.Transform;
            ct.SetParent(originalCamParent != null && originalCamParent ? originalCamParent : null, true);
            ct.SetLocalPose(originalCamLocalPos, originalCamLocalRot);
            levelCam.FieldOfView = originalFov;
        }
        cameraSwapped = false;
        if (player != null && player)
        {
            player.CameraControlEnabled = true;
            player.InputEnabled = true;
        }
        if (trackedKnives != null)
        {
            foreach (var k in trackedKnives)
            {
                if (k == null || !k) continue;
                k.VisualScaleOverride = -1f;
                k.ClearKillCamTarget();
            }
        }
        trackedKnives = null;
        volleyCopy.Clear();
        PhaseNow = Phase.Idle;
        targetEnemy = null;
        targetBoss = null;
        killKnife = null;
        trackedVolleyId = 0;
        targetTransform = null;
        heldBack = false;
        framedRadius = 0f;
    }
}
