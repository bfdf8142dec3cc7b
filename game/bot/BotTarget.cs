using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game.Bot;

/// <summary>
/// One thing on screen worth a knife: where to aim (world), how many knives it takes, how close it is, and for a
/// target whose height is hard to judge a step (world) that each further knife adds to the aim, so a stroke brackets it.
/// </summary>
public readonly record struct BotTarget(object Source, Vector3 AimPoint, int KnivesNeeded, float DistanceToPlayer, Vector3 Ladder = default);

/// <summary>
/// What the bot sees of a level: the live enemies and bosses, each with an aim point and the knives it needs, and
/// the census of kinds a level starts with. Every enemy kind of the game is read here and nowhere else in the bot.
/// </summary>
public static class BotTargets
{
    /// <summary>Damage of one knife as a player learns it; the bot plans its knives with it.</summary>
    public const int KnifeDamage = 4;
    /// <summary>A runner's chest, above its feet: the middle of what is drawn.</summary>
    const float ChestHeight = 0.6f;
    const float HeadDrop = 0.35f;
    // Knives level out as they near the floor, so a crawler's low head is bracketed from just under it downward.
    const float CrawlerDrop = 0.15f;
    static readonly Vector3 CrawlerLadder = new(0f, -0.2f, 0f);
    const int CrawlerKnives = 3;
    const float CrawlerReach = 16f;

    /// <summary>Fills <paramref name="into"/> with the live targets of the level, nearest to the player first.</summary>
    public static void Scan(Level level, List<BotTarget> into)
    {
        into.Clear();
        var player = level.Player;
        var p = player != null ? player.Transform.Position : Vector3.Zero;
        foreach (var e in level.Enemies)
            if (TryAim(e, out var at)) into.Add(new BotTarget(e, at, KnivesNeeded(e), MathUtil.HorizontalDistance(at, p)));
        foreach (var m in level.ModularEnemies)
        {
            if (!TryAim(m, out var at)) continue;
            float d = MathUtil.HorizontalDistance(at, p);
            // Far away, knives have levelled out above a crawler's head: wait until it has crawled near.
            if (m.IsDowned && d > CrawlerReach) continue;
            into.Add(new BotTarget(m, at, KnivesNeeded(m), d, m.IsDowned ? CrawlerLadder : default));
        }
        // A horizon boss is beaten with its own shots: wear each one down so it flies back, then strike what it exposed.
        foreach (var b in level.Bosses)
        {
            if (b == null || !b || b.IsDead) continue;
            foreach (var shot in BossProjectile.Active)
                if (shot.Boss == b && TryAim(shot, out var at)) into.Add(new BotTarget(shot, at, KnivesNeeded(shot), MathUtil.HorizontalDistance(at, p)));
            foreach (var part in b.Parts)
                if (TryAim(part, out var at)) into.Add(new BotTarget(part, at, KnivesNeeded(part), MathUtil.HorizontalDistance(at, p)));
        }
        into.Sort((a, b) => a.DistanceToPlayer.CompareTo(b.DistanceToPlayer));
    }

    /// <summary>Where to aim at a target now; false once it is dead, gone or cannot be hurt.</summary>
    public static bool TryAim(object? source, out Vector3 at)
    {
        at = default;
        switch (source)
        {
            // A raised shield is worn down like a body: aim at the bearer either way.
            case EnemyShield shield when shield && !shield.IsDead && shield.GameObject.ActiveInHierarchy:
                at = shield.Transform.Position + new Vector3(0f, ChestHeight, 0f);
                return true;
            case Enemy e when e && !e.IsDead && e.GameObject.ActiveInHierarchy && !e.IsInvulnerable:
                at = e.Transform.Position + new Vector3(0f, ChestHeight, 0f);
                return true;
            // A running boss is worn down anywhere on its body: aim at the middle of its chest.
            case BossController boss when boss && !boss.IsDead:
                at = Chest(boss);
                return true;
            // A modular enemy dies when its head goes: aim a little under it, as knives carry high.
            case EnemyController m when m && !m.IsDead && m.FindPart(PartDamageHandler.PartType.Head) is { IsSevered: false, Collider: { } head }:
                at = head.Bounds.Center - new Vector3(0f, m.IsDowned ? CrawlerDrop : HeadDrop, 0f);
                return true;
            case BossProjectile shot when shot && shot.GameObject.ActiveInHierarchy && !shot.IsReversed:
                at = shot.Transform.Position;
                return true;
            case BossPart part when part && part.IsExposed && part.Owner is { IsDead: false }:
                at = part.GetWeaknessPosition();
                return true;
            default:
                return false;
        }
    }

    static Vector3 Chest(BossController boss)
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var part in boss.Parts)
            if (part != null && part && !part.IsSevered && part.Type == PartDamageHandler.PartType.Torso && part.Collider is { } c) { sum += c.Bounds.Center; n++; }
        return n > 0 ? sum / n : boss.Transform.Position + new Vector3(0f, 2f, 0f);
    }

    /// <summary>The kinds (in a fixed order) and the number of enemies and bosses the level holds.</summary>
    public static (string Kinds, int Count) Census(Level level)
    {
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        int count = 0;
        foreach (var e in level.Enemies)
        {
            // Hidden ones (a splitter's children) belong to the enemy that carries them.
            if (e == null || !e || !e.GameObject.ActiveInHierarchy) continue;
            count++;
            kinds.Add(KindOf(e));
        }
        foreach (var m in level.ModularEnemies)
        {
            if (m == null || !m) continue;
            count++;
            kinds.Add(m is BossController ? "boss" : "modular");
        }
        foreach (var b in level.Bosses)
        {
            if (b == null || !b) continue;
            count++;
            kinds.Add("boss");
        }
        return (kinds.Count == 0 ? "-" : string.Join(",", kinds), count);
    }

    /// <summary>How many of the level's enemies and bosses are dead.</summary>
    public static int Dead(Level level)
    {
        int dead = 0;
        foreach (var e in level.Enemies) if (e == null || !e || e.IsDead) dead++;
        foreach (var m in level.ModularEnemies) if (m == null || !m || m.IsDead) dead++;
        foreach (var b in level.Bosses) if (b == null || !b || b.IsDead) dead++;
        return dead;
    }

    /// <summary>How many enemies and bosses the level holds, living or dead, hidden children included (the count <see cref="Dead"/> runs over).</summary>
    public static int Total(Level level) => level.Enemies.Count + level.ModularEnemies.Count + level.Bosses.Count;

    /// <summary>A short kind name from the component's type: Enemy is a runner, EnemyBomber a bomber.</summary>
    public static string KindOf(object o)
    {
        string name = o.GetType().Name;
        if (name == nameof(Enemy)) return "runner";
        if (name.StartsWith(nameof(Enemy), StringComparison.Ordinal) && name.Length > nameof(Enemy).Length) name = name[nameof(Enemy).Length..];
        return name.ToLowerInvariant();
    }

    /// <summary>Knives that finish a target, or break what guards it first.</summary>
    static int KnivesNeeded(object source) => source switch
    {
        EnemyShield { IsBlocking: true } s => KnivesFor(s.shieldHp - s.ShieldDamageAccumulator),
        BossController boss => KnivesFor(boss.BossHp),
        BossProjectile shot => KnivesFor(shot.CurrentHp),
        BossPart part => KnivesFor(part.Owner?.CurrentHp ?? KnifeDamage),
        Enemy e => KnivesFor(e.Hp),
        EnemyController m => Math.Max(m.IsDowned ? CrawlerKnives : 1, KnivesFor(m.FindPart(PartDamageHandler.PartType.Head)?.Hp ?? KnifeDamage)),
        _ => 1,
    };

    static int KnivesFor(int hp) => Math.Max(1, (hp + KnifeDamage - 1) / KnifeDamage);
}
