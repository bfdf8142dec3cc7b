/*
 * Drives real levels by index from both sides: with scripted pointer strokes until the level ends,
 * and with no input until the player's death sequence starts. GameFixture owns the game and
 * advances it frame by frame, while Stroke feeds the static Input queue. Indexes count from zero,
 * so index 16 is reported as level 17.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>The bomber and shield levels played whole through the headless host: strokes clear them, idling loses.</summary>
public class BomberShieldScenarioTests
{
    /// <summary>One stroke across the arena at the height of <paramref name="y"/> pixels of a 1080 × 1920 screen.</summary>
    static void Stroke(GameFixture fix, float y)
    {
        // One pointer event per step, so the game sees the stroke grow over 42 frames instead of
        // receiving it whole in one.
        Input.Enqueue(new PointerEvent(0, PointerPhase.Down, new Vector2(140, y)));
        fix.Step();
        for (int i = 1; i <= 40; i++)
        {
            // Moves 20 pixels right each step, from 140 to 940, in a sawtooth: i = 7 lies 70
            // pixels off the line, i = 8 is back on it.
            Input.Enqueue(new PointerEvent(0, PointerPhase.Move, new Vector2(140 + i * 20, y + (i % 8) * 10)));
            fix.Step();
        }
        Input.Enqueue(new PointerEvent(0, PointerPhase.Up, new Vector2(940, y + 40)));
        fix.Step();
    }

    [Theory]
    [InlineData(16, typeof(EnemyBomber))]
    [InlineData(17, typeof(EnemyShield))]
    [InlineData(18, typeof(EnemyBomber))]
    [InlineData(19, typeof(EnemyShield))]
    [InlineData(20, typeof(EnemyBomber))]
    [InlineData(21, typeof(EnemyShield))]
    [InlineData(22, typeof(EnemyShield))]
    public void StrokesClearTheLevel(int index, Type kind)
    {
        using var fix = new GameFixture(level: index);
        fix.Run(0.5f);
        var level = fix.Level;
        Assert.Contains(level.Enemies, e => kind.IsInstanceOfType(e));
        int strokes = 0;
        // The cap of 14 strokes ends the loop when a level cannot be cleared, so the assertion
        // below can list the survivors.
        while (!level.End && strokes < 14)
        {
            Stroke(fix, 860f);
            strokes++;
            fix.Run(1.1f);
        }
        Assert.True(level.Cleared, $"level {index + 1} not cleared after {strokes} strokes; alive: " +
            string.Join(", ", level.Enemies.Where(e => !e.IsDead).Select(e => $"{e.GetType().Name} at {e.Transform.Position}")));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(22)]
    public void AnIdlePlayerLoses(int index)
    {
        using var fix = new GameFixture(level: index);
        // The level does not exist from the first frame, so it is awaited before being read.
        fix.StepUntil(() => fix.Main.Level != null, 2f);
        var level = fix.Level;
        fix.StepUntil(() => level.DeathSequenceStarted, maxSeconds: 40f);
        Assert.False(level.Cleared);
    }
}
