using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A runner that does not die into a ragdoll: it bursts and releases the smaller enemies hidden inside it from the
/// start. Children freed by a knife cannot be hurt by the rest of that knife's volley.
/// </summary>
public class EnemySplitter : Enemy
{
    public EnemySplitterChild[] children = Array.Empty<EnemySplitterChild>();
    public Material? burstParticleMaterial;
    public int burstParticleCount = 30;
    public float burstParticleSpeed = 6f;
    public float burstParticleSize = 0.18f;
    public float burstParticleLifetime = 0.7f;
    public float burstShake = 1.4f;
    public float childExplosionUpSpeed = 4f;
    public float childExplosionHorizontalSpeed = 1.5f;
    public float[] childSpawnAngles = { 30f, 90f, 150f };
    public float childSpawnRadius = 0.8f;
    public float childViewClampMargin = 0.6f;

    static readonly Vector3 BurstOffset = new(0f, 0.6f, 0f);
    const float SpawnLift = 0.3f;

    /// <summary>The volley id the children were released with; -1 before the burst or when no knife killed it.</summary>
    public int ReleasedVolleyId { get; private set; } = -1;

    protected override void Awake()
    {
        base.Awake();
        if (children == null || children.Length == 0) children = GetComponentsInChildren<EnemySplitterChild>(includeInactive: true);
        // The children wake at the split, in play: what they keep is made now.
        foreach (var c in children) if (c != null && c) c.MakeRoom();
    }

    protected override void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider)
    {
        // With -1 a child gets no volley immunity, since its check needs an id of at least 0.
        int volleyId = currentHitKnife != null && currentHitKnife ? currentHitKnife.VolleyId : -1;
        ReleasedVolleyId = volleyId;
        SpawnChildren(volleyId);
        var p = Transform.Position;
        if (burstParticleMaterial != null)
            BloodParticle.Burst(p + BurstOffset, burstParticleCount, burstParticleSpeed, burstParticleMaterial, burstParticleLifetime, burstParticleSize);
        CameraShake.Shake(burstShake);
        // Comes last: children still parented here would be switched off along with the splitter.
        GameObject.SetActive(false);
    }

    void SpawnChildren(int spawnVolleyId)
    {
        if (children == null || children.Length == 0) return;
        var p = Transform.Position;
        var level = GetComponentInParent<Level>(includeInactive: true);
        var player = level != null ? level.Player : null;
        var target = player != null && player ? player.Transform.Position : p;
        var holder = level != null ? level.Transform : null;
        for (int i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (child == null || !child) continue;
            // Angles repeat when children outnumber them: with 30, 90, 150 the fourth child gets
            // 30 again. An empty list spreads them by 120 degrees: -90, 30, 150.
            float a = childSpawnAngles != null && childSpawnAngles.Length > 0 ? childSpawnAngles[i % childSpawnAngles.Length] : i * 120f - 90f;
            float rad = a * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Cos(rad), 0f, MathF.Sin(rad));
            child.Transform.SetParent(holder, worldPositionStays: true);
            var spawn = p + dir * childSpawnRadius + Vector3.UnitY * SpawnLift;
            child.Transform.Position = ClampPositionToRestView(spawn, target, childViewClampMargin);
            child.GameObject.SetActive(true);
            // Must follow activation, because it restores the scale that the child's Awake
            // recorded.
            child.OnSpawned(dir * childExplosionHorizontalSpeed, childExplosionUpSpeed, spawnVolleyId);
        }
    }
}
