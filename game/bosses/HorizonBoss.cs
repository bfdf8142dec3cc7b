using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A large stationary enemy far down the arena. It fires a heavy projectile at the player every few seconds of game
/// time; knives wear the projectile down until it reverses into one of the boss's parts, exposing it as a weak point.
/// Knives also strike the parts directly: lightly on armour, fully on exposed weak points. At zero the level is cleared.
/// Advanced by the engine's per-frame update, not by the level.
/// </summary>
public sealed class HorizonBoss : Behaviour
{
    public BossDef? def;
    public List<BossPart> parts = new();
    public Transform? projectileSpawnPoint;
    public Template<BossProjectile>? projectilePrefab;

    int currentHp, maxHp;
    float fireTimer;
    // Spent shots wait here, inactive, for the next fire: a shot is a whole tree of objects and materials.
    readonly List<BossProjectile> spentShots = new();
    static readonly List<Knife> scratchKnives = new();
    Level? level;
    bool initialized, dead;

    public BossDef? Def => def;
    public IReadOnlyList<BossPart> Parts => parts;
    public int CurrentHp => currentHp;
    public int MaxHp => maxHp;
    public bool IsDead => dead;
    public bool Initialized => initialized;
    public float FireTimer => fireTimer;
    public Level? Level => level;

    /// <summary>Binds the level, claims the parts and takes the hit points; runs once.</summary>
    public void Init(Level? lvl)
    {
        if (initialized) return;
        initialized = true;
        level = lvl;
        if (def == null)
        {
            Log.Error($"HorizonBoss '{Name}': no boss definition is set; the default tuning is used");
            def = new BossDef();
        }
        if (parts == null || parts.Count == 0) parts = new List<BossPart>(GetComponentsInChildren<BossPart>(includeInactive: true));
        foreach (var p in parts) if (Alive(p)) p.Init(this);
        maxHp = currentHp = DifficultyHp.Adjust(def.hp);
        fireTimer = def.fireInterval;
        PrewarmShot();
    }

    /// <summary>One shot and its ring made with the level, so the first fire in play builds nothing.</summary>
    void PrewarmShot()
    {
        if (!ShotTemplateExists() || def == null) return;
        var spawn = projectileSpawnPoint != null && projectileSpawnPoint ? projectileSpawnPoint : Transform;
        var shot = projectilePrefab.Instantiate(spawn.Position, Quaternion.Identity, level != null && level ? level.Transform : null);
        if (shot == null) return;
        shot.Initialize(def, this, spawn.Position + Vector3.UnitZ);
        shot.MakeSpareRing();
        ReturnShot(shot);
        BossEffects.PrewarmStrike();
    }

    protected override void Update()
    {
        if (!initialized || dead || def == null) return;
        fireTimer -= Time.DeltaTime;
        if (fireTimer <= 0f)
        {
            FireProjectile();
            fireTimer = def.fireInterval;
        }
    }

    public void FireProjectile()
    {
        if (!ShotTemplateExists() || def == null) return;
        var spawn = projectileSpawnPoint != null && projectileSpawnPoint ? projectileSpawnPoint : Transform;
        var player = level != null && level ? level.Player : null;
        var target = player != null ? player.Transform.Position : Vector3.Zero;
        var parent = level != null && level ? level.Transform : null;
        var projectile = TakeSpentShot(spawn.Position, parent) ?? projectilePrefab.Instantiate(spawn.Position, Quaternion.Identity, parent);
        if (projectile == null)
        {
            Log.Error($"HorizonBoss '{Name}': the projectile template '{projectilePrefab.Path}' gave no projectile");
            return;
        }
        projectile.Initialize(def, this, target);
    }

    // The template lookup normalises its path, a new string each time: a template found once is not looked up again.
    Template<BossProjectile>? foundShotTemplate;

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(projectilePrefab))]
    bool ShotTemplateExists()
    {
        if (projectilePrefab == null) return false;
        if (ReferenceEquals(foundShotTemplate, projectilePrefab)) return true;
        if (!projectilePrefab.Exists) return false;
        foundShotTemplate = projectilePrefab;
        return true;
    }

    /// <summary>Takes back a shot that has struck or reached its end; it waits inactive for the next fire.</summary>
    internal void ReturnShot(BossProjectile shot)
    {
        // Knives stuck in it go back to their pool, as they would have gone with a destroyed shot.
        scratchKnives.Clear();
        shot.GameObject.GetComponentsInChildren(scratchKnives);
        for (int i = 0; i < scratchKnives.Count; i++) scratchKnives[i].Release();
        scratchKnives.Clear();
        shot.GameObject.SetActive(false);
        spentShots.Add(shot);
    }

    BossProjectile? TakeSpentShot(Vector3 position, Transform? parent)
    {
        while (spentShots.Count > 0)
        {
            var shot = spentShots[^1];
            spentShots.RemoveAt(spentShots.Count - 1);
            if (!Alive(shot)) continue;
            if (shot.Transform.Parent != parent) shot.Transform.SetParent(parent, false);
            shot.Transform.Position = position;
            shot.Transform.Rotation = Quaternion.Identity;
            shot.GameObject.SetActive(true);
            return shot;
        }
        return null;
    }

    /// <summary>A part that is still armoured, at random; any part once all are exposed; none without parts.</summary>
    public BossPart? PickReboundTarget()
    {
        if (parts == null || parts.Count == 0) return null;
        int armoured = 0, existing = 0;
        foreach (var p in parts)
        {
            if (!Alive(p)) continue;
            existing++;
            if (!p.IsExposed) armoured++;
        }
        if (existing == 0) return null;
        bool any = armoured == 0;
        int n = Rand.Range(0, any ? existing : armoured);
        foreach (var p in parts)
        {
            if (!Alive(p) || (!any && p.IsExposed)) continue;
            if (n-- == 0) return p;
        }
        return null;
    }

    /// <summary>A reversed projectile struck: the part glows as a weak point, and the blow ignores the difficulty reduction.</summary>
    public void OnReboundHit(BossPart? part)
    {
        if (dead || def == null) return;
        if (part != null && part) part.ExposeAsWeakness();
        int damage = (int)MathF.Ceiling(def.bossDamageRatio * def.projectileHp);
        TakeDamage(damage);
    }

    /// <summary>A knife struck a part: the weakness ratio on an exposed part, the decoration ratio on armour, at least 1.</summary>
    public void OnDirectHit(BossPart? part, int weaponPower)
    {
        if (dead || def == null) return;
        float ratio = part != null && part && part.IsExposed ? def.weaknessDamageRatio : def.decorationDamageRatio;
        TakeDamage(Math.Max((int)MathF.Ceiling(ratio * weaponPower), 1));
    }

    void TakeDamage(int damage)
    {
        currentHp -= damage;
        if (currentHp > 0) return;
        currentHp = 0;
        Defeat();
    }

    void Defeat()
    {
        if (dead) return;
        dead = true;
        BossEffects.HorizonDefeat(this);
        if (level != null && level) level.ForceClear();
    }
}
