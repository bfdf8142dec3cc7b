using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Places knives along the pointer's path during bullet time and throws the whole row as one volley when it ends.
/// It holds the placed and the thrown knives by reference only. Knives that end their flight come back to a pool
/// here and are placed again; knives at rest (stuck in targets, or bounced off a shield onto the floor) are kept to
/// <see cref="maxStuckKnives"/>, the oldest dissolving away first, so a long fight does not pile up blades.
/// </summary>
public partial class KnifeSpawner : Behaviour
{
    public Template<Knife>? knifePrefab = new(KnifeTemplates.Base);
    public Template<Knife>? knifePrefab_L1 = new(KnifeTemplates.L1);
    public Template<Knife>? knifePrefab_L2 = new(KnifeTemplates.L2);
    public Template<Knife>? knifePrefab_L3 = new(KnifeTemplates.L3);

    /// <summary>How strongly launched knives home on their targets; the driver sets it from the AB test at start-up.</summary>
    public static int GlobalHomingLevel { get; set; } = 2;

    public float spawnInterval = 0.2f;
    public float knifePlaneDistance = 2f;
    public float launchSpeed = 80f;
    public float minFlightY = 0.3f;
    public float maxFlightY = 4f;
    public float previewCenterBias = 0.05f;
    public float aimAssistConeDeg = 8f;
    public Camera? cam;
    public int maxConcurrentPending = 30;
    public DrawEffects? drawEffects;
    public int maxStuckKnives = 40;
    /// <summary>Knives made ahead into the pool, a few a frame while no stroke is drawn (0: made only when placed).</summary>
    public int prewarmKnives;

    /// <summary>
    /// The rig's prewarm: what a level holds at its busiest (the resting knives, a row still in flight or dissolving,
    /// and the row being drawn), so no stroke of a level makes a knife mid-play.
    /// </summary>
    public int PlayPrewarm => maxStuckKnives + 2 * maxConcurrentPending;
    const int PrewarmPerFrame = 4;
    int knivesMade;

    readonly List<Action<List<Knife>>> knivesLaunchedHandlers = new();
    readonly List<Action> knifeSpawnedHandlers = new();
    readonly List<Knife> pending = new(32);
    readonly List<Knife> active = new(64);
    readonly List<Knife> launched = new(32);
    Vector3 lastSpawnWorldPos;
    bool hasLastSpawn;
    bool prevPointerDown;
    // Each pool is used as a stack (its end is the top), with the knives made ahead at its bottom.
    readonly List<(Template<Knife> Template, List<Knife> Knives)> pools = new(4);
    HitStopController? hitStop;
    Level? level;
    int volleyCounter;

    /// <summary>
    /// Raised once per volley that launched at least one knife, with the volley in placement order. The list is the
    /// spawner's own and is refilled at the next volley: a handler that keeps the knives copies them.
    /// </summary>
    public event Action<List<Knife>> OnKnivesLaunched
    {
        add { if (value == null) return; knivesLaunchedHandlers.Remove(value); knivesLaunchedHandlers.Add(value); }
        remove { knivesLaunchedHandlers.Remove(value); }
    }

    /// <summary>Raised after every placed knife.</summary>
    public event Action OnKnifeSpawned
    {
        add { if (value == null) return; knifeSpawnedHandlers.Remove(value); knifeSpawnedHandlers.Add(value); }
        remove { knifeSpawnedHandlers.Remove(value); }
    }

    public int PendingCount => pending.Count;
    public int VolleyCounter => volleyCounter;
    public IReadOnlyList<Knife> Pending => pending;
    public IReadOnlyList<Knife> Active => active;
    public Camera? Cam => cam;
    public Level? Level => level;
    /// <summary>Knives resting in the pool, ready to be placed again.</summary>
    public int PooledCount { get { int n = 0; foreach (var p in pools) n += p.Knives.Count; return n; } }
    /// <summary>Knives at rest (stuck or settled after a bounce) at the last update.</summary>
    public int StuckCount { get; private set; }

    [StaticReset]
    static void ResetStatics() => GlobalHomingLevel = 2;

    protected override void Awake() => KnifeTemplates.EnsureRegistered();

    public void Init(Camera? cam, HitStopController? hitStop, Level? level)
    {
        if (cam != null) this.cam = cam;
        if (this.cam == null) this.cam = Camera.Main;
        this.hitStop = hitStop;
        this.level = level;
        var rig = GetComponentInParent<Player>();
        drawEffects = rig != null ? rig.GetComponentInChildren<DrawEffects>() : null;
    }

    Template<Knife>? ActivePrefab
    {
        get
        {
            var chosen = GlobalHomingLevel switch { 3 => knifePrefab_L3, 1 => knifePrefab_L1, _ => knifePrefab_L2 };
            return chosen != null && Known(chosen) ? chosen : knifePrefab;
        }
    }

    public void Tick(bool pointerDown, Vector2 normalizedPointer)
    {
        if (!Alive(cam)) cam = Camera.Main;
        if (cam == null) return;
        if (pointerDown)
        {
            if (!prevPointerDown)
            {
                pending.Clear();
                hasLastSpawn = false;
            }
            TrySpawn(normalizedPointer);
        }
        prevPointerDown = pointerDown;
    }

    void TrySpawn(Vector2 normalizedPointer)
    {
        float s = Screen.ShortSide;
        var ray = cam!.ScreenPointToRay(new Vector3(normalizedPointer.X * s, normalizedPointer.Y * s, 0f));
        var ct = cam.Transform;
        var n = Vector3.Normalize(-ct.Forward);
        var planePoint = ct.Position + ct.Forward * knifePlaneDistance;
        float d = Vector3.Dot(n, ray.Direction);
        if (MathF.Abs(d) < 1e-6f) return;
        float t = Vector3.Dot(n, planePoint - ray.Origin) / d;
        if (t <= 0f) return;
        var worldPos = ray.Origin + ray.Direction * t;
        worldPos.Y = Math.Clamp(worldPos.Y, minFlightY, maxFlightY);
        if (hasLastSpawn && Vector3.Distance(worldPos, lastSpawnWorldPos) < spawnInterval) return;

        EnforceConcurrentLimit();
        var prefab = ActivePrefab;
        if (prefab == null) { Log.Error($"KnifeSpawner '{Name}': no knife template is set; nothing is placed"); return; }
        var knife = Acquire(prefab);
        if (knife == null) { Log.Error($"KnifeSpawner '{Name}': the knife template '{prefab.Path}' gave no knife; nothing is placed"); return; }
        knife.Init(hitStop);
        var dir = ComputeLaunchDirection(worldPos);
        knife.Place(worldPos, dir, dir);
        pending.Add(knife);
        Sfx.Instance.PlaySpawn();
        drawEffects?.OnKnifeSpawned(worldPos);
        lastSpawnWorldPos = worldPos;
        hasLastSpawn = true;
        for (int i = 0; i < knifeSpawnedHandlers.Count; i++)
        {
            try { knifeSpawnedHandlers[i](); }
            catch (Exception e) { Log.Exception(e, "KnifeSpawner.OnKnifeSpawned"); }
        }
    }

    // Templates found once stay found: asking the registry normalises the path, which allocates, at every placement.
    readonly List<Template<Knife>> knownTemplates = new(4);

    bool Known(Template<Knife> template)
    {
        for (int i = 0; i < knownTemplates.Count; i++) if (ReferenceEquals(knownTemplates[i], template)) return true;
        if (!template.Exists) return false;
        knownTemplates.Add(template);
        return true;
    }

    /// <summary>A knife of this template from the pool, else a new copy; either way it belongs to this spawner's pool.</summary>
    Knife? Acquire(Template<Knife> prefab)
    {
        var pool = PoolOf(prefab);
        while (pool.Count > 0)
        {
            var k = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (!Alive(k)) continue;
            k.Unpark();
            return k;
        }
        return MakeKnife(prefab);
    }

    /// <summary>A new copy of the template that belongs to this spawner's pool.</summary>
    Knife? MakeKnife(Template<Knife> prefab)
    {
        var knife = prefab.Instantiate(Transform);
        if (knife == null) return null;
        sparkTemplate ??= knife.hitParticlePrefab;
        knife.AttachToPool(this, prefab);
        knivesMade++;
        return knife;
    }

    void Prewarm()
    {
        if (pending.Count > 0) return;
        if (knivesMade >= prewarmKnives) { PrewarmHitEffects(); return; }
        var prefab = ActivePrefab;
        if (prefab == null) return;
        for (int i = 0; i < PrewarmPerFrame && knivesMade < prewarmKnives; i++)
        {
            var knife = MakeKnife(prefab);
            if (knife == null) { knivesMade = prewarmKnives; return; }
            knife.Init(hitStop);
            knife.Release();
            // Made ahead, it waits under the knives play returned: a returned knife is still the next one placed.
            var pool = PoolOf(prefab);
            if (pool.Count > 1 && ReferenceEquals(pool[^1], knife))
            {
                pool.RemoveAt(pool.Count - 1);
                pool.Insert(0, knife);
            }
        }
    }

    /// <summary>
    /// After the knives, what their hits use: the hit-stop keeper and the spark copies, up to as many as may play at
    /// once, so the first hits of a level make neither.
    /// </summary>
    void PrewarmHitEffects()
    {
        if (hitEffectsReady || prewarmKnives <= 0) return;
        _ = TimeManager.Instance;
        var sparks = sparkTemplate;
        if (sparks == null) { hitEffectsReady = true; return; }
        hitEffectsReady = HitEffectPool.Prewarm(sparks, HitEffectPool.MaxPerTemplate, SparksPerFrame);
    }

    const int SparksPerFrame = 2;
    bool hitEffectsReady;
    Template? sparkTemplate;

    List<Knife> PoolOf(Template<Knife> prefab)
    {
        for (int i = 0; i < pools.Count; i++)
            if (pools[i].Template.Path == prefab.Path) return pools[i].Knives;
        var list = new List<Knife>(128);
        pools.Add((prefab, list));
        return list;
    }

    /// <summary>Called by a knife of this spawner when its life ends; it is dropped from the active list at the next update.</summary>
    internal void Return(Knife knife, Template<Knife> prefab) => PoolOf(prefab).Add(knife);

    Vector3 ComputeLaunchDirection(Vector3 worldPos)
    {
        var ct = cam!.Transform;
        var f = ct.Parent != null ? ct.Parent.TransformDirection(Vector3.UnitZ) : ct.Forward;
        var v = worldPos - ct.Position;
        if (v.LengthSquared() < 1e-4f) return f;
        return KnifeMath.SlerpDirection(Vector3.Normalize(v), KnifeMath.Normalize(f), previewCenterBias);
    }

    void EnforceConcurrentLimit()
    {
        while (pending.Count >= maxConcurrentPending)
        {
            int index = -1;
            for (int i = 0; i < pending.Count; i++)
                if (Alive(pending[i]) && !pending[i].IsDissolving) { index = i; break; }
            if (index < 0) return;
            var k = pending[index];
            k.DissolveAndRelease();
            pending.RemoveAt(index);
            active.Add(k);
        }
    }

    public void LaunchAll()
    {
        int volleyId = ++volleyCounter;
        launched.Clear();
        IReadOnlyList<Enemy>? enemies = Alive(level) ? level!.Enemies : null;
        IReadOnlyList<EnemyController>? modulars = Alive(level) ? level!.ModularEnemies : null;
        for (int i = 0; i < pending.Count; i++)
        {
            var k = pending[i];
            if (!Alive(k) || k.IsDissolving) continue;
            k.VolleyId = volleyId;
            k.Launch(launchSpeed, enemies, aimAssistConeDeg, modulars);
            active.Add(k);
            launched.Add(k);
        }
        pending.Clear();
        hasLastSpawn = false;
        if (launched.Count == 0) return;
        for (int i = 0; i < knivesLaunchedHandlers.Count; i++)
        {
            try { knivesLaunchedHandlers[i](launched); }
            catch (Exception e) { Log.Exception(e, "KnifeSpawner.OnKnivesLaunched"); }
        }
        launched.Clear();
    }

    public void ManualUpdate()
    {
        Prewarm();
        if (!Alive(cam)) return;
        var cameraPos = cam!.Transform.Position;
        int stuck = 0;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var k = active[i];
            if (!Alive(k) || k.IsPooled) { active.RemoveAt(i); continue; }
            k.ManualUpdate(cameraPos);
            if (Alive(k) && k.IsResting && !k.IsDissolving) stuck++;
        }
        // Oldest first: knives join the active list in throw order.
        for (int i = 0; i < active.Count && stuck > maxStuckKnives; i++)
        {
            var k = active[i];
            if (!Alive(k) || !k.IsResting || k.IsDissolving || k.IsPooled) continue;
            k.DissolveAndRelease();
            stuck--;
        }
        StuckCount = stuck;
        for (int i = 0; i < pending.Count; i++)
        {
            var k = pending[i];
            if (Alive(k) && k.RequiresManualUpdate) k.ManualUpdate(cameraPos);
        }
    }
}
