using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>The levels that bring in the jumper, the scout and the splitter, played through the headless host.</summary>
public class KindScenarioTests
{
    /// <summary>
    /// A stroke a player who reads the field would draw: through the on-screen chests of the nearest live enemies, left
    /// to right, zig-zagging so each of its 40 moves (a frame each) places a knife, reaching a little past both ends.
    /// </summary>
    /// <summary>The authored level of every index: index 23 would otherwise bring the roster's second boss.</summary>
    static void PlayAuthoredLevels(Main main) => BossManager.Instance!.bossEnabled = false;

    static void AimedStroke(GameFixture fix)
    {
        var level = fix.Level;
        var cam = level.LevelCamera!;
        var player = level.Player!.Transform.Position;
        var points = level.Enemies
            .Where(e => e.GameObject.ActiveInHierarchy && !e.IsDead)
            .OrderBy(e => Vector3.DistanceSquared(e.Transform.Position, player))
            .Take(4)
            .Select(e => { var v = cam.WorldToScreenPoint(e.Transform.Position + Vector3.UnitY); return new Vector2(v.X, v.Y); })
            .OrderBy(v => v.X)
            .ToList();
        if (points.Count == 0) return;
        points.Insert(0, points[0] - new Vector2(180f, 20f));
        points.Add(points[^1] + new Vector2(180f, 20f));
        Input.Enqueue(new PointerEvent(0, PointerPhase.Down, points[0]));
        fix.Step();
        const int moves = 40;
        for (int i = 1; i <= moves; i++)
        {
            float t = i / (float)moves * (points.Count - 1);
            int k = Math.Min((int)t, points.Count - 2);
            var at = Vector2.Lerp(points[k], points[k + 1], t - k) + new Vector2(0f, i % 2 == 0 ? 110f : -110f);
            Input.Enqueue(new PointerEvent(0, PointerPhase.Move, at));
            fix.Step();
        }
        Input.Enqueue(new PointerEvent(0, PointerPhase.Up, points[^1]));
        fix.Step();
    }

    [Theory]
    [InlineData(23, typeof(EnemyJumper))]
    [InlineData(24, typeof(EnemyScout))]
    [InlineData(25, typeof(EnemySplitter))]
    [InlineData(26, typeof(EnemyJumper))]
    [InlineData(27, typeof(EnemyScout))]
    [InlineData(28, typeof(EnemySplitter))]
    [InlineData(29, typeof(EnemyScout))]
    [InlineData(30, typeof(EnemySplitter))]
    public void StrokesClearTheLevel(int index, Type kind)
    {
        using var fix = new GameFixture(level: index, configure: PlayAuthoredLevels);
        fix.Run(1f);
        var level = fix.Level;
        Assert.Contains(level.Enemies, e => kind.IsInstanceOfType(e));
        int strokes = 0;
        while (!level.Cleared && !level.DeathSequenceStarted && strokes < 14)
        {
            AimedStroke(fix);
            strokes++;
            fix.Run(1.2f);
        }
        Assert.False(level.DeathSequenceStarted, $"level {index} lost after {strokes} strokes; left: " + string.Join(", ",
            level.Enemies.Where(e => e.GameObject.ActiveInHierarchy && !e.IsDead).Select(e => $"{e.GetType().Name} ({e.Hp} hp)")));
        Assert.True(level.Cleared, $"level {index} not cleared after {strokes} strokes");
        Assert.All(level.Enemies, e => Assert.True(!e.GameObject.ActiveInHierarchy || e.IsDead));
        if (kind == typeof(EnemySplitter))
        {
            // Freed by a knife, killed by later volleys: none of the knives stuck in a child came from the freeing volley.
            var children = level.Enemies.OfType<EnemySplitterChild>().Where(c => c.GameObject.ActiveInHierarchy).ToList();
            Assert.NotEmpty(children);
            Assert.All(children, c =>
            {
                Assert.True(c.IsDead && c.SpawnVolleyId > 0);
                var stuck = c.GetComponentsInChildren<Knife>(true);
                Assert.NotEmpty(stuck);
                Assert.DoesNotContain(stuck, k => k.VolleyId == c.SpawnVolleyId);
            });
        }
        fix.StepUntil(() => fix.StoredLevelIndex() == index + 1, 6f);
    }

    [Theory]
    [InlineData(23)]
    [InlineData(24)]
    [InlineData(25)]
    [InlineData(26)]
    [InlineData(27)]
    [InlineData(28)]
    [InlineData(29)]
    [InlineData(30)]
    public void APlayerWhoIdlesIsBeaten(int index)
    {
        using var fix = new GameFixture(level: index, configure: PlayAuthoredLevels);
        fix.Step(2);
        var level = fix.Level;
        fix.StepUntil(() => level.DeathSequenceStarted, maxSeconds: 40f);
        Assert.False(level.Cleared);
        fix.StepUntil(() => level.End, maxSeconds: 3f);
        Assert.False(level.Cleared);
        Assert.Equal(index, fix.StoredLevelIndex());
    }
}
