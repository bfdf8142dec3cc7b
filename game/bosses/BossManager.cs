/*
 * Looks a level number up in a list of placements, through one shared instance. Awake claims that
 * instance and fills a missing or empty list from the default roster. ShouldReplaceWithBoss needs
 * both the switch and a match, while GetBossLevelName ignores the switch.
 */
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>Which actual level numbers become boss levels, and the level asset each loads instead.</summary>
public sealed class BossManager : Behaviour
{
    public sealed class BossPlacement
    {
        public int actualLv;
        public string bossLevelName = "";

        public BossPlacement() { }
        public BossPlacement(int actualLv, string bossLevelName)
        {
            this.actualLv = actualLv;
            this.bossLevelName = bossLevelName;
        }
    }

    public static BossManager? Instance { get; private set; }

    public bool bossEnabled;
    public List<BossPlacement>? placements = new();

    public bool IsEnabled => bossEnabled;

    public static List<BossPlacement> DefaultRoster() => new()
    {
        new BossPlacement(7, "Level_Boss1"),
        new BossPlacement(23, "Level_Boss2"),
        new BossPlacement(46, "Level_Boss3"),
    };

    protected override void Awake()
    {
        // A second manager destroys its own object and leaves before touching Instance or its
        // placements.
        if (Instance != null && Instance != this && Instance)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        if (placements == null || placements.Count == 0) placements = DefaultRoster();
    }

    protected override void OnDestroy()
    {
        // The check keeps a destroyed duplicate from clearing the surviving manager's reference.
        if (Instance == this) Instance = null;
    }

    public bool ShouldReplaceWithBoss(int actualLv) => bossEnabled && GetBossLevelName(actualLv) != null;

    public string? GetBossLevelName(int actualLv)
    {
        if (placements == null) return null;
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            // The first named match wins, so 23 gives "Level_Boss2" in the default roster; an
            // entry with an empty name is passed over and the search goes on.
            if (p != null && p.actualLv == actualLv && !string.IsNullOrEmpty(p.bossLevelName)) return p.bossLevelName;
        }
        return null;
    }

    [StaticReset] static void ResetStatics() => Instance = null;
}
