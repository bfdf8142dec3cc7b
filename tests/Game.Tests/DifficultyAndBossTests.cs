/*
 * Tests the singletons DifficultyAdjuster and BossManager on a bare engine, without loading a
 * level. Each test first creates an Engine, which runs the static resets, so that an Instance from
 * an earlier test does not get in the way. The difficulty tests report starts, defeats and clears
 * by hand and read the reduction that the fail count selects; the roster test edits the placements
 * and asks which boss level belongs to an index.
 */
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class DifficultyAndBossTests
{
    sealed class Engine : IDisposable
    {
        public readonly EngineRuntime Runtime = new();
        /// <summary>
        /// Field initialisers run before the constructor body, so the runtime already exists when
        /// the resets run.
        /// </summary>
        public Engine() => StaticResets.RunAll();
        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void RepeatedDefeatsAtOneIndexStepThroughTheTableAndSaturate()
    {
        using var e = new Engine();
        var dda = new GameObject("Driver").AddComponent<DifficultyAdjuster>();
        Assert.Same(dda, DifficultyAdjuster.Instance);
        var ratios = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            // Starting the same index again keeps the fail count, which is what lets the defeats
            // add up over the rounds.
            dda.OnLevelStart(1);
            dda.OnLevelFail();
            ratios.Add(dda.CurrentReductionRatio);
        }
        Assert.Equal(new[] { 0.1f, 0.2f, 0.35f, 0.5f, 0.65f, 0.65f }, ratios);
        // 10 × (1 - 0.65) = 3.5, rounded up to 4.
        Assert.Equal(4, dda.GetAdjustedHp(10));
        dda.OnLevelStart(1);
        Assert.Equal(5, dda.CurrentFailCount);
        dda.OnLevelStart(2);
        // Another index clears both the count and the ratio.
        Assert.Equal((0, 0f), (dda.CurrentFailCount, dda.CurrentReductionRatio));
        dda.OnLevelFail();
        dda.OnLevelClear();
        Assert.Equal(0, dda.CurrentFailCount);
    }

    [Theory]
    [InlineData(0, 10, 10)]
    [InlineData(1, 10, 9)]
    [InlineData(3, 10, 7)]
    [InlineData(5, 10, 4)]
    [InlineData(0, 0, 1)]
    [InlineData(5, 1, 1)]
    public void AdjustedHitPointsRoundUpAndNeverDropBelowOne(int fails, int baseHp, int expected)
    {
        using var e = new Engine();
        var dda = new GameObject("Driver").AddComponent<DifficultyAdjuster>();
        dda.OnLevelStart(0);
        for (int i = 0; i < fails; i++) dda.OnLevelFail();
        // Three defeats select 0.35: 10 × 0.65 = 6.5, rounded up to 7. Five defeats on a base of 1
        // give 0.35, rounded up to 1, and a base of 0 is lifted to 1.
        Assert.Equal(expected, dda.GetAdjustedHp(baseHp));
        dda.ddaEnabled = false;
        // Switched off, the base comes back untouched; even the lower limit of 1 is not applied,
        // so 0 stays 0.
        Assert.Equal(baseHp, dda.GetAdjustedHp(baseHp));
    }

    [Fact]
    public void AnEmptyReductionTableReducesNothing()
    {
        using var e = new Engine();
        var dda = new GameObject("Driver").AddComponent<DifficultyAdjuster>();
        dda.hpReductionTable = Array.Empty<float>();
        dda.OnLevelStart(3);
        dda.OnLevelFail();
        dda.OnLevelFail();
        Assert.Equal(0f, dda.CurrentReductionRatio);
        // The count saturates with the table: at 5 for the default one above, at 0 for an empty
        // one.
        Assert.Equal(0, dda.CurrentFailCount);
        Assert.Equal(7, dda.GetAdjustedHp(7));
        dda.hpReductionTable = null!;
        dda.OnLevelFail();
        Assert.Equal(0f, dda.CurrentReductionRatio);
    }

    [Fact]
    public void ASecondSingletonRemovesItsWholeObject()
    {
        using var e = new Engine();
        var first = new GameObject("Driver");
        var dda = first.AddComponent<DifficultyAdjuster>();
        var bosses = first.AddComponent<BossManager>();
        var other = new GameObject("Other");
        other.AddComponent<DifficultyAdjuster>();
        var third = new GameObject("Third");
        third.AddComponent<BossManager>();
        // The duplicates are checked only after a tick, so their removal need not happen inside
        // AddComponent.
        e.Runtime.Tick(1f / 60f);
        Assert.True(other.IsDestroyed);
        Assert.True(third.IsDestroyed);
        Assert.Same(dda, DifficultyAdjuster.Instance);
        Assert.Same(bosses, BossManager.Instance);
    }

    [Fact]
    public void TheRosterMatchesTheFirstNamedPlacementOnlyWhileBossesAreOn()
    {
        using var e = new Engine();
        var bosses = new GameObject("Bosses").AddComponent<BossManager>();
        Assert.Equal(new[] { (7, "Level_Boss1"), (23, "Level_Boss2"), (46, "Level_Boss3") },
            bosses.placements!.Select(p => (p.actualLv, p.bossLevelName)));
        // bossEnabled is off at first. It governs the replacement only; the name lookup answers
        // regardless.
        Assert.False(bosses.ShouldReplaceWithBoss(7));
        Assert.Equal("Level_Boss1", bosses.GetBossLevelName(7));

        // Order matters: the entry with the empty name is passed over, and of the two named ones
        // for index 9 the earlier wins.
        bosses.placements = new() { new(9, ""), new(9, "Level_Boss2"), new(9, "Level_Boss3") };
        bosses.bossEnabled = true;
        Assert.True(bosses.ShouldReplaceWithBoss(9));
        Assert.Equal("Level_Boss2", bosses.GetBossLevelName(9));
        Assert.False(bosses.ShouldReplaceWithBoss(7));
        Assert.Null(bosses.GetBossLevelName(7));
    }
}
