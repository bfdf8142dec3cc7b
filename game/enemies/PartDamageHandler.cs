using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// One body part of a modular enemy: takes the knives' damage (or hands it on through its redirects), and once its hit
/// points run out leaves the body in a spray of gold sparks and tells its owner. A torso never loses hit points.
/// </summary>
public class PartDamageHandler : Behaviour
{
    public enum PartType
    {
        Head = 0,
        Torso = 1,
        UpperArm = 2,
        LowerArm = 3,
        UpperLeg = 4,
        LowerLeg = 5,
    }

    public PartType partType = PartType.Head;
    public int maxHp = 2;
    public float dismemberForce = 0.05f;
    public float dismemberUpBoost = 0.0075f;
    public float severedExtraGravity = 1.5f;
    public int severedParticleCount = 8;
    public float severedParticleSpeed = 3f;
    public float severedParticleSize = 0.08f;
    public float severedParticleLifetime = 0.6f;
    public PartDamageHandler?[] damageRedirects = Array.Empty<PartDamageHandler?>();

    int hp;
    bool severed;
    bool redirectCycleLogged;
    Rigidbody? rb;
    Collider? col;

    static Material? severedMaterial;
    // Parts met on one redirect walk; the game runs on one thread and a walk never nests.
    static readonly List<PartDamageHandler> visitedScratch = new();
    static readonly List<Collider> colliderScratch = new();

    public PartType Type => partType;
    public bool IsSevered => severed;
    public int Hp => hp;
    public int MaxHp => maxHp;
    public bool HasDamageRedirects => damageRedirects != null && damageRedirects.Length > 0;
    public EnemyController? Owner { get; private set; }
    public Transform? OriginalBone { get; private set; }
    public Rigidbody? Body => rb;
    public Collider? Collider => col;

    /// <summary>The glowing gold of the sever sparks, shared by every part.</summary>
    public static Material? SeveredMaterial => severedMaterial;

    protected override void Awake()
    {
        maxHp = DifficultyHp.Adjust(maxHp);
        hp = maxHp;
        rb = GetComponent<Rigidbody>();
        col = GetComponent<Collider>();
        OriginalBone = Transform.Parent;
        severedMaterial ??= NewSeveredMaterial();
    }

    static Material NewSeveredMaterial() =>
        EnemyMaterials.Glow("SeveredSparks", new Color(0.8f, 0.7f, 0f, 1f), new Color(4f, 3.5f, 0f, 1f));

    [StaticReset]
    static void ResetStatics() => severedMaterial = null;

    public void Init(EnemyController owner) => Owner = owner;

    /// <summary>Scales the hit points (an exact half rounds to the even neighbour), never below 1, and heals to full.</summary>
    public void ScaleMaxHp(float multiplier)
    {
        maxHp = Math.Max(1, (int)MathF.Round(maxHp * multiplier, MidpointRounding.ToEven));
        hp = maxHp;
    }

    /// <summary>Sets the part's kind, and its hit points when <paramref name="hpOverride"/> is positive.</summary>
    public void Configure(PartType type, int hpOverride)
    {
        partType = type;
        if (hpOverride > 0) maxHp = hp = hpOverride;
    }

    /// <summary>Applies one hit; true when it severed a part. <paramref name="force"/> is accepted for the callers' sake.</summary>
    public bool TakeDamage(int damage, Vector3 hitDirection, float force)
    {
        var receiver = ResolveReceiver();
        if (receiver == null || receiver.severed) return false;
        if (receiver.partType == PartType.Torso) return false;
        receiver.hp -= damage;
        if (receiver.hp > 0) return false;
        receiver.Sever(hitDirection);
        return true;
    }

    /// <summary>Severs the part unless it already is.</summary>
    public void ForceSever(Vector3 hitDirection)
    {
        if (!severed) Sever(hitDirection);
    }

    /// <summary>
    /// The part that takes a hit on this one: follows each part's first live redirect until a part without redirects.
    /// Null when a part's redirects are all gone (the hit is absorbed) or the walk comes back to a part it met.
    /// </summary>
    PartDamageHandler? ResolveReceiver()
    {
        if (!HasDamageRedirects) return this;
        var visited = visitedScratch;
        visited.Clear();
        var receiver = this;
        while (receiver.HasDamageRedirects)
        {
            visited.Add(receiver);
            PartDamageHandler? next = null;
            foreach (var r in receiver.damageRedirects)
                if (r != null && r && !r.severed) { next = r; break; }
            if (next == null) { visited.Clear(); return null; }
            if (visited.Contains(next))
            {
                if (!redirectCycleLogged)
                {
                    redirectCycleLogged = true;
                    Log.Error($"PartDamageHandler '{Name}': damage redirects run in a circle ({string.Join(" -> ", visited.Select(p => p.Name))} -> {next.Name}); hits on it are absorbed");
                }
                visited.Clear();
                return null;
            }
            receiver = next;
        }
        visited.Clear();
        return receiver;
    }

    void Sever(Vector3 hitDirection)
    {
        severed = true;
        var level = GetComponentInParent<Level>(includeInactive: true);
        Transform.SetParent(level != null ? level.Transform : null, true);

        colliderScratch.Clear();
        GameObject.GetComponents(colliderScratch);
        foreach (var c in colliderScratch) c.IsTrigger = false;
        colliderScratch.Clear();

        if (rb != null && rb)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            if (severedExtraGravity > 0.001f) rb.ConstantForce = Physics.Gravity * (rb.Mass * severedExtraGravity);
            rb.AddForce(CalcSeverImpulse(hitDirection), ForceMode.Impulse);
            rb.AddTorque(Rand.InsideUnitSphere * (dismemberForce * 0.5f), ForceMode.Impulse);
            EnemyController.LimitTumble(rb);
        }

        BloodParticle.Burst(Transform.Position, severedParticleCount, severedParticleSpeed, severedMaterial,
            severedParticleLifetime, severedParticleSize);

        EnemyController.PaintDeath(GameObject, Owner != null ? Owner.DeathMaterial : null);

        if (Owner != null) Owner.OnPartSevered(this, hitDirection);
    }

    /// <summary>Arms drop with a little lift, legs fly out sideways, a head pops up, anything else goes along the hit.</summary>
    Vector3 CalcSeverImpulse(Vector3 hitDirection)
    {
        float f = dismemberForce, u = dismemberUpBoost;
        switch (partType)
        {
            case PartType.UpperArm:
            case PartType.LowerArm:
                var c = Rand.InsideUnitCircle;
                return new Vector3(0.15f * f * c.X, 0.3f * f, 0.15f * f * c.Y);
            case PartType.UpperLeg:
            case PartType.LowerLeg:
                float x = Transform.Position.X;
                float s = Owner != null ? (x >= Owner.Transform.Position.X ? 1f : -1f) : (x >= 0f ? 1f : -1f);
                var outward = KnifeMath.Normalize(new Vector3(0.8f * s, 0.3f, Rand.Range(-0.2f, 0.2f)));
                return outward * f + Vector3.UnitY * u;
            case PartType.Head:
                return Vector3.UnitY * (1.5f * f);
            default:
                return KnifeMath.Normalize(hitDirection) * f + Vector3.UnitY * u;
        }
    }
}
