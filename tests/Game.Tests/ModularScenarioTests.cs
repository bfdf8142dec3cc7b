using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>Modular levels played through the headless host with real strokes, knives and physics.</summary>
public class ModularScenarioTests
{
    const int FirstModularLevel = 10;

    /// <summary>
    /// A short zig-zag stroke whose every other placement lands on the screen point of <paramref name="target"/>, read
    /// afresh each frame as the camera pans; each position is held two frames so a physics step samples it.
    /// </summary>
    static void StrokeAt(GameFixture game, Func<Vector3> target, int knives = 6)
    {
        var cam = game.Level.LevelCamera!;
        Vector2 At(float dx)
        {
            var s = cam.WorldToScreenPoint(target());
            return new Vector2(s.X + dx, s.Y);
        }
        Input.Enqueue(new PointerEvent(0, PointerPhase.Down, At(0f)));
        game.Step(2);
        for (int i = 1; i < knives; i++)
        {
            Input.Enqueue(new PointerEvent(0, PointerPhase.Move, At(i % 2 == 1 ? 220f : 0f)));
            game.Step(2);
        }
        Input.Enqueue(new PointerEvent(0, PointerPhase.Up, At(0f)));
        game.Step(2);
    }

    [Fact]
    public void StrokesTakeAModularEnemyApartLegFirstThenTheHeadOfTheCrawlerAndClearItsLevel()
    {
        using var game = new GameFixture(level: FirstModularLevel);
        game.Run(1f);
        var level = game.Level;
        var e = Assert.Single(level.ModularEnemies);
        Assert.Empty(level.Enemies);
        var player = level.Player!;
        game.StepUntil(() => e.Transform.Position.Z - player.Transform.Position.Z < 13f, 20f);

        // Low strokes at a lower leg: it goes, and the enemy drops into a crawl.
        var leg = e.Parts.First(p => p!.Type == PartDamageHandler.PartType.LowerLeg)!;
        int sparksBefore = BloodParticle.Pool.TakenCount;
        for (int tries = 0; tries < 4 && !e.IsDowned; tries++)
        {
            StrokeAt(game, () => leg.Collider!.Bounds.Center);
            game.Run(0.8f);
        }
        Assert.True(e.IsDowned, "a leg stroke downed the enemy");
        Assert.False(e.IsDead);
        Assert.Contains(e.Parts, p => p!.IsSevered && p.Type is PartDamageHandler.PartType.LowerLeg or PartDamageHandler.PartType.UpperLeg);
        Assert.True(BloodParticle.Pool.TakenCount > sparksBefore);
        Assert.False(level.DeathSequenceStarted);
        game.Run(0.6f);
        Assert.True(e.animator!.IsInState(HumanoidStates.Crawl));

        // Strokes at the crawler's head: the kill, and the level is cleared.
        var head = e.FindPart(PartDamageHandler.PartType.Head)!;
        for (int tries = 0; tries < 5 && !e.IsDead; tries++)
        {
            // Knives level out above the floor, so a stroke aimed under a low head carries to it.
            float under = 0.2f + 0.2f * tries;
            StrokeAt(game, () => head.Collider!.Bounds.Center - new Vector3(0f, under, 0f));
            game.Run(0.8f);
        }
        Assert.True(e.IsDead, "a head stroke killed the crawler");
        Assert.True(head.IsSevered);
        Assert.All(e.Parts, p => Assert.False(p!.Transform.IsChildOf(e.Transform)));
        game.StepUntil(() => level.Cleared, 3f);
        Assert.False(level.DeathSequenceStarted);
        game.StepUntil(() => game.StoredLevelIndex() == FirstModularLevel + 1, 6f);
        Assert.DoesNotContain(game.Logged, l => l.Level >= LogLevel.Error);
    }

    public static readonly TheoryData<int> ModularLevels = new() { 10, 11, 12, 13, 14, 15 };

    [Theory]
    [MemberData(nameof(ModularLevels))]
    public void AModularLevelWhereNobodyTouchesTheScreenIsLost(int index)
    {
        using var game = new GameFixture(level: index);
        game.Step(2);
        var level = game.Level;
        Assert.NotEmpty(level.ModularEnemies);
        game.StepUntil(() => level.DeathSequenceStarted, 40f);
        Assert.False(level.Cleared);
        Assert.All(level.ModularEnemies, m => Assert.False(m.IsDead));
        game.StepUntil(() => game.Main.Level != level && game.Main.Level != null, 10f);
        Assert.Equal(index, game.StoredLevelIndex());
        Assert.NotEmpty(game.Level.ModularEnemies);
    }

    [Theory]
    [MemberData(nameof(ModularLevels))]
    public void AModularLevelClearsOnceItsHeadsAndItsRunnersAreDown(int index)
    {
        using var game = new GameFixture(level: index);
        game.Step(2);
        var level = game.Level;
        Assert.NotEmpty(level.ModularEnemies);
        Assert.Equal(index >= 13, level.Enemies.Count > 0); // modular alone first, then mixed with runners
        foreach (var m in level.ModularEnemies)
        {
            game.Step();
            Assert.False(level.Cleared);
            m.FindPart(PartDamageHandler.PartType.Head)!.ForceSever(Vector3.UnitZ);
        }
        foreach (var r in level.Enemies)
        {
            game.Step();
            Assert.False(level.Cleared);
            r.ApplyHit(r.Transform.Position, Vector3.UnitZ, 0f, 9999, null);
        }
        game.Step();
        Assert.True(level.Cleared);
    }
}
