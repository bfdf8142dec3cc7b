using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A horizon boss's heavy shot. It flies at where the player stood when it was fired; knives cannot kill it, only wear
/// it down, and once its hit points run out it turns round and flies into one of the boss's parts. Reaching the player
/// fails the level. A ring of segments shows the wear. Advanced by the engine's per-frame update, on game time.
/// </summary>
public sealed class BossProjectile : Behaviour
{
    /// <summary>Distance at which a reversed shot counts as arrived.</summary>
    public const float ReboundArrivalDistance = 0.5f;
    public const string RingName = "BossSegmentRing";

    public Template<BossSegmentRing>? ringPrefab;

    BossDef? def;
    HorizonBoss? boss;
    Vector3 outboundTarget, reboundTarget;
    int currentHp, maxHp;
    bool isReversed;
    BossPart? targetPart;
    BossSegmentRing? ring, spareRing;
    Level? level;

    static readonly List<BossProjectile> active = new();

    public int CurrentHp => currentHp;
    public int MaxHp => maxHp;
    public bool IsReversed => isReversed;
    public BossPart? TargetPart => targetPart;
    public BossSegmentRing? Ring => ring;
    public HorizonBoss? Boss => boss;
    public Vector3 OutboundTarget => outboundTarget;
    public Vector3 ReboundTarget => reboundTarget;
    /// <summary>Every active projectile in the scene, for the knives' aim and homing.</summary>
    public static IReadOnlyList<BossProjectile> Active => active;

    protected override void Awake() => Knife.ReserveStickingRoom(GameObject, Knife.BossStickingRoom);
    protected override void OnEnable() { if (!active.Contains(this)) active.Add(this); }
    protected override void OnDisable() => active.Remove(this);
    protected override void OnDestroy() => active.Remove(this);

    public void Initialize(BossDef def, HorizonBoss? boss, Vector3 playerPos)
    {
        this.def = def;
        this.boss = boss;
        // A shot back from its boss's spares starts as a new one: heading out, no ring shown, no old trail.
        isReversed = false;
        targetPart = null;
        reboundTarget = default;
        if (ring != null) { ring.GameObject.SetActive(false); spareRing = ring; ring = null; }
        GetComponentInChildren<TrailRenderer>()?.Clear();
        outboundTarget = playerPos;
        maxHp = currentHp = DifficultyHp.Adjust(def.projectileHp);
        Transform.LocalScale = def.projectileScale;
        level = GetComponentInParent<Level>();
        var to = playerPos - Transform.Position;
        if (to.LengthSquared() > 1e-4f) Transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
    }

    protected override void Update()
    {
        if (def == null) return;
        var t = Transform;
        var target = isReversed ? reboundTarget : outboundTarget;
        var pos = t.Position;
        var to = target - pos;
        float d = to.Length();
        if (d > 1e-4f)
        {
            var dir = to / d;
            t.Position = pos + dir * MathF.Min(def.projectileSpeed * Time.DeltaTime, d);
            t.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        if (!isReversed && ring == null && BulletTimeActive()) TryShowRing();
        if (isReversed && d <= ReboundArrivalDistance)
        {
            if (boss != null) boss.OnReboundHit(targetPart);
            BossEffects.ReboundStrike(pos);
            Finish();
        }
    }

    bool BulletTimeActive()
    {
        var bt = level != null && level ? level.Player?.BulletTime : null;
        return bt != null && bt.CurrentState == BulletTimeManager.State.Active;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isReversed || other == null) return;
        if (other.GetComponentInParent<Knife>() != null || other.GetComponentInParent<BossProjectile>() != null) return;
        if (other.GameObject.Tag != PlayerRig.PlayerTag && other.GetComponentInParent<Player>() == null) return;
        if (level != null && level) level.TriggerEnd();
        Finish();
    }

    /// <summary>A knife's blow: the ring shows the wear, and at zero the shot turns back on the boss.</summary>
    public void OnKnifeHit(int weaponPower)
    {
        if (isReversed) return;
        currentHp -= weaponPower;
        if (ring == null) TryShowRing();
        ring?.UpdateSegments(currentHp, maxHp);
        if (currentHp <= 0) Reverse();
    }

    /// <summary>The end of the shot: back to its boss for the next fire, or destroyed when it has none.</summary>
    void Finish()
    {
        if (boss != null && Alive(boss)) boss.ReturnShot(this);
        else Destroy(GameObject);
    }

    /// <summary>Builds the ring ahead and keeps it hidden for this shot's first showing.</summary>
    internal void MakeSpareRing()
    {
        if (ring == null) TryShowRing();
        if (ring == null) return;
        ring.GameObject.SetActive(false);
        spareRing = ring;
        ring = null;
    }

    void TryShowRing()
    {
        int segments = (int)MathF.Ceiling(maxHp * 0.25f);
        if (spareRing != null && Alive(spareRing) && spareRing.Segments.Count == Math.Max(segments, 1))
        {
            ring = spareRing;
            spareRing = null;
            ring.GameObject.SetActive(true);
            ring.Restart(currentHp, maxHp);
            return;
        }
        if (spareRing != null && Alive(spareRing)) Destroy(spareRing.GameObject);
        spareRing = null;
        BossSegmentRing? made = null;
        if (ringPrefab != null && ringPrefab.Exists) made = ringPrefab.Instantiate(Transform);
        if (made == null) made = new GameObject(RingName, Transform).AddComponent<BossSegmentRing>();
        made.Transform.LocalPosition = Vector3.Zero;
        ring = made;
        ring.Init(segments, currentHp, maxHp);
    }

    void Reverse()
    {
        isReversed = true;
        targetPart = boss != null ? boss.PickReboundTarget() : null;
        reboundTarget = targetPart != null ? targetPart.GetWeaknessPosition() : Transform.Position;
        if (ring != null) ring.HideForRebound();
    }

    [StaticReset] static void ResetStatics() => active.Clear();
}
