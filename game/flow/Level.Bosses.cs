using NeonVolley.Engine;

namespace NeonVolley.Game;

// The level's side of the horizon bosses: gathered and bound at start, and counted by the clear test. The bosses
// advance themselves every frame; a defeated one clears the level through ForceClear.
public sealed partial class Level
{
    HorizonBoss[] bosses = Array.Empty<HorizonBoss>();

    /// <summary>The horizon bosses of this level, inactive ones included, as gathered at start.</summary>
    public IReadOnlyList<HorizonBoss> Bosses => bosses;

    void StartBosses()
    {
        bosses = GetComponentsInChildren<HorizonBoss>(includeInactive: true);
        foreach (var b in bosses) b.Init(this);
    }

    /// <summary>The horizon-boss pass of the clear test: false while one lives, else each dead one is counted.</summary>
    bool HorizonBossesDead(ref int count)
    {
        for (int i = 0; i < bosses.Length; i++)
        {
            var b = bosses[i];
            if (b == null || !b) continue;
            if (!b.IsDead) return false;
            count++;
        }
        return true;
    }
}
