using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class EnemyScenarioTests
{
    [Fact]
    public void APlayerWhoDoesNothingIsPunchedAndTheLevelReloads()
    {
        using var game = new GameFixture(level: 0);
        game.Step(2);
        var level = game.Level;
        var player = level.Player!;
        Assert.NotNull(player);
        var runner = Assert.Single(level.Enemies);
        var start = runner.Transform.Position; // two frames in

        // The runner closes in and starts its punch about 5 units out; the touch it makes meanwhile does not count.
        game.StepUntil(() => runner.IsPunching, maxSeconds: 40f);
        float punchDistance = Vector2.Distance(new Vector2(runner.Transform.Position.X, runner.Transform.Position.Z),
            new Vector2(player.Transform.Position.X, player.Transform.Position.Z));
        Assert.InRange(punchDistance, 2.5f, 5.5f);
        Assert.False(level.DeathSequenceStarted);
        double punchStart = Time.RealTime;

        game.StepUntil(() => level.DeathSequenceStarted, maxSeconds: 3f);
        Assert.True(runner.PunchImpactReached);
        Assert.InRange(Time.RealTime - punchStart, 1.45, 1.55);
        Assert.True(BloodParticle.Pool.TakenCount >= level.deathParticleCount); // the defeat burst
        var frozen = runner.Transform.Position;
        game.Step(10);
        Assert.Equal(frozen, runner.Transform.Position); // enemies freeze at the defeat

        // After the defeat sequence the same level comes back, its runner at the far end again.
        game.StepUntil(() => game.Main.Level != level && game.Main.Level != null, maxSeconds: 10f);
        Assert.False(level.Cleared);
        var again = Assert.Single(game.Level.Enemies);
        Assert.InRange(again.Transform.Position.Z, start.Z - 0.5f, start.Z + 0.5f);
        Assert.False(again.IsDead);
        Assert.Equal(0, game.StoredLevelIndex());
    }
}
