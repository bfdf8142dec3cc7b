/*
 * Runs real levels through GameFixture and compares the boss bar's values with the boss's own hit
 * points. Two kinds of boss are covered: running ones, found in level.ModularEnemies and worn down
 * by simulated strokes, and the one in level.Bosses, which is hit directly. After a change to the
 * boss the tests step a frame, or call ManualUpdate, before they read the bar.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>The boss's health bar in the heads-up display, on the real boss levels.</summary>
public class BossHealthBarTests
{
    [Theory]
    [InlineData(0, null)]
    [InlineData(7, "SENTINEL")]
    [InlineData(23, "COLOSSUS")]
    [InlineData(46, "OVERSEER")]
    public void TheBarShowsOnlyOnALevelWithABossUnderItsName(int index, string? name)
    {
        using var fix = new GameFixture(level: index);
        fix.Run(0.2f);
        var bar = fix.Level.Hud!.BossBar!;
        Assert.Equal(name != null, bar.Visible);
        if (name == null) return;
        Assert.Equal(name, bar.NameLabel.Value);
        Assert.Equal(1f, bar.FillFraction);
        Assert.Equal(BossHealthBar.BarWidth, bar.Fill.RectTransform.SizeDelta.X, 3);
    }

    [Theory]
    [InlineData(23)]
    [InlineData(46)]
    public void ARunningBossesBarDrainsWithKnifeHitsFlashesAndGoesAtItsDeath(int index)
    {
        using var fix = new GameFixture(level: index);
        fix.Run(0.5f);
        var level = fix.Level;
        var bar = level.Hud!.BossBar!;
        var boss = Assert.IsAssignableFrom<BossController>(Assert.Single(level.ModularEnemies));
        bool flashed = false, drainedWhileAlive = false;
        for (int stroke = 0; stroke < 12 && !boss.IsDead; stroke++)
        {
            // The aim is worked out again for each stroke, because a running boss's chest moves on
            // the screen between strokes.
            AimedStrokes.Zigzag(fix, AimedStrokes.ScreenOf(level, BossScenarioTests.Chest(boss)), 20);
            // The stroke above steps 22 frames unchecked: press, 20 moves and release. These
            // frames are stepped one at a time so that a short flash is not missed.
            for (int i = 0; i < 66 && !boss.IsDead; i++)
            {
                fix.Step();
                flashed |= bar.Flash > 0.5f;
                // The frame of the death is left out of the comparison; the bar only has to be
                // hidden one step later.
                if (boss.IsDead) break;
                Assert.True(bar.Visible);
                float expected = boss.BossHp / (float)boss.BossMaxHp;
                Assert.Equal(expected, bar.FillFraction, 4);
                Assert.Equal(BossHealthBar.BarWidth * expected, bar.Fill.RectTransform.SizeDelta.X, 2);
                drainedWhileAlive |= expected < 0.9f;
            }
        }
        Assert.True(boss.IsDead, $"boss alive at {boss.BossHp}/{boss.BossMaxHp}");
        Assert.True(drainedWhileAlive && flashed);
        fix.Step();
        Assert.False(bar.Visible);
    }

    [Fact]
    public void TheSentinelsBarFollowsDirectHitsWithoutAllocatingFadesItsFlashAndHidesAtItsDefeat()
    {
        using var fix = new GameFixture(level: 7);
        fix.Run(0.3f);
        var boss = Assert.Single(fix.Level.Bosses);
        var bar = fix.Level.Hud!.BossBar!;
        var part = boss.Parts[0];
        boss.OnDirectHit(part, 40);
        fix.Step();
        Assert.True(boss.CurrentHp < boss.MaxHp);
        Assert.Equal(boss.CurrentHp / (float)boss.MaxHp, bar.FillFraction, 4);
        Assert.Equal(1f, bar.Flash);
        Assert.Equal(1f, bar.Fill.Color.G, 3);
        fix.Run(BossHealthBar.FlashDuration + 0.05f);
        Assert.Equal(0f, bar.Flash);
        Assert.True(bar.Fill.Color.G < 0.5f);
        // One update outside the measured stretch, so that any one-off work is done before the
        // allocation count starts.
        bar.ManualUpdate();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { boss.OnDirectHit(part, 1); bar.ManualUpdate(); }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        while (!boss.IsDead) boss.OnDirectHit(part, 400);
        fix.Step();
        Assert.False(bar.Visible);
    }
}
