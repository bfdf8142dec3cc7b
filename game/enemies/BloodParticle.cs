using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// One tiny physical cube of a burst (blood on a hit, sparks at a sever, embers at a boss's death). Every burst draws
/// from one shared pool, so a hit creates no objects once the pool has warmed up. The cubes have no collider: they
/// only fall, and cost the physics world nothing but their integration.
/// </summary>
public sealed class BloodParticle : Behaviour
{
    public const int PoolInitialCapacity = 64;
    // Above a full volley's worth (30 knives of 10 drops each): a smaller cap destroyed drops after every volley
    // and the next one made them anew.
    public const int PoolMaxIdle = 512;
    /// <summary>Cubes a level adds to the pool each frame until <see cref="PoolMaxIdle"/> have been made.</summary>
    public const int PrewarmPerFrame = 16;

    Rigidbody? rb;
    MeshRenderer? mr;
    float life;

    static BloodParticlePool? pool;

    /// <summary>The shared pool; created on first use.</summary>
    public static BloodParticlePool Pool => pool ??= new BloodParticlePool();
    /// <summary>Idle cubes in the pool (0 before the first burst or a level's prewarm).</summary>
    public static int PooledCount => pool?.IdleCount ?? 0;
    /// <summary>Seconds of game time left; at or below 0 the particle is idle.</summary>
    public float Life => life;
    public Rigidbody? Body => rb;
    public MeshRenderer? Renderer => mr;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        mr = GetComponent<MeshRenderer>();
    }

    /// <summary>Throws <paramref name="count"/> cubes from <paramref name="point"/>, each upward and outward.</summary>
    public static void Burst(Vector3 point, int count, float speed, Material? material, float lifetime, float size)
    {
        var p = Pool;
        for (int i = 0; i < count; i++)
        {
            var particle = p.Get();
            var d = Rand.OnUnitSphere;
            d.Y = MathF.Abs(d.Y) * 0.5f + 0.4f;
            d = Vector3.Normalize(d);
            particle.Launch(point, d * speed, material, lifetime, size);
        }
    }

    /// <summary>Starts this cube: placed, sized, coloured and thrown; it keeps its last material when none is given.</summary>
    public void Launch(Vector3 pos, Vector3 velocity, Material? material, float lifetime, float size)
    {
        Transform.Position = pos;
        Transform.Rotation = RandomRotation();
        Transform.LocalScale = new Vector3(size);
        if (material != null && mr != null) mr.SharedMaterial = material;
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.Velocity = velocity;
            rb.AngularVelocity = Rand.InsideUnitSphere * 12f;
        }
        life = lifetime;
    }

    protected override void Update()
    {
        if (life <= 0f) return;
        life -= Time.DeltaTime;
        if (life > 0f) return;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Pool.Release(this);
    }

    static Quaternion RandomRotation()
    {
        // A uniformly random rotation (Shoemake's method).
        float u1 = Rand.Value, u2 = Rand.Value * MathF.Tau, u3 = Rand.Value * MathF.Tau;
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
    }

    /// <summary>The pool's factory: a cube with no collider, a rigid body and this component, left inactive.</summary>
    internal static BloodParticle CreateItem(bool buildAhead = false)
    {
        var go = GameObjects.CreatePrimitive(PrimitiveType.Cube, "BloodParticle");
        var collider = go.GetComponent<Collider>();
        if (collider != null) DestroyImmediate(collider);
        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        body.Mass = 0.02f;
        var renderer = go.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.CastShadows = false;
        var particle = go.AddComponent<BloodParticle>();
        // Made ahead, the body is built before it goes inactive and waits parked: taking the cube builds nothing.
        if (buildAhead) body.BuildNow();
        go.SetActive(false);
        return particle;
    }

    [StaticReset]
    static void ResetStatics()
    {
        pool = null;
        EnemyMaterials.ResetStatics();
    }
}

/// <summary>
/// Idle blood cubes, inactive at the scene root. Getting one activates it; releasing one deactivates it, or destroys
/// it when <see cref="BloodParticle.PoolMaxIdle"/> cubes already wait.
/// </summary>
public sealed class BloodParticlePool
{
    readonly Stack<BloodParticle> idle = new(BloodParticle.PoolInitialCapacity);

    public int IdleCount => idle.Count;
    /// <summary>Cubes made by the factory since the pool was created.</summary>
    public int CreatedCount { get; private set; }
    /// <summary>Cubes handed out by bursts since the pool was created (made or reused).</summary>
    public int TakenCount { get; private set; }

    public BloodParticle Get()
    {
        BloodParticle? item = null;
        // A cube can be destroyed with its scene while idle; skip those.
        while (idle.Count > 0 && item == null)
        {
            var candidate = idle.Pop();
            if (candidate) item = candidate;
        }
        if (item == null)
        {
            item = BloodParticle.CreateItem();
            CreatedCount++;
        }
        item.GameObject.SetActive(true);
        TakenCount++;
        return item;
    }

    /// <summary>
    /// Makes up to <paramref name="perCall"/> idle cubes while fewer than <paramref name="upTo"/> have been made: a
    /// level fills the pool a few a frame from its start, so the bursts of play take cubes instead of making them.
    /// </summary>
    public void Prewarm(int upTo, int perCall)
    {
        for (int i = 0; i < perCall && CreatedCount < upTo; i++)
        {
            idle.Push(BloodParticle.CreateItem(buildAhead: true));
            CreatedCount++;
        }
    }

    public void Release(BloodParticle item)
    {
        if (idle.Count >= BloodParticle.PoolMaxIdle)
        {
            EngineObject.Destroy(item.GameObject);
            return;
        }
        item.GameObject.SetActive(false);
        idle.Push(item);
    }
}
