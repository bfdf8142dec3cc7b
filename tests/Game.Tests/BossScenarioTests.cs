/*
 * Plays whole levels through GameFixture with pointer strokes or no input at all, and checks who
 * wins. A target's world position is projected to the screen by ScreenOf, and Zigzag turns it into
 * queued pointer events, one per frame. The boss tests repeat aim, stroke and wait until the boss
 * or level ends, taking a new aim each time because targets move. The last test follows the kill
 * camera from the final hit to the clear.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>Strokes aimed at a point of the world: a zigzag across its place on the screen, one knife per move.</summary>
static class AimedStrokes
{
    /// <summary>
    /// The result holds only for the current frame, since both target and camera may move; depth is
    /// dropped.
    /// </summary>
    public static Vector2 ScreenOf(Level level, Vector3 world)
    {
        var p = level.LevelCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Press, <paramref name="moves"/> moves swinging twice <paramref name="swing"/> across <paramref name="centre"/>, release; a frame each.</summary>
    public static void Zigzag(GameFixture fix, Vector2 centre, int moves = 14, float swing = 120f)
    {
        Input.Enqueue(new PointerEvent(0, PointerPhase.Down, centre + new Vector2(-swing, 0)));
        fix.Step();
        for (int i = 1; i <= moves; i++)
        {
            // Odd moves go right and even ones left, so each crosses the centre. The height cycles
            // with i % 3: at swing 120 the first three moves lie at 0, +36 and -36 pixels.
            var offset = new Vector2(i % 2 == 0 ? -swing : swing, (i % 3 - 1) * swing * 0.3f);
            Input.Enqueue(new PointerEvent(0, PointerPhase.Move, centre + offset));
            fix.Step();
        }
        Input.Enqueue(new PointerEvent(0, PointerPhase.Up, centre));
        fix.Step();
    }
}

/// <summary>The boss levels played through the headless host: cleared by scripted strokes, lost by idling.</summary>
public class BossScenarioTests
{
    const int SentinelLevel = 7;

    /// <summary>The shot to wear down once it is near enough, else an exposed weak point, else nothing yet.</summary>
    static Vector3? SentinelAim(Level level)
    {
        var cam = level.LevelCamera!.Transform.Position;
        // Reversed shots are skipped because knives pass through them.
        foreach (var p in BossProjectile.Active)
            if (!p.IsReversed && Vector3.Distance(p.Transform.Position, cam) < 28f) return p.Transform.Position;
        foreach (var part in level.Bosses[0].Parts)
            if (part.IsExposed) return part.GetWeaknessPosition();
        return null;
    }

    [Fact]
    public void TheSentinelFallsToReversedShotsAndWeakPointStrikes()
    {
        using var fix = new GameFixture(level: SentinelLevel);
        fix.Run(0.5f);
        var level = fix.Level;
        Assert.Equal("Level_Boss1", level.GameObject.Name);
        var boss = Assert.Single(level.Bosses);
        Assert.Equal(220, boss.MaxHp);
        int strokes = 0, exposedSeen = 0;
        // The limit counts passes, not frames: a pass with a stroke takes 16 frames for the zigzag
        // and then 1.1 s, while an idle pass takes one frame.
        for (int frame = 0; frame < 60 * 90 && !level.End; frame++)
        {
            if (SentinelAim(level) is { } aim)
            {
                AimedStrokes.Zigzag(fix, AimedStrokes.ScreenOf(level, aim));
                strokes++;
                // The pause lets the thrown knives arrive before the next aim is chosen.
                fix.Run(1.1f);
            }
            else fix.Step();
            // The highest count is kept, so exposure is proved even if no part is exposed when the
            // level ends.
            exposedSeen = Math.Max(exposedSeen, boss.Parts.Count(p => p.IsExposed));
        }
        Assert.True(level.Cleared, $"not cleared after {strokes} strokes; boss at {boss.CurrentHp}/{boss.MaxHp}");
        Assert.True(boss.IsDead);
        Assert.True(exposedSeen >= 1);
        // Progress is read back from the saved data and may be stored some time after the clear,
        // hence the wait.
        fix.StepUntil(() => fix.StoredLevelIndex() == SentinelLevel + 1, 6f);
    }

    [Fact]
    public void IdlingBeforeTheSentinelLosesToItsFirstShot()
    {
        using var fix = new GameFixture(level: SentinelLevel);
        fix.Run(0.5f);
        var level = fix.Level;
        fix.StepUntil(() => level.End, 20f);
        // End is set by a win as well as a loss, so this check is what tells them apart.
        Assert.False(level.Cleared);
        Assert.False(level.Bosses[0].IsDead);
    }

    /// <summary>The chest of the running boss: the middle of its torso parts.</summary>
    internal static Vector3 Chest(BossController boss)
    {
        // Missing, destroyed and severed parts are left out, since a severed piece would pull the
        // average away from the body.
        var torso = boss.Parts.Where(p => p != null && p && !p.IsSevered && p.Type == PartDamageHandler.PartType.Torso).ToList();
        // With no torso left the aim is 2 units above the root, which also avoids dividing by
        // zero.
        if (torso.Count == 0) return boss.Transform.Position + Vector3.UnitY * 2f;
        var sum = Vector3.Zero;
        foreach (var p in torso) sum += p!.Collider!.Bounds.Center;
        return sum / torso.Count;
    }

    [Theory]
    [InlineData(23, "Level_Boss2", typeof(BossController))]
    [InlineData(46, "Level_Boss3", typeof(EnemyExplodable))]
    public void TheRunningBossesFallToStrokesAtTheirChest(int index, string name, Type kind)
    {
        using var fix = new GameFixture(level: index);
        fix.Run(0.5f);
        var level = fix.Level;
        Assert.Equal(name, level.GameObject.Name);
        var boss = Assert.IsAssignableFrom<BossController>(Assert.Single(level.ModularEnemies));
        Assert.IsType(kind, boss);
        for (int stroke = 0; stroke < 12 && !boss.IsDead; stroke++)
        {
            // The chest is worked out anew for every stroke because the boss keeps running. Twenty
            // moves and 66 further frames make 88 frames per stroke, at most 1056 in all.
            AimedStrokes.Zigzag(fix, AimedStrokes.ScreenOf(level, Chest(boss)), 20);
            fix.Step(66);
        }
        Assert.True(boss.IsDead, $"boss alive at {boss.BossHp}/{boss.BossMaxHp}");
        fix.StepUntil(() => level.Cleared, 4f);
        Assert.False(level.KillCam!.IsActive);
    }

    [Theory]
    [InlineData(23)]
    [InlineData(46)]
    public void IdlingBeforeARunningBossLosesWhenItArrives(int index)
    {
        using var fix = new GameFixture(level: index);
        fix.Run(0.5f);
        var level = fix.Level;
        fix.StepUntil(() => level.End, 30f);
        Assert.False(level.Cleared);
    }

    [Fact]
    public void ALastEnemyVolleyRunsTheKillCamThroughToTheClear()
    {
        using var fix = new GameFixture(level: 0);
        fix.Run(0.5f);
        var level = fix.Level;
        var enemy = Assert.Single(level.Enemies);
        var cam = level.KillCam!;
        var phases = new List<KillCam.Phase>();
        bool clearedBeforeIdle = false;
        AimedStrokes.Zigzag(fix, AimedStrokes.ScreenOf(level, enemy.Transform.Position + new Vector3(0f, 1.2f, 0f)), 6);
        for (int i = 0; i < 240 && !level.Cleared; i++)
        {
            fix.Step();
            // A phase is stored only when it changes, so the list holds the order of phases,
            // however long each lasts.
            if (phases.Count == 0 || phases[^1] != cam.CurrentPhase) phases.Add(cam.CurrentPhase);
            // The loop stops at the clear, so this looks at the very frame in which it happens:
            // the camera must already be idle.
            if (level.Cleared && cam.IsActive) clearedBeforeIdle = true;
        }
        Assert.True(enemy.IsDead);
        Assert.True(level.Cleared);
        Assert.False(clearedBeforeIdle);
        Assert.Equal(new[] { KillCam.Phase.Arming, KillCam.Phase.Active, KillCam.Phase.Reacting, KillCam.Phase.Holding, KillCam.Phase.Idle },
            phases.SkipWhile(p => p == KillCam.Phase.Idle));
        // The kill camera must hand back normal speed by the time the level is cleared.
        Assert.Equal(1f, Time.TimeScale);
    }
}
