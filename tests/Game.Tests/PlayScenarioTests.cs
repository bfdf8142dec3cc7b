using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>Whole plays through the headless host: real strokes, real knives, real enemies.</summary>
public class PlayScenarioTests
{
    /// <summary>One stroke across the lower middle of a 1080 × 1920 screen: press, 40 moves, release, a frame each.</summary>
    static void Stroke(GameFixture fix)
    {
        Input.Enqueue(new PointerEvent(0, PointerPhase.Down, new Vector2(120, 840)));
        fix.Step();
        for (int i = 1; i <= 40; i++)
        {
            Input.Enqueue(new PointerEvent(0, PointerPhase.Move, new Vector2(120 + i * 21, 840 + (i % 8) * 12)));
            fix.Step();
        }
        Input.Enqueue(new PointerEvent(0, PointerPhase.Up, new Vector2(960, 880)));
        fix.Step();
    }

    [Fact]
    public void StrokesAcrossTheArenaClearLevelZeroAndTheNextLevelIsSaved()
    {
        using var fix = new GameFixture(level: 0);
        fix.Run(1f);
        var level = fix.Main.Level!;
        Assert.NotEmpty(level.Enemies);
        int strokes = 0;
        while (!level.Cleared && strokes < 6)
        {
            Stroke(fix);
            strokes++;
            fix.Run(1.5f);
        }
        Assert.True(level.Cleared, $"level 0 not cleared after {strokes} strokes");
        Assert.All(level.Enemies, e => Assert.True(e == null || e.IsDead));
        fix.StepUntil(() => fix.StoredLevelIndex() == 1, 6f);
    }

    /// <summary>A long loop-the-loop stroke whose every move is far enough for a placement.</summary>
    static void LongStroke(GameFixture fix, int moves)
    {
        var centre = new Vector2(540, 900);
        Input.Enqueue(new PointerEvent(0, PointerPhase.Down, centre + new Vector2(300, 0)));
        fix.Step();
        for (int i = 1; i <= moves; i++)
        {
            float a = i * 0.5f;
            Input.Enqueue(new PointerEvent(0, PointerPhase.Move, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 300));
            fix.Step();
        }
        Input.Enqueue(new PointerEvent(0, PointerPhase.Up, centre));
        fix.Step();
    }

    [Fact]
    public void AStrokeOfFortyPlacementsKeepsThirtyKnives()
    {
        using var fix = new GameFixture(level: 0);
        fix.Run(1f);
        var spawner = fix.Main.Level!.Player!.Spawner!;
        int launched = 0, placed = 0;
        spawner.OnKnifeSpawned += () => placed++;
        spawner.OnKnivesLaunched += knives => launched = knives.Count;
        LongStroke(fix, 60);
        fix.Step(3); // the release reaches the rig at the next physics step
        Assert.True(placed >= 40, $"only {placed} placements");
        Assert.Equal(30, launched);
    }
}
